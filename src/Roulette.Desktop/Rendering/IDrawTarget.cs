using System.Numerics;
using Roulette.Engine.Ui;

namespace Roulette.Desktop.Rendering;

/// <summary>
/// What the scene renderer draws onto, in canvas pixels (1920 x 1080, top-left origin, y down). The window
/// implements it with Raylib; tests record the calls. <paramref name="pivot"/> is the fraction of the rectangle,
/// from its top-left, about which <paramref name="rotation"/> (clockwise degrees) turns it.
/// </summary>
public interface IDrawTarget
{
    void DrawRect(CanvasRect rect, Vector2 pivot, float rotation, Rgba color);

    /// <summary>Draws <paramref name="source"/> (a fraction 0..1 of the texture: x, y, w, h) into <paramref name="rect"/>;
    /// a positive <paramref name="border"/> keeps that many texture pixels at each edge unstretched.</summary>
    void DrawTexture(object texture, CanvasRect rect, Vector2 pivot, float rotation, Rgba tint, CanvasRect source, int border);

    /// <summary>Triangles (three vertices each) in canvas pixels; a texture is sampled at the vertices' coordinates
    /// (fractions of <paramref name="source"/>), without one they are filled with the colour.</summary>
    void DrawTriangles(object? texture, IReadOnlyList<RadialFill.Vertex> vertices, Rgba tint, CanvasRect source);

    /// <summary>A line of text with its top-left at <paramref name="position"/>, turned by <paramref name="rotation"/>
    /// (clockwise degrees) about the canvas point <paramref name="pivot"/>.</summary>
    void DrawText(string text, Vector2 position, float fontSize, bool bold, Rgba color, float rotation = 0, Vector2 pivot = default);

    Vector2 MeasureText(string text, float fontSize, bool bold);

    void PushClip(CanvasRect rect);

    void PopClip();
}
