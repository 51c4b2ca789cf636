using System.Collections.Concurrent;
using Roulette.Engine.Logging;

namespace Roulette.Engine.Timing;

/// <summary>
/// The main thread's synchronization context. Work posted from any thread (socket callbacks, HTTP
/// continuations) is queued and run on the main thread, in arrival order, when the engine pumps it at the
/// start of each frame. While the engine runs a frame this context is current, so an <c>await</c> in a
/// component resumes on the main thread.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly SemaphoreSlim _signal = new(0, int.MaxValue);
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    public int MainThreadId => _mainThreadId;
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;
    public int PendingCount => _queue.Count;

    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Called on the posting thread after work is queued: a host that sleeps while nothing happens wakes up with it.</summary>
    public Action? WorkPosted { get; set; }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
        _signal.Release();
        WorkPosted?.Invoke();
    }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Post(static s => ((Action)s!)(), action);
    }

    /// <summary>Runs <paramref name="d"/> on the main thread and waits for it (inline when already there).</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the work queued before this call; work queued meanwhile waits for the next pump.</summary>
    internal int Pump()
    {
        var count = _queue.Count;
        var ran = 0;
        for (; ran < count && _queue.TryDequeue(out var item); ran++)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { Log.Error($"Work posted to the main thread failed: {e}", "engine"); }
        }
        return ran;
    }

    /// <summary>Blocks until work is posted or <paramref name="timeout"/> passes; true when work is waiting.</summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        if (!_queue.IsEmpty) return true;
        _signal.Wait(timeout);
        // Drain the extra releases; the queue itself is the truth.
        while (_signal.CurrentCount > 0 && _signal.Wait(0)) { }
        return !_queue.IsEmpty;
    }
}
