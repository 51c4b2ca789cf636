using System.Numerics;

namespace Roulette.Engine.Ui;

/// <summary>A pointer event. Positions are canvas pixels (top-left origin, y down).</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public bool IsDragging { get; internal set; }
    /// <summary>The object the pointer is over (top-most hit), if any.</summary>
    public Core.SceneObject? Over { get; internal set; }
    /// <summary>Set by a handler to stop the event going to further ancestors.</summary>
    public bool Used { get; set; }

    public Vector2 WorldPosition => CanvasSpace.CanvasToWorld(Position);
}
