using System.Buffers;
using System.IO.Pipelines;
using System.Net.WebSockets;
using System.Text;
using Roulette.Server.Realtime;

namespace Roulette.Server.Tests.Realtime;

public sealed class ConnectionStreamTests
{
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(10);

    /// <summary>A connection's two pipes, seen from the server (the stream) and from the wire (the test).</summary>
    private sealed class Wire : IDuplexPipe
    {
        public Pipe ToServer { get; } = new();
        // Never full: a test reads what was flushed only after the write has returned.
        public Pipe FromServer { get; } = new(new PipeOptions(pauseWriterThreshold: 0));
        public PipeReader Input => ToServer.Reader;
        public PipeWriter Output => FromServer.Writer;

        /// <summary>Everything flushed to the wire so far; null while nothing was flushed.</summary>
        public byte[]? FlushedBytes()
        {
            if (!FromServer.Reader.TryRead(out var result))
            {
                return null;
            }
            var bytes = result.Buffer.ToArray();
            FromServer.Reader.AdvanceTo(result.Buffer.End);
            return bytes;
        }
    }

    [Fact]
    public async Task A_run_of_text_frames_leaves_in_one_flush_that_a_websocket_reads_back_whole_and_in_order()
    {
        var wire = new Wire();
        var stream = new ConnectionStream(wire);
        // Both sides of each length form (7-bit, 16-bit, 64-bit); the larger ones span several pipe segments.
        int[] lengths = [0, 1, 125, 126, 65_535, 65_536, 200_000];
        var payloads = lengths.Select((length, i) => Enumerable.Range(0, length).Select(b => (byte)('a' + (b + i) % 26)).ToArray()).ToList();
        payloads.Insert(0, "skipped"u8.ToArray());

        Assert.True(await stream.WriteTextFramesAsync(payloads, 1, lengths.Length).AsTask().WaitAsync(_limit));
        var bytes = wire.FlushedBytes()!;
        Assert.Null(wire.FlushedBytes());

        // The runtime's own client side of the protocol is the reader: it rejects a masked or misframed server frame.
        using var client = WebSocket.CreateFromStream(new MemoryStream(bytes), new WebSocketCreationOptions { IsServer = false });
        foreach (var expected in payloads.Skip(1))
        {
            var buffer = new byte[expected.Length + 1];
            var length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                result = await client.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None).AsTask().WaitAsync(_limit);
                length += result.Count;
            }
            while (!result.EndOfMessage);
            Assert.Equal(WebSocketMessageType.Text, result.MessageType);
            Assert.Equal(expected, buffer[..length]);
        }
        Assert.Equal(bytes.Length, lengths.Sum() + 2 * 3 + 4 * 2 + 10 * 2);

        // The socket's own writes flush themselves.
        await stream.WriteAsync(new byte[] { 0x8A, 0x00 }).AsTask().WaitAsync(_limit);
        Assert.Equal([0x8A, 0x00], wire.FlushedBytes());
    }

    [Fact]
    public async Task No_text_frame_follows_the_sockets_close()
    {
        var wire = new Wire();
        var stream = new ConnectionStream(wire);
        List<byte[]> frames = ["before"u8.ToArray(), "after"u8.ToArray()];
        Assert.True(await stream.WriteTextFramesAsync(frames, 0, 1).AsTask().WaitAsync(_limit));
        Assert.Equal([0x81, 0x06, .. "before"u8.ToArray()], wire.FlushedBytes());

        // A close frame (1000) as the socket writes it: a frame in one write.
        await stream.WriteAsync(new byte[] { 0x88, 0x02, 0x03, 0xE8 }).AsTask().WaitAsync(_limit);
        Assert.Equal([0x88, 0x02, 0x03, 0xE8], wire.FlushedBytes());

        Assert.False(await stream.WriteTextFramesAsync(frames, 1, 1).AsTask().WaitAsync(_limit));
        Assert.Null(wire.FlushedBytes());
    }

    [Fact]
    public async Task A_read_of_no_bytes_waits_for_data_and_leaves_it_for_the_next_read()
    {
        var wire = new Wire();
        var stream = new ConnectionStream(wire);

        var waiting = stream.ReadAsync(Memory<byte>.Empty).AsTask();
        Assert.False(waiting.IsCompleted);
        await wire.ToServer.Writer.WriteAsync("hello"u8.ToArray()).AsTask().WaitAsync(_limit);
        Assert.Equal(0, await waiting.WaitAsync(_limit));

        var buffer = new byte[3];
        Assert.Equal(3, await stream.ReadAsync(buffer).AsTask().WaitAsync(_limit));
        Assert.Equal("hel", Encoding.UTF8.GetString(buffer));
        Assert.Equal(2, await stream.ReadAsync(buffer).AsTask().WaitAsync(_limit));

        await wire.ToServer.Writer.CompleteAsync();
        Assert.Equal(0, await stream.ReadAsync(buffer).AsTask().WaitAsync(_limit));
    }

    [Fact]
    public async Task Disposing_ends_a_read_that_waits_and_every_later_read_and_write()
    {
        var wire = new Wire();
        var stream = new ConnectionStream(wire);
        // A socket waits with a read of no bytes, then reads into its buffer: neither may wait once disposed.
        var waiting = stream.ReadAsync(Memory<byte>.Empty).AsTask();

        await stream.DisposeAsync();

        Assert.Equal(0, await waiting.WaitAsync(_limit));
        Assert.Equal(0, await stream.ReadAsync(new byte[8]).AsTask().WaitAsync(_limit));
        await Assert.ThrowsAsync<IOException>(() => stream.WriteAsync("x"u8.ToArray()).AsTask().WaitAsync(_limit));
    }
}
