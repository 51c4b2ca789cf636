/*
 * Tests how Letterbox fits the 1920 by 1080 canvas into a window of another shape. For(w, h)
 * yields one scale and two offsets, and ToWindow, ToCanvas and IsOnCanvas then work from that box.
 */
using System.Numerics;
using Roulette.Desktop.Rendering;

namespace Roulette.Desktop.Tests;

public sealed class LetterboxTests
{
    /// <summary>
    /// The smaller of the two ratios wins and the leftover is split evenly. For 1000 by 1000 the
    /// scale is 1000/1920, the canvas becomes 562.5 high, and (1000 - 562.5) / 2 leaves 218.75
    /// above it.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 2f / 3f, 0, 0)]      // same shape: no bars
    [InlineData(1920, 1080, 1f, 0, 0)]
    [InlineData(1000, 1000, 1000f / 1920f, 0, 218.75f)] // square: bars above and below
    [InlineData(2560, 1080, 1f, 320, 0)]        // wide: bars left and right
    [InlineData(800, 600, 800f / 1920f, 0, 75)]
    public void The_canvas_is_scaled_uniformly_and_centred(int w, int h, float scale, float ox, float oy)
    {
        var box = Letterbox.For(w, h);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.OffsetX, 2);
        Assert.Equal(oy, box.OffsetY, 2);
    }

    [Theory]
    [InlineData(1000, 1000)]
    [InlineData(2560, 1080)]
    [InlineData(1280, 720)]
    public void Window_and_canvas_points_map_back_and_forth_and_bars_are_off_the_canvas(int w, int h)
    {
        var box = Letterbox.For(w, h);

        foreach (var p in new[] { new Vector2(0, 0), new Vector2(960, 540), new Vector2(1920, 1080), new Vector2(123, 987) })
        {
            var back = box.ToCanvas(box.ToWindow(p));
            Assert.Equal(p.X, back.X, 2);
            Assert.Equal(p.Y, back.Y, 2);
        }
        Assert.True(box.IsOnCanvas(new Vector2(w / 2f, h / 2f)));
        if (box.OffsetX > 1) Assert.False(box.IsOnCanvas(new Vector2(box.OffsetX / 2, h / 2f)));
        if (box.OffsetY > 1) Assert.False(box.IsOnCanvas(new Vector2(w / 2f, box.OffsetY / 2)));
    }

    [Fact]
    public void A_minimised_window_of_zero_size_still_gives_a_usable_box()
    {
        // Mapping back to the canvas undoes the scale, so a scale of 0 would turn even the origin
        // into NaN.
        var box = Letterbox.For(0, 0);

        Assert.True(box.Scale > 0);
        Assert.False(float.IsNaN(box.ToCanvas(Vector2.Zero).X));
    }
}
