namespace Roulette.Engine.Timing;

/// <summary>The time a <see cref="Scheduler"/> runs on: game seconds and the number of the current frame.</summary>
public interface IFrameClock
{
    /// <summary>Seconds of game time.</summary>
    double Time { get; }

    /// <summary>The number of the current frame; a next-frame wait runs once this has moved on.</summary>
    long FrameCount { get; }
}
