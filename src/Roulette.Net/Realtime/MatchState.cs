namespace Roulette.Net.Realtime;

/// <summary>
/// A match-state message: match id, 64-bit opcode, body text, and the sender's presence when another client sent
/// it (null when it comes from the match itself).
/// </summary>
public sealed record MatchState(string MatchId, long OpCode, string Body, UserPresence? Sender);
