using System.Text.Json.Serialization;

namespace Roulette.Game;

/// <summary>One open table of the "MatchlistRoulette" answer.</summary>
public sealed record MatchListEntry
{
    [JsonPropertyName("match_id")]
    public string MatchId { get; init; } = "";
}
