using System.Numerics;
using Roulette.Engine.Ui;

namespace Roulette.Desktop.Rendering;

public enum DrawKind { Rect, Texture, Triangles, Text, Clip, Unclip }

/// <summary>One call of the renderer onto a draw target, kept so a frame can be compared with the one before.</summary>
public readonly record struct DrawCommand(
    DrawKind Kind, CanvasRect Rect, Vector2 Pivot, float Rotation, Rgba Color, object? Texture = null, CanvasRect Source = default,
    int Border = 0, string? Text = null, float FontSize = 0, bool Bold = false, IReadOnlyList<RadialFill.Vertex>? Vertices = null)
{
    /// <summary>Pictures, shapes and text can be kept in a cached backdrop; fans and clips are drawn every frame.</summary>
    public bool Cacheable => Kind is DrawKind.Rect or DrawKind.Texture or DrawKind.Text;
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

    public void DrawText(string text, Vector2 position, float fontSize, bool bold, Rgba color, float rotation = 0, Vector2 pivot = default)
    {
        var size = measure(text, fontSize, bold);
        var box = new CanvasRect(position.X, position.Y, MathF.Max(1, size.X), MathF.Max(size.Y, fontSize));
        // The turning point is kept as a fraction of the line's box, like the pivot of a picture.
        var fraction = rotation == 0 ? default : new Vector2((pivot.X - box.X) / box.Width, (pivot.Y - box.Y) / box.Height);
        Commands.Add(new(DrawKind.Text, box, fraction, rotation, color, Text: text, FontSize: fontSize, Bold: bold));
    }

    public Vector2 MeasureText(string text, float fontSize, bool bold) => measure(text, fontSize, bold);

    public void PushClip(CanvasRect rect) => Commands.Add(new(DrawKind.Clip, rect, default, 0, default));

    public void PopClip() => Commands.Add(new(DrawKind.Unclip, default, default, 0, default));

    /// <summary>Plays the commands onto another target: all of them, or those whose mask entry equals <paramref name="selected"/>.</summary>
    public static void Replay(IReadOnlyList<DrawCommand> commands, IDrawTarget target, bool[]? mask = null, bool selected = true)
    {
        for (var i = 0; i < commands.Count; i++)
        {
            if (mask is not null && mask[i] != selected) continue;
            var c = commands[i];
            switch (c.Kind)
            {
                case DrawKind.Rect: target.DrawRect(c.Rect, c.Pivot, c.Rotation, c.Color); break;
                case DrawKind.Texture: target.DrawTexture(c.Texture!, c.Rect, c.Pivot, c.Rotation, c.Color, c.Source, c.Border); break;
                case DrawKind.Triangles: target.DrawTriangles(c.Texture, c.Vertices!, c.Color, c.Source); break;
                case DrawKind.Text:
                    target.DrawText(c.Text!, new Vector2(c.Rect.X, c.Rect.Y), c.FontSize, c.Bold, c.Color, c.Rotation,
                        new Vector2(c.Rect.X + c.Pivot.X * c.Rect.Width, c.Rect.Y + c.Pivot.Y * c.Rect.Height));
                    break;
                case DrawKind.Clip: target.PushClip(c.Rect); break;
                case DrawKind.Unclip: target.PopClip(); break;
            }
        }
    }
}

/// <summary>
/// Decides which pictures of a frame can come from a picture of the window made earlier (the backdrop and
/// everything else that holds still): a plain picture is kept when it has not changed for a few frames and
/// nothing drawn anew before it overlaps it, so drawing the kept ones first and the rest on top gives the same
/// frame. Text, fans and what lies inside a clipped area are always drawn anew. Any change that breaks this
/// goes back to drawing everything until things hold still again.
/// </summary>
public sealed class BackdropPlanner(int stableFrames = 3, int minimumKept = 2)
{
    private readonly List<DrawCommand> _previous = [];
    private readonly List<DrawCommand> _snapshot = [];
    private readonly List<CanvasRect> _redrawn = [];
    private bool[]? _lastMask;
    private bool[]? _cached;
    private bool[]? _spare; // a mask no longer referenced, reused so a steady frame allocates nothing
    private bool[]? _held; // which commands of this frame the kept picture holds, reused while their number stays
    private int _stable;

    /// <summary>Which commands the cached picture holds (null: none), and whether it must be made now.</summary>
    public readonly record struct Plan(bool[]? Cached, bool Rebuild)
    {
        public int FromCache => Cached?.Count(c => c) ?? 0;
    }

    public Plan Next(IReadOnlyList<DrawCommand> commands, bool cacheValid)
    {
        var mask = Keepable(commands, _previous, out var sameAsLast);
        _previous.Clear();
        _previous.AddRange(commands);

        if (_cached is not null && cacheValid && StillHolds(commands) is { } held)
        {
            Recycle(mask);
            return new Plan(held, false);
        }
        var dropped = _cached;
        _cached = null;
        var kept = mask.Count(k => k);
        _stable = kept < minimumKept ? 0 : sameAsLast ? _stable + 1 : 1;
        var last = _lastMask;
        _lastMask = mask;
        Recycle(last);
        Recycle(dropped);
        if (_stable < stableFrames) return new Plan(null, false);
        _cached = mask;
        _snapshot.Clear();
        _snapshot.AddRange(commands);
        return new Plan(_cached, true);
    }

    public void Invalidate()
    {
        _cached = null;
        _stable = 0;
    }

    private void Recycle(bool[]? mask)
    {
        if (mask is not null && mask != _lastMask && mask != _cached) _spare = mask;
    }

    private bool[] Rent(int length)
    {
        if (_spare is { } spare && spare.Length == length)
        {
            _spare = null;
            Array.Clear(spare);
            return spare;
        }
        return new bool[length];
    }

    /// <summary>
    /// Pictures equal to the reference frame's that nothing drawn anew before them overlaps. The two frames are
    /// lined up command by command, allowing for commands that came or went between them (a chip in flight), so
    /// one picture more or less does not make every later one count as changed. <paramref name="sameAsLast"/>
    /// tells whether exactly the pictures kept in the reference frame are kept again.
    /// </summary>
    private bool[] Keepable(IReadOnlyList<DrawCommand> commands, List<DrawCommand> reference, out bool sameAsLast)
    {
        var mask = Rent(commands.Count);
        var last = _lastMask is { } m && m.Length == reference.Count ? m : null;
        sameAsLast = last is not null;
        var redrawn = _redrawn;
        redrawn.Clear();
        int i = 0, j = 0, depth = 0, keptNow = 0;
        while (i < commands.Count)
        {
            var c = commands[i];
            var match = Find(reference, j, c);
            if (match < 0)
            {
                // New since the reference frame, or changed.
                Redraw(c, ref depth, redrawn);
                i++;
                continue;
            }
            j = match;
            if (c.Kind is DrawKind.Clip or DrawKind.Unclip)
            {
                depth += c.Kind == DrawKind.Clip ? 1 : -1;
            }
            else
            {
                var box = Bounds(c);
                mask[i] = depth == 0 && c.Cacheable && !OverlapsAny(redrawn, box);
                if (!mask[i]) redrawn.Add(box);
                else if (last is null || !last[j]) sameAsLast = false;
                else keptNow++;
            }
            i++;
            j++;
        }
        if (sameAsLast)
        {
            var keptLast = 0;
            foreach (var k in last!)
                if (k) keptLast++;
            sameAsLast = keptNow == keptLast;
        }
        return mask;
    }

    // How far ahead in the reference frame a command is looked for: the commands of a few that went away.
    private const int LookAhead = 8;

    private static int Find(List<DrawCommand> reference, int from, DrawCommand c)
    {
        for (var k = from; k < reference.Count && k <= from + LookAhead; k++)
            if (c == reference[k]) return k;
        return -1;
    }

    private static void Redraw(DrawCommand c, ref int depth, List<CanvasRect> redrawn)
    {
        if (c.Kind == DrawKind.Clip) depth++;
        else if (c.Kind == DrawKind.Unclip) depth--;
        else redrawn.Add(Bounds(c));
    }

    /// <summary>
    /// Which of this frame's commands the kept picture holds, or null when it no longer serves: every kept
    /// picture must still be drawn, unchanged and in the same order, and nothing drawn anew before one of them
    /// may lie over it. Commands may come and go between the kept ones (a chip taking off, another one landing):
    /// they are drawn anew on top, so a flight does not cost the whole backdrop.
    /// </summary>
    private bool[]? StillHolds(IReadOnlyList<DrawCommand> commands)
    {
        if (_held is null || _held.Length != commands.Count) _held = new bool[commands.Count];
        else Array.Clear(_held);
        var held = _held;
        var redrawn = _redrawn;
        redrawn.Clear();
        int i = 0, j = 0, depth = 0;
        while (i < commands.Count)
        {
            var c = commands[i];
            if (j < _snapshot.Count && c == _snapshot[j])
            {
                if (_cached![j])
                {
                    if (depth > 0 || OverlapsAny(redrawn, Bounds(c))) return null;
                    held[i] = true;
                }
                else
                {
                    Redraw(c, ref depth, redrawn);
                }
                i++;
                j++;
            }
            else if (j < _snapshot.Count && !_cached![j])
            {
                j++; // drawn anew in the kept frame too: it changed or went, which the picture does not hold
            }
            else
            {
                Redraw(c, ref depth, redrawn); // new since the picture was made
                i++;
            }
        }
        // A kept picture that is drawn no more would still show in the backdrop.
        for (; j < _snapshot.Count; j++)
            if (_cached![j]) return null;
        return held;
    }

    /// <summary>A box that surely holds what the command draws (turned pictures: the circle round them).</summary>
    private static CanvasRect Bounds(DrawCommand c)
    {
        if (c.Kind == DrawKind.Triangles && c.Vertices is { Count: > 0 } v)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var p in v)
            {
                x0 = MathF.Min(x0, p.Position.X); y0 = MathF.Min(y0, p.Position.Y);
                x1 = MathF.Max(x1, p.Position.X); y1 = MathF.Max(y1, p.Position.Y);
            }
            return new CanvasRect(x0, y0, x1 - x0, y1 - y0);
        }
        var r = c.Rect;
        if (c.Rotation == 0) return r;
        var pivot = new Vector2(r.X + c.Pivot.X * r.Width, r.Y + c.Pivot.Y * r.Height);
        var reach = Vector2.Distance(pivot, r.Center) + MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) / 2;
        return new CanvasRect(pivot.X - reach, pivot.Y - reach, 2 * reach, 2 * reach);
    }

    // A plain loop: a lambda capturing the box would allocate for every picture of every frame.
    private static bool OverlapsAny(List<CanvasRect> boxes, CanvasRect box)
    {
        foreach (var r in boxes)
            if (Overlap(r, box)) return true;
        return false;
    }

    private static bool Overlap(CanvasRect a, CanvasRect b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
