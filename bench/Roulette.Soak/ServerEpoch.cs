namespace Roulette.Soak;

/// <summary>One life of the server process: its number (1 for the first start) and where it listens.</summary>
internal sealed record ServerEpoch(int Number, Uri BaseAddress);
