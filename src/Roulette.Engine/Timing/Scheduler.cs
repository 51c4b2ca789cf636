using Roulette.Engine.Core;
using Roulette.Engine.Logging;

namespace Roulette.Engine.Timing;

/// <summary>
/// Timed calls, repeating calls and the waits of timed sequences, all on game time. Runs once per frame
/// after the per-frame hooks; calls due in the same frame run in order of due time, then of scheduling.
/// The engine builds one on its <see cref="GameClock"/>; a test may build one on a <see cref="ManualClock"/>,
/// advance the clock and call <see cref="RunDue"/> itself.
/// </summary>
public sealed class Scheduler
{
    private readonly IFrameClock _clock;
    private readonly PriorityQueue<TimedCall, (double, long)> _queue = new();
    private readonly List<TimedCall> _nextFrame = [];
    private readonly List<TimedCall> _nextFrameRunning = [];
    private readonly List<TimedCall> _deferred = [];
    private long _order;
    private double? _resumeBase;

    private readonly MainThreadContext _mainThread;

    /// <summary>
    /// A scheduler on <paramref name="clock"/>. Work scheduled from another thread is handed to
    /// <paramref name="mainThread"/>; without one, the calling thread is the main thread and such work is
    /// queued on a context of its own, run at the start of each <see cref="RunDue"/>.
    /// </summary>
    public Scheduler(IFrameClock clock, MainThreadContext? mainThread = null)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _ownsMainThread = mainThread is null;
        _mainThread = mainThread ?? new MainThreadContext();
    }

    private readonly bool _ownsMainThread;

    /// <summary>Number of calls and waits still pending (cancelled ones may linger until their due time).</summary>
    public int PendingCount => _queue.Count + _nextFrame.Count;

    /// <summary>
    /// The game time the earliest pending call or wait is due (now, for a next-frame wait), or null when none is
    /// pending: a host resting between frames wakes up for it. A cancelled call may still count until its time.
    /// </summary>
    public double? NextDue => _nextFrame.Count > 0 ? _clock.Time : _queue.TryPeek(out _, out var key) ? key.Item1 : null;

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> of game time.</summary>
    public TimedCall After(double seconds, Action action, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Enqueue(TimedCallKind.Once, BaseTime() + Math.Max(0, seconds), 0, action, owner, null);
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="firstDelay"/>, then every <paramref name="interval"/> seconds until cancelled.</summary>
    public TimedCall Every(double firstDelay, double interval, Action action, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!(interval > 0)) throw new ArgumentOutOfRangeException(nameof(interval), "The interval of a repeating call must be positive.");
        return Enqueue(TimedCallKind.Repeating, BaseTime() + Math.Max(0, firstDelay), interval, action, owner, null);
    }

    /// <summary>Starts <paramref name="body"/> as a timed sequence owned by <paramref name="owner"/> (may be null).</summary>
    public Sequence StartSequence(Component? owner, Func<Task> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var sequence = new Sequence(owner);
        sequence.Run(body);
        return sequence;
    }

    /// <summary>Awaitable wait of <paramref name="seconds"/> of game time (a negative wait counts as none).</summary>
    public GameDelay Delay(double seconds) => GameDelay.After(this, null, seconds);

    /// <summary>Awaitable wait until the next frame.</summary>
    public GameDelay NextFrame() => GameDelay.UntilNextFrame(this, null);

    /// <summary>Cancels every pending call and wait owned by <paramref name="owner"/>.</summary>
    public void StopOwned(Component owner, bool sequencesOnly = false)
    {
        foreach (var (call, _) in _queue.UnorderedItems)
            if (call.Owner == owner && (!sequencesOnly || call.IsContinuation)) Stop(call);
        foreach (var call in _nextFrame)
            if (call.Owner == owner && (!sequencesOnly || call.IsContinuation)) Stop(call);
    }

    private static void Stop(TimedCall call)
    {
        call.Sequence?.Stop();
        call.Cancel();
    }

    internal void ScheduleAfter(Component? owner, double seconds, Action continuation)
    {
        var sequence = Sequence.Current;
        var call = Enqueue(TimedCallKind.Once, BaseTime() + Math.Max(0, seconds), 0, continuation, owner ?? sequence?.Owner, sequence);
        call.IsContinuation = true;
    }

    internal void ScheduleNextFrame(Component? owner, Action continuation)
    {
        var sequence = Sequence.Current;
        var call = new TimedCall(TimedCallKind.NextFrame, _clock.Time, 0, continuation, owner ?? sequence?.Owner, sequence, NextOrder())
        {
            IsContinuation = true,
            MadeInFrame = _clock.FrameCount,
        };
        if (_mainThread.IsMainThread) _nextFrame.Add(call);
        else _mainThread.Post(() => _nextFrame.Add(call));
    }

    private long NextOrder() => Interlocked.Increment(ref _order) - 1;

    private double BaseTime() => _resumeBase ?? _clock.Time;

    private TimedCall Enqueue(TimedCallKind kind, double due, double interval, Action action, Component? owner, Sequence? sequence)
    {
        var call = new TimedCall(kind, due, interval, action, owner, sequence, NextOrder())
        {
            ZeroWait = _resumeBase is { } b && due <= b,
        };
        // Code resumed on another thread (an await with ConfigureAwait(false)) gets its call queued on the
        // main thread, which the next frame does before it runs the timed calls.
        if (_mainThread.IsMainThread) _queue.Enqueue(call, (due, call.Order));
        else _mainThread.Post(() => _queue.Enqueue(call, (call.Due, call.Order)));
        return call;
    }

    /// <summary>Runs what is due; the owner calls it once per frame, after its clock moved to the frame.</summary>
    public void RunDue()
    {
        // A scheduler of its own (built by a test) also runs the work other threads handed to it.
        if (_ownsMainThread) _mainThread.Pump();
        var now = _clock.Time;
        var frame = _clock.FrameCount;

        if (_nextFrame.Count > 0)
        {
            // Waits made in an earlier frame run now; those made during this frame wait for the next.
            _nextFrameRunning.Clear();
            var keep = 0;
            for (var i = 0; i < _nextFrame.Count; i++)
            {
                var c = _nextFrame[i];
                if (c.MadeInFrame < frame) _nextFrameRunning.Add(c);
                else _nextFrame[keep++] = c;
            }
            _nextFrame.RemoveRange(keep, _nextFrame.Count - keep);
            foreach (var c in _nextFrameRunning)
                if (!c.IsDropped) Run(c, null);
            _nextFrameRunning.Clear();
        }

        var passStart = Interlocked.Read(ref _order);
        while (_queue.TryPeek(out var call, out var key) && key.Item1 <= now + 1e-9)
        {
            _queue.Dequeue();
            if (call.IsDropped) continue;
            if (call.ZeroWait && call.Order >= passStart)
            {
                // A zero wait made by a call of this pass runs next frame, so a loop of them cannot hang the frame.
                _deferred.Add(call);
                continue;
            }
            Run(call, call.Due);
            if (call.IsRepeating && !call.IsDropped)
            {
                call.Due += call.Interval;
                if (call.Due <= now) call.Due = now + call.Interval; // fell far behind: no burst of catch-up calls
                call.Order = NextOrder();
                _queue.Enqueue(call, (call.Due, call.Order));
            }
        }
        foreach (var c in _deferred) _queue.Enqueue(c, (c.Due, c.Order));
        _deferred.Clear();
    }

    private void Run(TimedCall call, double? due)
    {
        var action = call.Action;
        if (action is null) return;
        if (!call.IsRepeating) call.Action = null;
        var previous = _resumeBase;
        _resumeBase = due;
        try { action(); }
        catch (Exception e) { Log.Error($"A timed call failed: {e}", "engine"); }
        finally { _resumeBase = previous; }
    }
}
