using Roulette.Engine.Logging;

namespace Roulette.Engine.Timing;

/// <summary>
/// A timed sequence: an async method whose engine waits (<see cref="GameDelay"/>) run on game time.
/// Stopping it (or destroying its owner) drops its pending wait, so the method never continues.
/// </summary>
public sealed class Sequence
{
    private static readonly AsyncLocal<Sequence?> _current = new();
    private bool _stopped;

    internal Sequence(Core.Component? owner) => Owner = owner;

    /// <summary>The sequence whose code is running now, if any.</summary>
    public static Sequence? Current => _current.Value;

    public Core.Component? Owner { get; }
    public Task Task { get; private set; } = Task.CompletedTask;
    public bool IsCompleted => Task.IsCompleted;
    public bool IsRunning => !_stopped && !Task.IsCompleted && (Owner is null || !Owner.IsDestroyed);

    public void Stop() => _stopped = true;

    internal void Run(Func<Task> body)
    {
        var previous = _current.Value;
        _current.Value = this;
        try
        {
            Task = body();
        }
        catch (Exception e)
        {
            Task = Task.FromException(e);
        }
        finally
        {
            _current.Value = previous;
        }
        if (Task.IsCompleted) Report(Task);
        else Task.ContinueWith(static t => Report(t), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(Task t)
    {
        if (t.IsFaulted) Log.Error($"A timed sequence failed: {t.Exception!.GetBaseException()}", "engine");
    }
}
