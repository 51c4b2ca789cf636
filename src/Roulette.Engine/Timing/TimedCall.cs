namespace Roulette.Engine.Timing;

/// <summary>Handle of a timed or repeating call; <see cref="Cancel"/> stops it.</summary>
public sealed class TimedCall
{
    internal TimedCall(double due, double interval, Action? action, Core.Component? owner, Sequence? sequence, long order)
    {
        Due = due;
        Interval = interval;
        Action = action;
        Owner = owner;
        Sequence = sequence;
        Order = order;
    }

    internal double Due;
    internal readonly double Interval; // <= 0: runs once
    internal Action? Action;
    internal readonly Core.Component? Owner;
    internal readonly Sequence? Sequence;
    internal long Order;
    internal bool IsContinuation;
    internal bool ZeroWait;

    public bool IsCancelled { get; private set; }
    public bool IsRepeating => Interval > 0;

    /// <summary>Game time at which the call runs next.</summary>
    public double DueTime => Due;

    public void Cancel()
    {
        IsCancelled = true;
        Action = null;
    }

    internal bool IsDropped => IsCancelled || (Owner is not null && Owner.IsDestroyed) || (Sequence is not null && !Sequence.IsRunning);
}
