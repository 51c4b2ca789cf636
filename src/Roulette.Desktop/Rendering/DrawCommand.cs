using System.Numerics;
using Roulette.Engine.Ui;

namespace Roulette.Desktop.Rendering;

public enum DrawKind { Rect, Texture, Triangles, Text, Clip, Unclip }

/// <summary>One call of the renderer onto a draw target, kept so a frame can be compared with the one before.</summary>
public readonly record struct DrawCommand(
    DrawKind Kind, CanvasRect Rect, Vector2 Pivot, float Rotation, Rgba Color, object? Texture = null, CanvasRect Source = default,
    int Border = 0, string? Text = null, float FontSize = 0, bool Bold = false, IReadOnlyList<RadialFill.Vertex>? Vertices = null)
{
    /// <summary>Plain pictures and shapes can be kept in a cached backdrop; text, fans and clips are drawn every frame.</summary>
    public bool Cacheable => Kind is DrawKind.Rect or DrawKind.Texture;
}

/// <summary>A draw target that only records the frame's commands (measuring text through the real target).</summary>
public sealed class CommandBuffer(Func<string, float, bool, Vector2> measure) : IDrawTarget
{
    public List<DrawCommand> Commands { get; } = [];

    public void Clear() => Commands.Clear();

    public void DrawRect(CanvasRect rect, Vector2 pivot, float rotation, Rgba color) =>
        Commands.Add(new(DrawKind.Rect, rect, pivot, rotation, color));

    public void DrawTexture(object texture, CanvasRect rect, Vector2 pivot, float rotation, Rgba tint, CanvasRect source, int border) =>
        Commands.Add(new(DrawKind.Texture, rect, pivot, rotation, tint, texture, source, border));

    public void DrawTriangles(object? texture, IReadOnlyList<RadialFill.Vertex> vertices, Rgba tint, CanvasRect source) =>
        Commands.Add(new(DrawKind.Triangles, default, default, 0, tint, texture, source, Vertices: vertices));

    public void DrawText(string text, Vector2 position, float fontSize, bool bold, Rgba color) =>
        Commands.Add(new(DrawKind.Text, new CanvasRect(position.X, position.Y, 0, 0), default, 0, color, Text: text, FontSize: fontSize, Bold: bold));

    public Vector2 MeasureText(string text, float fontSize, bool bold) => measure(text, fontSize, bold);

    public void PushClip(CanvasRect rect) => Commands.Add(new(DrawKind.Clip, rect, default, 0, default));

    public void PopClip() => Commands.Add(new(DrawKind.Unclip, default, default, 0, default));

    /// <summary>Plays commands onto another target.</summary>
    public static void Replay(IReadOnlyList<DrawCommand> commands, int from, int to, IDrawTarget target)
    {
        for (var i = from; i < to; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case DrawKind.Rect: target.DrawRect(c.Rect, c.Pivot, c.Rotation, c.Color); break;
                case DrawKind.Texture: target.DrawTexture(c.Texture!, c.Rect, c.Pivot, c.Rotation, c.Color, c.Source, c.Border); break;
                case DrawKind.Triangles: target.DrawTriangles(c.Texture, c.Vertices!, c.Color, c.Source); break;
                case DrawKind.Text: target.DrawText(c.Text!, new Vector2(c.Rect.X, c.Rect.Y), c.FontSize, c.Bold, c.Color); break;
                case DrawKind.Clip: target.PushClip(c.Rect); break;
                case DrawKind.Unclip: target.PopClip(); break;
            }
        }
    }
}

/// <summary>
/// Decides when the leading run of pictures a frame draws (the backdrop: background, felt, panels that do not
/// move) can come from a picture of the window made earlier. The run is cached once it has stayed the same for
/// a few frames and is long enough to be worth it; any change in it goes back to drawing everything.
/// </summary>
public sealed class BackdropPlanner(int stableFrames = 3, int minimumRun = 2)
{
    private readonly List<DrawCommand> _previous = [];
    private int _stable;

    /// <summary>Number of leading commands the cached picture holds (0: none).</summary>
    public int CachedLength { get; private set; }

    public readonly record struct Plan(int FromCache, bool Rebuild);

    public Plan Next(IReadOnlyList<DrawCommand> commands, bool cacheValid)
    {
        // The leading pictures equal to last frame's; the cached picture then stands for them and the rest is drawn on top.
        var run = 0;
        while (run < commands.Count && commands[run].Cacheable && run < _previous.Count && commands[run] == _previous[run]) run++;
        _previous.Clear();
        _previous.AddRange(commands);

        if (CachedLength > 0 && cacheValid && Same(commands, CachedLength)) return new Plan(CachedLength, false);
        CachedLength = 0;
        _stable = run >= minimumRun ? _stable + 1 : 0;
        if (_stable < stableFrames) return new Plan(0, false);
        CachedLength = run;
        _cached.Clear();
        for (var i = 0; i < run; i++) _cached.Add(commands[i]);
        return new Plan(run, true);
    }

    private readonly List<DrawCommand> _cached = [];

    private bool Same(IReadOnlyList<DrawCommand> commands, int length)
    {
        if (_cached.Count != length) return false;
        for (var i = 0; i < length; i++)
            if (commands[i] != _cached[i]) return false;
        return true;
    }

    public void Invalidate()
    {
        CachedLength = 0;
        _stable = 0;
    }
}
