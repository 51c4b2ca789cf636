namespace Roulette.Fuzz;

/// <summary>An input was handled against the contract: a wrong answer rather than a crash.</summary>
internal sealed class FuzzFault(string message) : Exception(message);
