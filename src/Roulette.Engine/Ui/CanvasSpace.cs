using System.Numerics;

namespace Roulette.Engine.Ui;

/// <summary>Conversions between world space (origin at the canvas centre, y up) and canvas pixels (top-left origin, y down).</summary>
public static class CanvasSpace
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    public static Vector2 WorldToCanvas(Vector2 world) => new(world.X + ReferenceWidth / 2, ReferenceHeight / 2 - world.Y);
    public static Vector2 CanvasToWorld(Vector2 canvas) => new(canvas.X - ReferenceWidth / 2, ReferenceHeight / 2 - canvas.Y);
}
