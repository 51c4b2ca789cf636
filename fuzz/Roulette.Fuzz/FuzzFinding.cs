namespace Roulette.Fuzz;

/// <summary>One finding: the input (also saved to <see cref="SavedAs"/>) and what went wrong with it.</summary>
internal sealed record FuzzFinding(string Target, string SavedAs, string Error);
