using System.Text.Json.Serialization;

namespace Roulette.Protocol.Rounds;

/// <summary>One bet of a settled round: its spot, its kind (the bet's opcode), the numbers it covered, the stake and what it paid back (stake and winnings; 0 when it lost).</summary>
public sealed record PlayedBet(
    [property: JsonPropertyName("spot")] int Spot,
    [property: JsonPropertyName("kind")] int Kind,
    [property: JsonPropertyName("numbers")] IReadOnlyList<int> Numbers,
    [property: JsonPropertyName("chip")] long Chip,
    [property: JsonPropertyName("paid")] long Paid);
