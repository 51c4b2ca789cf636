using System.Buffers;
using System.IO.Pipelines;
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
        public Pipe FromServer { get; } = new();
        public PipeReader Input => ToServer.Reader;
        public PipeWriter Output => FromServer.Writer;

        /// <summary>Everything flushed to the wire so far, as one text; null while nothing was flushed.</summary>
        public string? Flushed()
        {
            if (!FromServer.Reader.TryRead(out var result))
            {
                return null;
            }
            var text = Encoding.UTF8.GetString(result.Buffer.ToArray());
            FromServer.Reader.AdvanceTo(result.Buffer.End);
            return text;
        }
    }

    [Fact]
    public async Task Held_writes_are_flushed_in_order_in_one_piece_and_later_writes_flush_themselves()
    {
        var wire = new Wire();
        var stream = new ConnectionStream(wire);

        await stream.WriteAsync("a"u8.ToArray()).AsTask().WaitAsync(_limit);
        Assert.Equal("a", wire.Flushed());

        stream.Hold();
        // Larger than a pipe segment, so the held bytes span several of them.
        var big = new string('x', 10_000);
        foreach (var part in new[] { "b", "c", big, "d" })
            await stream.WriteAsync(Encoding.UTF8.GetBytes(part)).AsTask().WaitAsync(_limit);
        await stream.FlushAsync().WaitAsync(_limit);
        Assert.Null(wire.Flushed());

        await stream.ReleaseAsync().AsTask().WaitAsync(_limit);
        Assert.Equal("bc" + big + "d", wire.Flushed());

        await stream.WriteAsync("e"u8.ToArray()).AsTask().WaitAsync(_limit);
        Assert.Equal("e", wire.Flushed());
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
