namespace Roulette.Soak;

/// <summary>What a player saw of one settled round: its stack in the result, and what its own bets should have paid.</summary>
internal sealed record RoundObservation(string TableId, string RoundId, string UserId, long ShownStack, long? ExpectedDelta, bool RoundHadBets);
