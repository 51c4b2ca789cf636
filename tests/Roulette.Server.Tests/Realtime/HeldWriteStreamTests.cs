/*
 * Drives HeldWriteStream through Hold, writes and ReleaseAsync on top of a stream that records
 * each write as a separate string. Between Hold and ReleaseAsync nothing may reach the inner
 * stream; the release then passes the held bytes on as one write, or makes no write if there are
 * none.
 */
using System.Text;
using Roulette.Server.Realtime;

namespace Roulette.Server.Tests.Realtime;

public sealed class HeldWriteStreamTests
{
    /// <summary>The connection stream as the server sees it: each write arrives as one piece.</summary>
    private sealed class RecordingStream : MemoryStream
    {
        public List<string> Writes { get; } = [];

        /// <summary>
        /// Only this overload records. The bytes are decoded at once, as the caller may reuse its
        /// buffer after the write completes.
        /// </summary>
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            lock (Writes)
                Writes.Add(Encoding.UTF8.GetString(buffer.Span));
            return ValueTask.CompletedTask;
        }
    }

    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task Held_writes_leave_in_order_as_one_write_and_later_writes_go_straight_through()
    {
        var inner = new RecordingStream();
        var stream = new HeldWriteStream(inner);

        await stream.WriteAsync("a"u8.ToArray()).AsTask().WaitAsync(_limit);
        stream.Hold();
        // Bigger than the first held buffer, so the held bytes are moved to a larger one on the way.
        var big = new string('x', 10_000);
        foreach (var part in new[] { "b", "c", big, "d" })
            await stream.WriteAsync(Encoding.UTF8.GetBytes(part)).AsTask().WaitAsync(_limit);
        // A flush during the hold must not push the held bytes out: the inner stream still shows
        // just "a".
        await stream.FlushAsync().WaitAsync(_limit);
        Assert.Equal(["a"], inner.Writes);

        await stream.ReleaseAsync().AsTask().WaitAsync(_limit);
        await stream.WriteAsync("e"u8.ToArray()).AsTask().WaitAsync(_limit);

        // Six writes became three: the four held parts arrive as one string of 10,003 characters.
        Assert.Equal(["a", "bc" + big + "d", "e"], inner.Writes);
    }

    [Fact]
    public async Task A_release_with_nothing_held_writes_nothing()
    {
        var inner = new RecordingStream();
        var stream = new HeldWriteStream(inner);

        stream.Hold();
        await stream.ReleaseAsync().AsTask().WaitAsync(_limit);

        Assert.Empty(inner.Writes);
    }
}
