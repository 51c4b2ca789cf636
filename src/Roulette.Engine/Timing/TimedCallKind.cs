namespace Roulette.Engine.Timing;

/// <summary>When a <see cref="TimedCall"/> runs.</summary>
public enum TimedCallKind
{
    /// <summary>Once, at its due time.</summary>
    Once,
    /// <summary>At its due time and then every interval until cancelled.</summary>
    Repeating,
    /// <summary>Once, in the first frame after the one in which it was made.</summary>
    NextFrame,
}
