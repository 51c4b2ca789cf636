/*
 * Splits text into line strings with Wrap, then gives each line a top-left point with PlaceInto,
 * which Place calls after allocating the array. Both steps take widths from the caller's measure
 * function, so pass the same function and font size to each or centred and right-aligned lines
 * will sit wrong. No state is kept between calls, and text too big for the box runs past its
 * edges.
 */
using System.Numerics;
using Roulette.Engine.Ui;

namespace Roulette.Desktop.Rendering;

/// <summary>Breaks text into lines that fit a width and places them by a label's alignment.</summary>
public static class TextLayout
{
    public const float LineSpacing = 1.15f;

    public static List<string> Wrap(string text, float fontSize, float width, bool wordWrap, Func<string, float, Vector2> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            // An empty paragraph still yields a line, so blank lines keep their height and the
            // result is never empty.
            if (!wordWrap || width <= 0 || measure(paragraph, fontSize).X <= width)
            {
                lines.Add(paragraph);
                continue;
            }
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                // The first word is taken unmeasured, so a word wider than the width overflows on
                // its own line instead of being split.
                if (current.Length > 0 && measure(candidate, fontSize).X > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }
            lines.Add(current);
        }
        return lines;
    }

    /// <summary>Top-left positions of each line inside <paramref name="box"/>.</summary>
    public static Vector2[] Place(IReadOnlyList<string> lines, CanvasRect box, float fontSize, TextAlignment alignment, Func<string, float, Vector2> measure)
    {
        var result = new Vector2[lines.Count];
        PlaceInto(lines, box, fontSize, alignment, measure, result);
        return result;
    }

    /// <summary>As <see cref="Place"/>, into <paramref name="into"/> (at least one slot per line), so a frame's labels need no new array.</summary>
    public static void PlaceInto(IReadOnlyList<string> lines, CanvasRect box, float fontSize, TextAlignment alignment, Func<string, float, Vector2> measure,
        Span<Vector2> into)
    {
        var lineHeight = fontSize * LineSpacing;
        // The last line adds no spacing below it: three lines at size 20 take 69 - 3 = 66.
        var total = lineHeight * lines.Count - (lineHeight - fontSize);
        // Alignment values run row by row, three to a row: 5 gives column 2, row 1, so right and
        // vertically centred.
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => box.Y,
            1 => box.Y + (box.Height - total) / 2,
            _ => box.Bottom - total,
        };
        for (var i = 0; i < lines.Count; i++)
        {
            var w = measure(lines[i], fontSize).X;
            var x = column switch
            {
                0 => box.X,
                1 => box.X + (box.Width - w) / 2,
                _ => box.Right - w,
            };
            into[i] = new Vector2(x, top + i * lineHeight);
        }
    }
}
