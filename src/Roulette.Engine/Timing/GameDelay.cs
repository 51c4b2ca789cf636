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
    private readonly double _seconds; // < 0: next frame

    internal GameDelay(Scheduler scheduler, Core.Component? owner, double seconds)
    {
        _scheduler = scheduler;
        _owner = owner;
        _seconds = seconds;
    }

    public GameDelay GetAwaiter() => this;
    public bool IsCompleted => false;
    public void GetResult() { }

    public void OnCompleted(Action continuation) => _scheduler.Schedule(_owner, _seconds, continuation);
    public void UnsafeOnCompleted(Action continuation) => _scheduler.Schedule(_owner, _seconds, continuation);
}
