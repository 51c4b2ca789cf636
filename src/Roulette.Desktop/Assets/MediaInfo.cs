using System.Buffers.Binary;

namespace Roulette.Desktop.Assets;

/// <summary>Sizes and lengths read from file headers, without decoding: PNG and JPEG pictures, PCM WAV sounds.</summary>
public static class MediaInfo
{
    public static (int Width, int Height)? PictureSize(ReadOnlySpan<byte> data)
    {
        ReadOnlySpan<byte> png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length >= 24 && data[..8].SequenceEqual(png) && data[12..16].SequenceEqual("IHDR"u8))
            return Positive(BinaryPrimitives.ReadInt32BigEndian(data[16..20]), BinaryPrimitives.ReadInt32BigEndian(data[20..24]));
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8) return JpegSize(data);
        return null;
    }

    /// <summary>Kind of picture for the decoder (".png" or ".jpg"), or null when the bytes are neither.</summary>
    public static string? PictureKind(ReadOnlySpan<byte> data) =>
        data.Length >= 8 && data[0] == 0x89 && data[1] == (byte)'P' ? ".png" : data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8 ? ".jpg" : null;

    private static (int, int)? JpegSize(ReadOnlySpan<byte> d)
    {
        var i = 2;
        while (i + 9 < d.Length)
        {
            if (d[i] != 0xFF) return null;
            var marker = d[i + 1];
            if (marker == 0xFF) { i++; continue; }
            var length = BinaryPrimitives.ReadUInt16BigEndian(d[(i + 2)..]);
            // Start-of-frame markers carry the size; 0xC4, 0xC8 and 0xCC are not frames.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                return Positive(BinaryPrimitives.ReadUInt16BigEndian(d[(i + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(d[(i + 5)..]));
            if (length < 2) return null;
            i += 2 + length;
        }
        return null;
    }

    /// <summary>Seconds of sound in a PCM WAV file, or null when the bytes are no such file.</summary>
    public static float? WavSeconds(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data[8..12].SequenceEqual("WAVE"u8)) return null;
        int? byteRate = null;
        var i = 12;
        while (i + 8 <= data.Length)
        {
            var id = data.Slice(i, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(data[(i + 4)..]);
            if (size < 0) return null;
            if (id.SequenceEqual("fmt "u8) && i + 20 <= data.Length) byteRate = BinaryPrimitives.ReadInt32LittleEndian(data[(i + 16)..]);
            if (id.SequenceEqual("data"u8))
                return byteRate is > 0 ? size / (float)byteRate.Value : null;
            i += 8 + size + (size & 1);
        }
        return null;
    }

    private static (int, int)? Positive(int w, int h) => w > 0 && h > 0 ? (w, h) : null;
}
