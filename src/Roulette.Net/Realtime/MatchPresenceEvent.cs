namespace Roulette.Net.Realtime;

/// <summary>Players who arrived in or left a match.</summary>
public sealed record MatchPresenceEvent(string MatchId, IReadOnlyList<UserPresence> Joins, IReadOnlyList<UserPresence> Leaves);
