using System.Text.Json.Serialization;

namespace Roulette.Protocol.Rounds;

/// <summary>
/// One player's part in a settled round as the server stored it with the settlement: the round's seed, hash and
/// number (so it can be checked again at any time), the seat's bets and what each paid, the stack before the
/// round's bets and after its payouts.
/// </summary>
public sealed record PlayedRound
{
    [JsonPropertyName("round_id")] public string RoundId { get; init; } = "";

    [JsonPropertyName("table_id")] public string TableId { get; init; } = "";

    /// <summary>Unix seconds of the settlement.</summary>
    [JsonPropertyName("settled_at")] public long SettledAt { get; init; }

    /// <summary>0 to 36, 37 for 00.</summary>
    [JsonPropertyName("number")] public int Number { get; init; }

    [JsonPropertyName("seed")] public string Seed { get; init; } = "";

    [JsonPropertyName("seed_hash")] public string SeedHash { get; init; } = "";

    [JsonPropertyName("seat")] public int Seat { get; init; }

    [JsonPropertyName("stack_before")] public long StackBefore { get; init; }

    [JsonPropertyName("stack_after")] public long StackAfter { get; init; }

    [JsonPropertyName("bets")] public IReadOnlyList<PlayedBet> Bets { get; init; } = [];

    [JsonPropertyName("staked")] public long Staked => Bets.Sum(b => b.Chip);

    [JsonPropertyName("paid")] public long Paid => Bets.Sum(b => b.Paid);
}
