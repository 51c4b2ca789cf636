namespace Roulette.Server.Bank;

/// <summary>What a settled round leaves for the players to check later: the seed, its hash, the number, every seat with bets.</summary>
public sealed record RoundRecord(string Seed, string SeedHash, int Number, IReadOnlyList<SeatRecord> Seats);
