namespace Roulette.Soak;

/// <summary>A match message the table sent to this player.</summary>
internal readonly record struct TableMessage(long Code, string Body);
