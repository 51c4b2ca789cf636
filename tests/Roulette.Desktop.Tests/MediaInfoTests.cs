/*
 * Tests how MediaInfo reads picture sizes, picture kinds and sound lengths from the leading bytes
 * of a file. The helpers build just enough of a PNG, JPEG or WAV for the header to be read, and
 * the tests then spoil one part at a time and expect null.
 */
using Roulette.Desktop.Assets;

namespace Roulette.Desktop.Tests;

public sealed class MediaInfoTests
{
    internal static byte[] Png(int w, int h)
    {
        // 33 bytes hold the 8-byte signature and one IHDR chunk: 4 for length, 4 for type, 13 of
        // data and 4 for a checksum, which stays zero.
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    /// <summary>
    /// The frame header stores height before width, each as two big-endian bytes. A size such as 1
    /// by 4000 therefore exposes swapped fields or a dropped high byte.
    /// </summary>
    private static byte[] Jpeg(int w, int h) =>
    [
        0xFF, 0xD8,
        0xFF, 0xE0, 0x00, 0x04, 0x00, 0x00,             // an APP0 segment to skip
        0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 0x03, 0, 0, 0, 0, 0, 0, 0, 0, 0,
    ];

    private static byte[] Wav(int byteRate, int dataBytes)
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(byteRate / 2); w.Write(byteRate); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes); w.Write(new byte[dataBytes]);
        return m.ToArray();
    }

    [Theory]
    [InlineData(192, 128)]
    [InlineData(1, 4000)]
    public void Picture_sizes_come_from_png_and_jpeg_headers(int w, int h)
    {
        Assert.Equal((w, h), MediaInfo.PictureSize(Png(w, h)));
        Assert.Equal((w, h), MediaInfo.PictureSize(Jpeg(w, h)));
        Assert.Equal(".png", MediaInfo.PictureKind(Png(w, h)));
        Assert.Equal(".jpg", MediaInfo.PictureKind(Jpeg(w, h)));
    }

    [Fact]
    public void Other_bytes_are_no_picture()
    {
        Assert.Null(MediaInfo.PictureSize("<html>hello</html>"u8.ToArray()));
        Assert.Null(MediaInfo.PictureSize(Png(0, 10)));
        // Twenty bytes still include the width at offset 16 but end just before the height at
        // offset 20.
        Assert.Null(MediaInfo.PictureSize(Png(10, 10).AsSpan(0, 20)));
        Assert.Null(MediaInfo.PictureKind("GIF89a"u8.ToArray()));
    }

    [Fact]
    public void Wav_length_is_data_bytes_over_byte_rate_and_other_bytes_have_none()
    {
        Assert.Equal(0.5f, MediaInfo.WavSeconds(Wav(32000, 16000)));
        Assert.Null(MediaInfo.WavSeconds("OggS...."u8.ToArray()));
        // A byte rate of 0 must give null, as dividing by it would give no usable length.
        Assert.Null(MediaInfo.WavSeconds(Wav(0, 100)));
    }
}
