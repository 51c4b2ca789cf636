namespace Roulette.Net.Realtime;

/// <summary>A joined match: its id, the caller's own presence in it and every presence present at the join.</summary>
public sealed record Match(string MatchId, UserPresence Self, IReadOnlyList<UserPresence> Presences);
