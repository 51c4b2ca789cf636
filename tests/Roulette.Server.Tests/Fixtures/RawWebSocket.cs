using System.Buffers.Binary;
using System.Text;

namespace Roulette.Server.Tests.Fixtures;

/// <summary>
/// A realtime socket spoken by hand on one TCP connection: masked frames out, and frames read exactly as the
/// server put them on the wire, so a test sees their heads, their order and what follows a close.
/// </summary>
public sealed class RawWebSocket : IDisposable
{
    public const int Text = 0x1;
    public const int Close = 0x8;
    public const int Ping = 0x9;
    public const int Pong = 0xA;

    private readonly RawConnection _raw;

    private RawWebSocket(RawConnection raw) => _raw = raw;

    public static async Task<RawWebSocket> OpenAsync(Uri server, string token)
    {
        var raw = await RawConnection.OpenAsync(server);
        await raw.SendAsync($"GET /v1/realtime?token={Uri.EscapeDataString(token)} HTTP/1.1\r\nHost: {server.Authority}\r\n"
            + "Connection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 101 ", await raw.ReadAnswerAsync());
        return new RawWebSocket(raw);
    }

    public Task SendTextAsync(string text) => SendAsync(Text, Encoding.UTF8.GetBytes(text));

    /// <summary>One final frame, masked as a client's must be.</summary>
    public Task SendAsync(int opcode, byte[] payload)
    {
        var head = new List<byte> { (byte)(0x80 | opcode) };
        if (payload.Length < 126)
        {
            head.Add((byte)(0x80 | payload.Length));
        }
        else
        {
            head.Add(0x80 | 126);
            head.Add((byte)(payload.Length >> 8));
            head.Add((byte)payload.Length);
        }
        byte[] mask = [0x5A, 0xC3, 0x01, 0x7E];
        head.AddRange(mask);
        var frame = new byte[head.Count + payload.Length];
        head.CopyTo(frame);
        for (var i = 0; i < payload.Length; i++)
        {
            frame[head.Count + i] = (byte)(payload[i] ^ mask[i % 4]);
        }
        return _raw.SendAsync(frame);
    }

    /// <summary>
    /// The next frame as the server wrote it; null once the server has closed the connection. A server frame is
    /// final and unmasked here, and its length takes the shortest form: anything else fails the test.
    /// </summary>
    public async Task<(int Opcode, byte[] Payload)?> ReadFrameAsync()
    {
        byte[] head;
        try
        {
            head = await _raw.ReadBytesAsync(2);
        }
        catch (IOException)
        {
            return null;
        }
        Assert.True((head[0] & 0x80) != 0, $"frame not final: {head[0]:X2}");
        Assert.Equal(0, head[0] & 0x70);
        Assert.True((head[1] & 0x80) == 0, "a server frame must not be masked");
        long length = head[1] & 0x7F;
        if (length == 126)
        {
            length = BinaryPrimitives.ReadUInt16BigEndian(await _raw.ReadBytesAsync(2));
            Assert.True(length >= 126, $"length {length} in the 16-bit form");
        }
        else if (length == 127)
        {
            length = (long)BinaryPrimitives.ReadUInt64BigEndian(await _raw.ReadBytesAsync(8));
            Assert.True(length > ushort.MaxValue, $"length {length} in the 64-bit form");
        }
        return (head[0] & 0x0F, length == 0 ? [] : await _raw.ReadBytesAsync((int)length));
    }

    public void Dispose() => _raw.Dispose();
}
