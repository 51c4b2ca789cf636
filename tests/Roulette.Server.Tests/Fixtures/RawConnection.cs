using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Roulette.Server.Tests.Fixtures;

/// <summary>One TCP connection to the server, for requests as bytes on the wire; every read is bounded by the test limit.</summary>
public sealed partial class RawConnection : IDisposable
{
    private readonly TcpClient _tcp = new();
    private readonly List<byte> _unread = [];

    private RawConnection()
    {
    }

    public NetworkStream Stream => _tcp.GetStream();

    public static async Task<RawConnection> OpenAsync(Uri server)
    {
        var connection = new RawConnection();
        await connection._tcp.ConnectAsync(server.Host, server.Port).WaitAsync(TestServer.Limit);
        return connection;
    }

    public Task SendAsync(string text) => SendAsync(Encoding.ASCII.GetBytes(text));

    public async Task SendAsync(byte[] bytes) => await Stream.WriteAsync(bytes).AsTask().WaitAsync(TestServer.Limit);

    /// <summary>The head and the body of the next answer, sized by Content-Length or chunked; what the connection sent up to its close when it closes first.</summary>
    public async Task<string> ReadAnswerAsync()
    {
        while (true)
        {
            var all = Encoding.UTF8.GetString([.. _unread]);
            var end = all.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0)
            {
                var length = ContentLength().Match(all[..end]);
                var bodyEnd = length.Success ? end + 4 + int.Parse(length.Groups[1].Value) : all.IndexOf("\r\n0\r\n\r\n", end, StringComparison.Ordinal) is var last and >= 0 ? last + 7 : -1;
                if (all.StartsWith("HTTP/1.1 101", StringComparison.Ordinal))
                {
                    bodyEnd = end + 4;
                }
                if (bodyEnd >= 0 && bodyEnd <= all.Length)
                {
                    _unread.RemoveRange(0, Encoding.UTF8.GetByteCount(all[..bodyEnd]));
                    return all[..bodyEnd];
                }
            }
            if (!await ReadMoreAsync())
            {
                _unread.Clear();
                return all;
            }
        }
    }

    /// <summary>The next bytes the server sends, exactly <paramref name="count"/> of them.</summary>
    public async Task<byte[]> ReadBytesAsync(int count)
    {
        while (_unread.Count < count)
        {
            if (!await ReadMoreAsync())
            {
                throw new IOException("The connection closed before the bytes arrived.");
            }
        }
        var bytes = _unread.GetRange(0, count).ToArray();
        _unread.RemoveRange(0, count);
        return bytes;
    }

    /// <summary>Whether the server closes the connection, reading (and dropping) whatever it still sends.</summary>
    public async Task<bool> ClosesAsync()
    {
        try
        {
            while (await ReadMoreAsync())
            {
            }
            return true;
        }
        catch (IOException)
        {
            return true;
        }
    }

    public void Dispose() => _tcp.Dispose();

    private async Task<bool> ReadMoreAsync()
    {
        var buffer = new byte[8192];
        var read = await Stream.ReadAsync(buffer).AsTask().WaitAsync(TestServer.Limit);
        _unread.AddRange(buffer.AsSpan(0, read));
        return read > 0;
    }

    [GeneratedRegex("(?im)^content-length: *(\\d+)")]
    private static partial Regex ContentLength();
}
