/*
 * Turns canvas-space draw calls into Raylib calls in window pixels, scaling and shifting each
 * position through Box at the moment of the call. Rectangles and pictures share Dest for
 * placement, and pictures then take one of three paths: nine-slice, unblended or plain. Triangle
 * fans bypass the shape helpers and feed Rlgl directly. Clips form a stack of window rectangles,
 * so every PushClip needs a matching PopClip. Text goes through a cache of encoded bytes, and the
 * font is picked by its size on screen.
 */
using System.Numerics;
using Raylib_cs;
using Roulette.Engine.Ui;

namespace Roulette.Desktop.Rendering;

/// <summary>Draws in the window through Raylib, mapping canvas pixels through the <see cref="Letterbox"/>.</summary>
public sealed class RaylibDrawTarget(FontSet fonts) : IDrawTarget
{
    /// <summary>
    /// Window-pixel rectangles, each already cut to the one beneath it, so the top alone describes
    /// the visible area.
    /// </summary>
    private readonly Stack<Rectangle> _clips = new();
    // Texts as the NUL-terminated UTF-8 Raylib reads, made once per text: the string overloads convert on every call.
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);

    /// <summary>
    /// Must match the current window before a frame is drawn; clips already pushed keep the pixels
    /// computed with the old value.
    /// </summary>
    public Letterbox Box { get; set; } = Letterbox.For(1920, 1080);

    public void DrawRect(CanvasRect rect, Vector2 pivot, float rotation, Rgba color)
    {
        var dst = Dest(rect, pivot, out var origin);
        Raylib.DrawRectanglePro(dst, origin, rotation, ToColor(color));
    }

    public void DrawTexture(object texture, CanvasRect rect, Vector2 pivot, float rotation, Rgba tint, CanvasRect source, int border)
    {
        var loaded = (LoadedTexture)texture;
        var t = loaded.Texture;
        var dst = Dest(rect, pivot, out var origin);
        var area = loaded.Source;
        // The source fractions are relative to the sprite's own area, not the whole texture: an
        // area at X 200, 100 wide, with source X 0.5 starts at texel 250.
        var src = new Rectangle(area.X + source.X * area.Width, area.Y + source.Y * area.Height, source.Width * area.Width, source.Height * area.Height);
        if (border > 0 && rotation == 0 && source == new CanvasRect(0, 0, 1, 1))
        {
            // Dest puts X and Y at the pivot, whereas the slices are laid out from the top-left,
            // so the origin is taken off again.
            DrawNineSlice(t, area, dst with { X = dst.X - origin.X, Y = dst.Y - origin.Y }, border, ToColor(tint));
            return;
        }
        // Large opaque pictures (backdrops) skip blending: in software GL that saves a read of every pixel.
        var big = dst.Width * dst.Height > Box.WindowWidth * Box.WindowHeight / 4f;
        if (big && loaded.Opaque && tint.A >= 1f)
        {
            // Raylib batches draws and applies blend state when the batch is sent. Earlier draws
            // must go out before blending is disabled, and this picture before it is enabled
            // again.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(t, src, dst, origin, rotation, ToColor(tint));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            return;
        }
        Raylib.DrawTexturePro(t, src, dst, origin, rotation, ToColor(tint));
    }

    /// <summary>Corners keep their shape, edges stretch one way, the middle both ways; the border scales with the
    /// canvas but never past half the rectangle.</summary>
    private void DrawNineSlice(Texture2D t, Rectangle area, Rectangle dst, int border, Color tint)
    {
        // With border 10, scale 0.5 and a 100 by 8 target, k is min(0.5, 8 / 20) = 0.4, so d is 4
        // and the top and bottom borders just meet.
        var k = MathF.Min(Box.Scale, MathF.Min(dst.Width, dst.Height) / (2f * border));
        var d = border * k;
        float[] sx = [area.X, area.X + border, area.X + area.Width - border, area.X + area.Width];
        float[] sy = [area.Y, area.Y + border, area.Y + area.Height - border, area.Y + area.Height];
        float[] dx = [dst.X, dst.X + d, dst.X + dst.Width - d, dst.X + dst.Width];
        float[] dy = [dst.Y, dst.Y + d, dst.Y + dst.Height - d, dst.Y + dst.Height];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var w = dx[col + 1] - dx[col];
                var h = dy[row + 1] - dy[row];
                // Where the borders meet, the middle row or column has no size left and is
                // skipped.
                if (w <= 0 || h <= 0) continue;
                Raylib.DrawTexturePro(t, new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]),
                    new Rectangle(dx[col], dy[row], w, h), Vector2.Zero, 0, tint);
            }
        }
    }

    public void DrawTriangles(object? texture, IReadOnlyList<RadialFill.Vertex> vertices, Rgba tint, CanvasRect source)
    {
        var loaded = texture as LoadedTexture;
        var c = ToColor(tint);
        // Sent as quads with the last corner doubled: a change of primitive would drop the texture from the batch.
        const int quads = 0x0007; // RL_QUADS
        // Without a texture, Raylib's default white one is bound, so the tint comes out as a plain
        // fill.
        Rlgl.SetTexture(loaded?.Texture.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var area = loaded?.Source ?? new Rectangle(0, 0, 1, 1);
        float tw = loaded?.Texture.Width ?? 1, th = loaded?.Texture.Height ?? 1;
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            // Fan coordinate, to fraction of the sprite, to texel, to fraction of the whole
            // texture: U 0.5 over an area at X 200, 100 wide, in a 1000 wide texture gives 0.25.
            var u = (area.X + (source.X + v.Uv.X * source.Width) * area.Width) / tw;
            var w = (area.Y + (source.Y + v.Uv.Y * source.Height) * area.Height) / th;
            var p = Box.ToWindow(v.Position);
            // Every third vertex is sent twice, so corners 0, 1, 2 become the quad 0, 1, 2, 2.
            for (var k = i % 3 == 2 ? 2 : 1; k > 0; k--)
            {
                Rlgl.TexCoord2f(loaded is null ? 0 : u, loaded is null ? 0 : w);
                Rlgl.Vertex2f(p.X, p.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public unsafe void DrawText(string text, Vector2 position, float fontSize, bool bold, Rgba color, float rotation = 0, Vector2 pivot = default)
    {
        var px = fontSize * Box.Scale;
        var at = Box.ToWindow(position);
        if (rotation != 0)
        {
            var about = Box.ToWindow(pivot);
            // Raylib places the origin at the given position, so passing the offset from top-left
            // to pivot keeps the pivot fixed while the line turns about it.
            fixed (byte* t = Utf8(text))
                Raylib.DrawTextPro(fonts.For(px, bold), (sbyte*)t, about, about - at, rotation, px, FontSet.Spacing(px), ToColor(color));
            return;
        }
        // Unturned text is snapped to whole pixels, which keeps its glyphs from being smeared by
        // filtering.
        fixed (byte* u = Utf8(text))
            Raylib.DrawTextEx(fonts.For(px, bold), (sbyte*)u, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), px, FontSet.Spacing(px), ToColor(color));
    }

    public unsafe Vector2 MeasureText(string text, float fontSize, bool bold)
    {
        // Measured at the large size and scaled back, so layout does not depend on the window size.
        var font = fonts.For(96, bold);
        fixed (byte* u = Utf8(text))
            return Raylib.MeasureTextEx(font, (sbyte*)u, fontSize, FontSet.Spacing(fontSize));
    }

    private byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out var bytes)) return bytes;
        if (_utf8.Count > 4096) _utf8.Clear(); // typed chat and changing amounts must not grow it without end
        // The extra byte stays zero from allocation and is the terminator; "é" takes two bytes, so
        // its array has three.
        bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        _utf8[text] = bytes;
        return bytes;
    }

    public void PushClip(CanvasRect rect)
    {
        var tl = Box.ToWindow(new Vector2(rect.X, rect.Y));
        var r = new Rectangle(tl.X, tl.Y, rect.Width * Box.Scale, rect.Height * Box.Scale);
        // Raylib keeps a single scissor area, so nesting is done here by intersecting with the
        // enclosing clip.
        if (_clips.Count > 0) r = Intersect(r, _clips.Peek());
        _clips.Push(r);
        Apply(r);
    }

    public void PopClip()
    {
        _clips.Pop();
        // Ending scissor mode lifts clipping altogether, so the enclosing clip has to be applied
        // again.
        Raylib.EndScissorMode();
        if (_clips.Count > 0) Apply(_clips.Peek());
    }

    private static void Apply(Rectangle r) =>
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var r = MathF.Min(a.X + a.Width, b.X + b.Width);
        var btm = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        // Clips that don't meet give zero width or height, not a negative size, so nothing inside
        // is drawn.
        return new Rectangle(x, y, MathF.Max(0, r - x), MathF.Max(0, btm - y));
    }

    /// <summary>
    /// Raylib expects the rectangle's position to be the pivot point and origin its offset from the
    /// top-left. At scale 1 without bars, a 100 by 50 rectangle at (200, 100) with pivot (0.5, 0.5)
    /// gives origin (50, 25) and position (250, 125).
    /// </summary>
    private Rectangle Dest(CanvasRect rect, Vector2 pivot, out Vector2 origin)
    {
        var w = rect.Width * Box.Scale;
        var h = rect.Height * Box.Scale;
        origin = new Vector2(pivot.X * w, pivot.Y * h);
        var p = Box.ToWindow(new Vector2(rect.X, rect.Y)) + origin;
        return new Rectangle(p.X, p.Y, w, h);
    }

    /// <summary>
    /// Channels are clamped before the cast so they can't wrap, and adding 0.5 rounds to nearest:
    /// 0.5 becomes 128 and 1 becomes 255.
    /// </summary>
    private static Color ToColor(Rgba c) => new(
        (byte)(Math.Clamp(c.R, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.G, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.B, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.A, 0, 1) * 255 + 0.5f));
}
