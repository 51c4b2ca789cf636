using System.Numerics;

namespace Roulette.Engine.Ui;

/// <summary>
/// Where an object sits on the canvas, ready to draw: <see cref="Bounds"/> is the unrotated rectangle (size
/// already scaled), <see cref="Pivot"/> the point it turns about, <see cref="PivotFraction"/> that point as a
/// fraction of the size measured from the top-left corner, and <see cref="Rotation"/> the clockwise turn on
/// screen in degrees.
/// </summary>
public readonly record struct ResolvedRect(CanvasRect Bounds, Vector2 Pivot, Vector2 PivotFraction, float Rotation, Vector2 Scale);
