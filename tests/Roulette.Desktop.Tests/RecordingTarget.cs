/*
 * Stands in for the window when the scene renderer is tested. RecordingTarget appends an entry to
 * Calls for each drawing or clip call, in the order received, so tests can compare both content
 * and order. FakeTextures uses a sprite's path as its texture, and that path then shows up as the
 * What of a recorded call.
 */
using System.Numerics;
using Roulette.Desktop.Rendering;
using Roulette.Engine.Resources;
using Roulette.Engine.Ui;

namespace Roulette.Desktop.Tests;

/// <summary>A draw target that writes down every call; text is measured as half the font size per character.</summary>
internal sealed class RecordingTarget : IDrawTarget
{
    /// <summary>
    /// What holds the texture path or the drawn text, and is empty for plain rectangles and clips.
    /// Source and Border keep their defaults where the call has none.
    /// </summary>
    public sealed record Call(string Kind, string What, CanvasRect Rect, Rgba Color, CanvasRect Source = default, int Border = 0);

    public List<Call> Calls { get; } = [];

    public void DrawRect(CanvasRect rect, Vector2 pivot, float rotation, Rgba color) => Calls.Add(new("rect", "", rect, color));

    /// <summary>
    /// The cast relies on textures being the path strings that FakeTextures hands out; another type
    /// would throw.
    /// </summary>
    public void DrawTexture(object texture, CanvasRect rect, Vector2 pivot, float rotation, Rgba tint, CanvasRect source, int border) =>
        Calls.Add(new("texture", (string)texture, rect, tint, source, border));

    public List<RadialFill.Vertex> Triangles { get; } = [];

    /// <summary>
    /// The vertices of successive calls run together in Triangles, and the recorded call has an
    /// empty rectangle, so positions must be read from Triangles.
    /// </summary>
    public void DrawTriangles(object? texture, IReadOnlyList<RadialFill.Vertex> vertices, Rgba tint, CanvasRect source)
    {
        Calls.Add(new("triangles", texture as string ?? "", default, tint, source));
        Triangles.AddRange(vertices);
    }

    /// <summary>
    /// Grows by one entry per DrawText call, because Call itself has no place for rotation or
    /// pivot.
    /// </summary>
    public List<(string Text, float Rotation, Vector2 Pivot)> TextTurns { get; } = [];

    public void DrawText(string text, Vector2 position, float fontSize, bool bold, Rgba color, float rotation = 0, Vector2 pivot = default)
    {
        Calls.Add(new(bold ? "bold" : "text", text, new CanvasRect(position.X, position.Y, MeasureText(text, fontSize, bold).X, fontSize), color));
        TextTurns.Add((text, rotation, pivot));
    }

    /// <summary>Half the font size per character, bold a little wider.</summary>
    public Vector2 MeasureText(string text, float fontSize, bool bold) => new(text.Length * fontSize * (bold ? 0.6f : 0.5f), fontSize);

    public void PushClip(CanvasRect rect) => Calls.Add(new("clip", "", rect, Rgba.White));

    public void PopClip() => Calls.Add(new("unclip", "", default, Rgba.White));
}

/// <summary>Textures are the sprite's path; only paths in the set have a picture.</summary>
internal sealed class FakeTextures(params string[] withPictures) : ISpriteTextures
{
    private readonly HashSet<string> _known = [.. withPictures];

    /// <summary>
    /// Null is how the renderer learns that a sprite has no picture, and it then draws a plain
    /// rectangle instead.
    /// </summary>
    public object? TextureFor(Sprite sprite) => _known.Contains(sprite.Path) ? sprite.Path : null;

    public int BorderFor(Sprite sprite) => sprite.Path.StartsWith("ui/", StringComparison.Ordinal) ? 20 : 0;

    public Sprite? Find(string path) => _known.Contains(path) ? new Sprite(path, 64, 64) : null;
}
