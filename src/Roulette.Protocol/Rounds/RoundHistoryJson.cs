using System.Text.Json;

namespace Roulette.Protocol.Rounds;

/// <summary>The body of <c>GET /v1/rounds</c>: <c>{"rounds":[…]}</c>, newest first. Written once for server and client.</summary>
public static class RoundHistoryJson
{
    private static readonly JsonSerializerOptions _options = new() { MaxDepth = 16 };

    public static string Write(IReadOnlyList<PlayedRound> rounds) =>
        JsonSerializer.Serialize(new Page(rounds), _options);

    public static string WriteBets(IReadOnlyList<PlayedBet> bets) => JsonSerializer.Serialize(bets, _options);

    public static IReadOnlyList<PlayedBet> ReadBets(string json) =>
        JsonSerializer.Deserialize<List<PlayedBet>>(json, _options) ?? [];

    /// <summary>The rounds of a body; a body out of shape throws <see cref="JsonException"/>.</summary>
    public static IReadOnlyList<PlayedRound> Read(string json)
    {
        var page = JsonSerializer.Deserialize<Page>(json, _options) ?? throw new JsonException("no rounds");
        return page.Rounds ?? throw new JsonException("no rounds");
    }

    private sealed record Page([property: System.Text.Json.Serialization.JsonPropertyName("rounds")] IReadOnlyList<PlayedRound>? Rounds);
}
