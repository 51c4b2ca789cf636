using Roulette.Desktop.Rendering;

namespace Roulette.Desktop.Window;

/// <summary>
/// Lets the window rest while nothing on screen changes: a frame whose draw commands equal those of the last
/// presented frame is not drawn again, and the window then waits for input (or posted work) until the game's next
/// timed call, at most <see cref="RestSeconds"/>, before the next frame, so a game sitting in a menu steps a few
/// times a second instead of redrawing sixty times.
/// </summary>
public sealed class FrameRest(bool enabled, double restSeconds = 0.1)
{
    private readonly List<DrawCommand> _presented = [];
    private bool _any;

    public bool Enabled { get; set; } = enabled;

    /// <summary>How long a resting window waits for input before it steps the game again.</summary>
    public double RestSeconds { get; } = restSeconds;

    /// <summary>
    /// How long a resting window waits before its next frame: until the game's next timed call is due (so timers
    /// keep their time), at most <see cref="RestSeconds"/>, and at least a sixtieth of a second, so a game waiting
    /// frame by frame steps at the usual rate rather than as fast as it can.
    /// </summary>
    public double WaitFor(double now, double? nextDue) =>
        Math.Clamp(nextDue is { } due ? due - now : RestSeconds, 1.0 / 60, RestSeconds);

    /// <summary>True when this frame would draw exactly the last presented picture.</summary>
    public bool CanSkip(IReadOnlyList<DrawCommand> commands)
    {
        if (!Enabled || !_any || commands.Count != _presented.Count) return false;
        for (var i = 0; i < commands.Count; i++)
            if (commands[i] != _presented[i]) return false;
        return true;
    }

    /// <summary>Records what was just presented.</summary>
    public void Presented(IReadOnlyList<DrawCommand> commands)
    {
        _presented.Clear();
        _presented.AddRange(commands);
        _any = true;
    }

    /// <summary>Forgets the last picture (after a resize or a full-screen change the window must be drawn anew).</summary>
    public void Invalidate() => _any = false;
}
