using Roulette.Protocol.Rounds;

namespace Roulette.Server.Bank;

/// <summary>One seat's part in a settled round: its stack before the round's bets and after the payouts, and each bet with what it paid.</summary>
public sealed record SeatRecord(string UserId, int Seat, long StackBefore, long StackAfter, IReadOnlyList<PlayedBet> Bets);
