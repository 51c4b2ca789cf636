/*
 * Decodes a PNG file into a flat RGBA buffer and measures colours in it. Load walks the chunks,
 * inflates the joined IDAT data, undoes the row filters and hands the pixels to the private
 * constructor, after which an instance does not change. The measuring methods read pixels through
 * the indexer. The colour counts round channels down to steps of 8, so slight shading does not
 * count as many colours, while Mean uses the exact values.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Roulette.EndToEnd.Tests;

/// <summary>Reads the 8-bit RGB and RGBA PNG files the window writes, for checking what was drawn.</summary>
public sealed class PngImage
{
    /// <summary>
    /// Four bytes per pixel, rows from top to bottom without padding; the indexer returns the first
    /// three.
    /// </summary>
    private readonly byte[] _rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// The caller keeps x below Width: a larger x lands in the next row. At width 1280, pixel (2,
    /// 1) starts at byte 5128.
    /// </summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
        }
    }

    public static PngImage Load(string file)
    {
        var data = File.ReadAllBytes(file);
        int width = 0, height = 0, colourType = 0;
        using var idat = new MemoryStream();
        // Chunks start after the 8-byte signature; the loop needs 8 more bytes for a length and a
        // type.
        for (var i = 8; i + 8 <= data.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(i));
            var type = System.Text.Encoding.ASCII.GetString(data, i + 4, 4);
            var body = data.AsSpan(i + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || (body[9] != 2 && body[9] != 6) || body[12] != 0)
                    throw new InvalidDataException("only 8-bit RGB or RGBA PNG without interlacing is read here");
                colourType = body[9];
            }
            else if (type == "IDAT")
            {
                // One zlib stream may be split over several IDAT chunks, so they are joined before
                // inflating.
                idat.Write(body);
            }

            // Beyond the body a chunk has 12 bytes: length, type and checksum. The 13-byte IHDR at
            // 8 puts the next chunk at 33.
            i += 12 + length;
        }
        var channels = colourType == 6 ? 4 : 3;
        var stride = width * channels;
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        // Each row is preceded by one byte naming its filter, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (var x = 0; x < stride; x++)
            {
                // Left, above and above-left bytes of the same channel, already unfiltered; zero
                // beyond the left edge.
                int a = x >= channels ? cur[x - channels] : 0, b = prev[x], c = x >= channels ? prev[x - channels] : 0;
                // The sum wraps at 256, as the filters require: 250 + 10 gives 4.
                cur[x] = (byte)(cur[x] + filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                });
            }
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                rgba[o] = cur[x * channels];
                rgba[o + 1] = cur[x * channels + 1];
                rgba[o + 2] = cur[x * channels + 2];
                rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20 and 15 the
    /// estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Distinct colours (in steps of 8 per channel) within a rectangle.</summary>
    public int DistinctColours(int x0, int y0, int w, int h)
    {
        var set = new HashSet<int>();
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
            {
                var (r, g, b) = this[x, y];
                // Packs five bits per channel into one key: (255, 128, 7) becomes 32256.
                set.Add((r >> 3) << 10 | (g >> 3) << 5 | b >> 3);
            }
        }

        return set.Count;
    }

    /// <summary>The share of the picture taken by its most common colour (in steps of 8 per channel).</summary>
    public double LargestColourShare()
    {
        var counts = new Dictionary<int, int>();
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var (r, g, b) = this[x, y];
                var k = (r >> 3) << 10 | (g >> 3) << 5 | b >> 3;
                counts[k] = counts.GetValueOrDefault(k) + 1;
            }
        }

        return counts.Values.Max() / (double)(Width * Height);
    }

    /// <summary>
    /// Averages over the part of the rectangle inside the picture; black when none of it is.
    /// </summary>
    public (double R, double G, double B) Mean(int x0, int y0, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
            {
                var p = this[x, y];
                r += p.R; g += p.G; b += p.B; n++;
            }
        }

        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }
}
