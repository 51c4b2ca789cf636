using System.Numerics;

namespace Roulette.Engine.Ui;

/// <summary>An axis-aligned rectangle in canvas pixels: origin at the canvas's top-left corner, y pointing down.</summary>
public readonly record struct CanvasRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
}

/// <summary>
/// Where an object sits on the canvas, ready to draw: <see cref="Bounds"/> is the unrotated rectangle (size
/// already scaled), <see cref="Pivot"/> the point it turns about, <see cref="PivotFraction"/> that point as a
/// fraction of the size measured from the top-left corner, and <see cref="Rotation"/> the clockwise turn on
/// screen in degrees.
/// </summary>
public readonly record struct ResolvedRect(CanvasRect Bounds, Vector2 Pivot, Vector2 PivotFraction, float Rotation, Vector2 Scale);
