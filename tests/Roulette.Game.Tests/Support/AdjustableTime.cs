namespace Roulette.Game.Tests;

/// <summary>The system's time moved by <see cref="Ahead"/>, which a test changes to let sessions expire.</summary>
public sealed class AdjustableTime : TimeProvider
{
    public TimeSpan Ahead { get; set; }

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Ahead;
}
