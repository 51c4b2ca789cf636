namespace Roulette.Engine.Timing;

/// <summary>Handle of a timed or repeating call; <see cref="Cancel"/> stops it.</summary>
public sealed class TimedCall
{
    internal TimedCall(TimedCallKind kind, double due, double interval, Action? action, Core.Component? owner, Sequence? sequence, long order)
    {
        Kind = kind;
        Due = due;
        Interval = interval;
        Action = action;
        Owner = owner;
        Sequence = sequence;
        Order = order;
    }

    internal double Due;
    internal readonly double Interval; // of a repeating call
    /// <summary>The frame in which a next-frame call was made; it runs in a later one.</summary>
    internal long MadeInFrame;
    internal Action? Action;
    internal readonly Core.Component? Owner;
    internal readonly Sequence? Sequence;
    internal long Order;
    internal bool IsContinuation;
    internal bool ZeroWait;

    public bool IsCancelled { get; private set; }
    public TimedCallKind Kind { get; }
    public bool IsRepeating => Kind == TimedCallKind.Repeating;

    /// <summary>Game time at which the call runs next (for a next-frame call, the time it was made).</summary>
    public double DueTime => Due;

    public void Cancel()
    {
        IsCancelled = true;
        Action = null;
    }

    internal bool IsDropped => IsCancelled || (Owner is not null && Owner.IsDestroyed) || (Sequence is not null && !Sequence.IsRunning);
}
