namespace Roulette.Desktop.Rendering;

/// <summary>
/// Packs rectangles into a square sheet in rows ("shelves"), tallest first, with a gap between them so filtered
/// sampling does not pick up a neighbour. Items that do not fit are left out of the result.
/// </summary>
public static class ShelfPacker
{
    public readonly record struct Placement(string Key, int X, int Y, int Width, int Height);

    public static List<Placement> Pack(IEnumerable<(string Key, int Width, int Height)> items, int sheetSize, int gap)
    {
        var placed = new List<Placement>();
        int x = gap, y = gap, shelf = 0;
        foreach (var (key, w, h) in items.OrderByDescending(i => i.Height).ThenByDescending(i => i.Width).ThenBy(i => i.Key, StringComparer.Ordinal))
        {
            if (w + 2 * gap > sheetSize || h + 2 * gap > sheetSize) continue;
            if (x + w + gap > sheetSize)
            {
                x = gap;
                y += shelf + gap;
                shelf = 0;
            }
            if (y + h + gap > sheetSize) continue; // full; smaller items may still fit on this shelf
            placed.Add(new Placement(key, x, y, w, h));
            x += w + gap;
            shelf = Math.Max(shelf, h);
        }
        return placed;
    }
}
