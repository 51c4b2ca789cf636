namespace Roulette.Engine.Timing;

/// <summary>A clock that moves only when told to: for a <see cref="Scheduler"/> built on its own in a test.</summary>
public sealed class ManualClock : IFrameClock
{
    public double Time { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>Starts the next frame, <paramref name="seconds"/> later.</summary>
    public void Advance(double seconds)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), "The clock cannot go back.");
        Time += seconds;
        FrameCount++;
    }
}
