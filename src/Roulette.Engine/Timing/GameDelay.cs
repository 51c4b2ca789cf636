using System.Runtime.CompilerServices;

namespace Roulette.Engine.Timing;

/// <summary>
/// Awaitable wait of game time (or until the next frame). Await it from code running on the main thread.
/// Waits chained one after the other count from the moment the previous wait was due, so a sequence of
/// 20 s then 3 s ends at 23 s whatever the frame rate.
/// </summary>
public readonly struct GameDelay : ICriticalNotifyCompletion
{
    private readonly Scheduler _scheduler;
    private readonly Core.Component? _owner;
    private readonly bool _untilNextFrame;
    private readonly double _seconds;

    private GameDelay(Scheduler scheduler, Core.Component? owner, bool untilNextFrame, double seconds)
    {
        _scheduler = scheduler;
        _owner = owner;
        _untilNextFrame = untilNextFrame;
        _seconds = seconds;
    }

    /// <summary>A wait of <paramref name="seconds"/> of game time (a negative wait counts as none).</summary>
    internal static GameDelay After(Scheduler scheduler, Core.Component? owner, double seconds) =>
        new(scheduler, owner, untilNextFrame: false, seconds);

    /// <summary>A wait until the next frame.</summary>
    internal static GameDelay UntilNextFrame(Scheduler scheduler, Core.Component? owner) =>
        new(scheduler, owner, untilNextFrame: true, 0);

    public GameDelay GetAwaiter() => this;
    public bool IsCompleted => false;
    public void GetResult() { }

    public void OnCompleted(Action continuation) => Schedule(continuation);
    public void UnsafeOnCompleted(Action continuation) => Schedule(continuation);

    private void Schedule(Action continuation)
    {
        if (_untilNextFrame) _scheduler.ScheduleNextFrame(_owner, continuation);
        else _scheduler.ScheduleAfter(_owner, _seconds, continuation);
    }
}
