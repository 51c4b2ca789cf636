namespace Roulette.Game;

/// <summary>One slot of the last-numbers strip: its label, and the badge picture to show (null: leave the badge as it is).</summary>
public readonly record struct StripSlot(string Label, string? Badge);
