/*
 * Tests RadialFill.Fan, which turns a rectangle and a fill amount into a flat list of vertices,
 * three per triangle. One test sums the triangle areas, the other checks the start point,
 * direction, texture coordinates and winding.
 */
using System.Numerics;
using Roulette.Desktop.Rendering;
using Roulette.Engine.Ui;

namespace Roulette.Desktop.Tests;

public sealed class RadialFillTests
{
    /// <summary>
    /// Sums half the absolute cross product of each triangle. Taking the absolute value makes
    /// winding irrelevant here, so the second test has to check winding separately.
    /// </summary>
    private static float Area(List<RadialFill.Vertex> fan)
    {
        var area = 0f;
        for (var i = 0; i < fan.Count; i += 3)
        {
            Vector2 a = fan[i].Position, b = fan[i + 1].Position, c = fan[i + 2].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area;
    }

    /// <summary>
    /// An eighth of a turn ends exactly at the top right corner, giving one triangle of 100 * 100 /
    /// 2 = 5000, which is 0.125 of 40000.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.25f)]   // a square: a quarter turn sweeps a quarter
    [InlineData(0.125f, 0.125f)]
    [InlineData(0f, 0f)]
    public void The_swept_share_of_a_square_follows_the_amount(float amount, float share)
    {
        var fan = RadialFill.Fan(new CanvasRect(0, 0, 200, 200), amount);

        Assert.Equal(share * 200 * 200, Area(fan), 1);
        Assert.Equal(0, fan.Count % 3);
    }

    [Fact]
    public void The_hand_starts_at_twelve_o_clock_and_turns_clockwise_on_screen()
    {
        var fan = RadialFill.Fan(new CanvasRect(0, 0, 100, 100), 0.25f);

        // Within a triangle the earlier edge point is third and the later one second, so the sweep
        // starts at fan[2] and ends at fan[^2].
        Assert.Equal(new Vector2(50, 0), fan[2].Position);          // top middle
        Assert.Equal(new Vector2(100, 50), fan[^2].Position);       // right middle after a quarter turn
        Assert.All(fan, v => Assert.InRange(v.Uv.X, 0, 1));
        Assert.Equal(new Vector2(1, 0.5f), fan[^2].Uv);
        // Each triangle winds counter-clockwise on screen (y down), so the window's GL does not cull it.
        for (var i = 0; i < fan.Count; i += 3)
        {
            Vector2 a = fan[i].Position, b = fan[i + 1].Position, c = fan[i + 2].Position;
            Assert.True((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y) <= 0);
        }
    }
}
