namespace Roulette.Game;

/// <summary>
/// What one step of the betting clock asks of its display: the reading to draw (when <see cref="Ticked"/>),
/// whether the clock stopped, whether to start the warning sound, and whether the alert shows.
/// </summary>
public readonly record struct CountdownStep(bool Ticked, ClockReading Reading, bool Stopped, bool StartWarning, bool Alert)
{
    public static CountdownStep Idle { get; } = new(false, ClockReading.Zero, false, false, false);
}
