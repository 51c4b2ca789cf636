namespace Roulette.Game;

/// <summary>One avatar or flag of the server's list: its name and "Selected", "Purchased" or "Neutral".</summary>
public sealed record Bundle(string? Name, string? Status, string? Amount, string? Currency);
