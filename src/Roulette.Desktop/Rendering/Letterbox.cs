using System.Numerics;
using Roulette.Engine.Ui;

namespace Roulette.Desktop.Rendering;

/// <summary>
/// Fits the 1920 x 1080 canvas into a window of any size: uniform scale, centred, bars on the long side.
/// Converts window pixels to canvas pixels for input and back for drawing.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int WindowWidth, int WindowHeight)
{
    public static Letterbox For(int windowWidth, int windowHeight)
    {
        var w = Math.Max(1, windowWidth);
        var h = Math.Max(1, windowHeight);
        var scale = MathF.Min(w / CanvasSpace.ReferenceWidth, h / CanvasSpace.ReferenceHeight);
        var ox = (w - CanvasSpace.ReferenceWidth * scale) / 2f;
        var oy = (h - CanvasSpace.ReferenceHeight * scale) / 2f;
        return new Letterbox(scale, ox, oy, w, h);
    }

    public Vector2 ToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public Vector2 ToWindow(Vector2 canvas) => new(canvas.X * Scale + OffsetX, canvas.Y * Scale + OffsetY);

    /// <summary>True when a window point lies on the canvas rather than on a bar.</summary>
    public bool IsOnCanvas(Vector2 window)
    {
        var c = ToCanvas(window);
        return c.X >= 0 && c.Y >= 0 && c.X <= CanvasSpace.ReferenceWidth && c.Y <= CanvasSpace.ReferenceHeight;
    }
}
