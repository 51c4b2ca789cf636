using Roulette.Net.Realtime;

namespace Roulette.Net.Tests;

/// <summary>
/// Collects a socket's events, as a game's main-thread queue would, and lets a test await one of them. Events a
/// test has not asked for yet stay queued for a later question.
/// </summary>
internal sealed class EventRecorder
{
    private readonly object _gate = new();
    private readonly List<object> _queued = [];
    private TaskCompletionSource _arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public EventRecorder(GameSocket socket)
    {
        socket.Connected += () => Add(new Connected());
        socket.Closed += reason => Add(new Closed(reason));
        socket.ReceivedMatchState += Add;
        socket.ReceivedMatchPresence += Add;
    }

    public sealed record Connected;

    public sealed record Closed(string Reason);

    private void Add(object e)
    {
        lock (_gate)
        {
            _queued.Add(e);
            _arrived.TrySetResult();
            _arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }
    }

    /// <summary>The first queued event of type <typeparamref name="T"/> that matches, waiting for it if needed.</summary>
    public async Task<T> NextAsync<T>(Func<T, bool>? match = null)
    {
        using var limit = new CancellationTokenSource(Limits.Call);
        while (true)
        {
            Task arrived;
            lock (_gate)
            {
                var index = _queued.FindIndex(e => e is T t && (match is null || match(t)));
                if (index >= 0)
                {
                    var found = (T)_queued[index];
                    _queued.RemoveAt(index);
                    return found;
                }
                arrived = _arrived.Task;
            }
            await arrived.WaitAsync(limit.Token);
        }
    }

    /// <summary>Events of type <typeparamref name="T"/> queued so far (without waiting).</summary>
    public List<T> Queued<T>()
    {
        lock (_gate)
        {
            return _queued.OfType<T>().ToList();
        }
    }
}
