/*
 * Tests ShelfPacker.Pack, which places named rectangles on a square sheet with a gap around them.
 * One test checks borders and distances for many mixed sizes, the other what happens when the
 * sheet is too small.
 */
using Roulette.Desktop.Rendering;

namespace Roulette.Desktop.Tests;

public sealed class ShelfPackerTests
{
    /// <summary>
    /// Each rectangle is widened by the gap before comparing. The comparisons are strict, so two
    /// pictures exactly one gap apart don't count as overlapping.
    /// </summary>
    private static bool Overlap(ShelfPacker.Placement a, ShelfPacker.Placement b, int gap) =>
        a.X < b.X + b.Width + gap && b.X < a.X + a.Width + gap && a.Y < b.Y + b.Height + gap && b.Y < a.Y + a.Height + gap;

    [Fact]
    public void Pictures_are_placed_inside_the_sheet_apart_by_the_gap()
    {
        var items = Enumerable.Range(0, 60).Select(i => ($"p{i}", 40 + i * 7 % 90, 30 + i * 13 % 100)).ToList();

        var placed = ShelfPacker.Pack(items, 1024, 4);

        Assert.Equal(items.Count, placed.Count);
        Assert.All(placed, p => Assert.True(p.X >= 4 && p.Y >= 4 && p.X + p.Width <= 1020 && p.Y + p.Height <= 1020));
        for (var i = 0; i < placed.Count; i++)
        {
            for (var j = i + 1; j < placed.Count; j++)
                Assert.False(Overlap(placed[i], placed[j], 4), $"{placed[i]} and {placed[j]} overlap");
        }
    }

    [Fact]
    public void What_does_not_fit_is_left_out_and_the_rest_still_placed()
    {
        (string, int, int)[] items = [("huge", 300, 300), ("a", 100, 100), ("b", 100, 100), ("c", 100, 100), ("d", 100, 100), ("e", 100, 100)];

        // Two pictures and three gaps take 224 of the 256 pixels each way, and a third would need
        // 332. Four therefore fit and the fifth is left out, without an exception.
        var placed = ShelfPacker.Pack(items, 256, 8).Select(p => p.Key).ToList();

        Assert.DoesNotContain("huge", placed);
        Assert.Equal(["a", "b", "c", "d"], placed.Order());
    }
}
