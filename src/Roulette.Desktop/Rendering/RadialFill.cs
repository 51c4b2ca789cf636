using System.Numerics;
using Roulette.Engine.Ui;

namespace Roulette.Desktop.Rendering;

/// <summary>
/// The part of a rectangle swept by a hand turning clockwise from twelve o'clock through
/// <c>amount</c> of a full turn, as a fan of triangles about the centre with texture coordinates (0..1),
/// each triangle's corners given centre, later edge point, earlier edge point.
/// </summary>
public static class RadialFill
{
    public readonly record struct Vertex(Vector2 Position, Vector2 Uv);

    public static List<Vertex> Fan(CanvasRect rect, float amount, int segments = 48)
    {
        var result = new List<Vertex>();
        amount = Math.Clamp(amount, 0, 1);
        if (amount <= 0 || rect.Width <= 0 || rect.Height <= 0) return result;
        var steps = Math.Max(1, (int)MathF.Ceiling(segments * amount));
        var centre = new Vertex(rect.Center, new Vector2(0.5f, 0.5f));
        var previous = Edge(rect, 0);
        for (var i = 1; i <= steps; i++)
        {
            var next = Edge(rect, amount * i / steps);
            // Counter-clockwise on screen, the winding the window's GL treats as front-facing.
            result.Add(centre);
            result.Add(next);
            result.Add(previous);
            previous = next;
        }
        return result;
    }

    /// <summary>Where the hand at <paramref name="turn"/> (0..1, clockwise from the top) meets the rectangle's edge.</summary>
    private static Vertex Edge(CanvasRect rect, float turn)
    {
        var angle = turn * MathF.Tau;
        var dir = new Vector2(MathF.Sin(angle), -MathF.Cos(angle)); // y down on the canvas
        // Scale the direction so it just reaches the unit square's border, then map into the rectangle.
        var k = 0.5f / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
        var uv = new Vector2(0.5f + dir.X * k, 0.5f + dir.Y * k);
        return new Vertex(new Vector2(rect.X + uv.X * rect.Width, rect.Y + uv.Y * rect.Height), uv);
    }
}
