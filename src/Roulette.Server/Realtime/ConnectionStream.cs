using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;

namespace Roulette.Server.Realtime;

/// <summary>
/// The stream a realtime socket runs on: reads and writes straight on the connection's pipes. The server's own
/// messages do not pass through the socket's framing: <see cref="WriteTextFramesAsync"/> writes a run of them
/// as unmasked text frames into the output pipe and flushes once. The socket's own frames (pong, ping, close)
/// come through <see cref="WriteAsync(ReadOnlyMemory{byte}, CancellationToken)"/>, one whole frame a write, and
/// flush themselves. Both take the same lock, so frames never interleave, and no text frame follows a close.
/// A read of no bytes waits until data is there without taking a buffer, so an idle socket holds none.
/// </summary>
internal sealed class ConnectionStream(IDuplexPipe transport) : Stream
{
    private const byte FinalText = 0x81;
    private const byte CloseOpcode = 0x8;

    private readonly PipeReader _input = transport.Input;
    private readonly PipeWriter _output = transport.Output;

    // The output pipe takes one writer at a time: the server's text frames and the socket's own frames.
    private readonly SemaphoreSlim _write = new(1, 1);
    private volatile bool _disposed;
    // Set under the write lock once a close frame went out: what is queued after it is dropped.
    private bool _closeSent;

    /// <summary>
    /// Writes <paramref name="count"/> payloads from <paramref name="start"/> as one text frame each, in order,
    /// and flushes once. Returns false, writing nothing, once the socket has sent its close.
    /// </summary>
    public async ValueTask<bool> WriteTextFramesAsync(List<byte[]> payloads, int start, int count)
    {
        await _write.WaitAsync();
        try
        {
            if (_disposed)
            {
                throw new IOException("The connection is closed.");
            }
            if (_closeSent)
            {
                return false;
            }
            for (var i = start; i < start + count; i++)
            {
                WriteTextFrame(payloads[i]);
            }
            await FlushOutputAsync(CancellationToken.None);
            return true;
        }
        finally
        {
            _write.Release();
        }
    }

    /// <summary>A final, unmasked text frame: the head (2, 4 or 10 bytes as the length needs) and the payload.</summary>
    private void WriteTextFrame(byte[] payload)
    {
        var head = _output.GetSpan(10);
        head[0] = FinalText;
        int headLength;
        if (payload.Length < 126)
        {
            head[1] = (byte)payload.Length;
            headLength = 2;
        }
        else if (payload.Length <= ushort.MaxValue)
        {
            head[1] = 126;
            BinaryPrimitives.WriteUInt16BigEndian(head[2..], (ushort)payload.Length);
            headLength = 4;
        }
        else
        {
            head[1] = 127;
            BinaryPrimitives.WriteUInt64BigEndian(head[2..], (ulong)payload.Length);
            headLength = 10;
        }
        _output.Advance(headLength);
        _output.Write(payload);
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        await _write.WaitAsync(cancellationToken);
        try
        {
            if (_disposed)
            {
                throw new IOException("The connection is closed.");
            }
            if (_closeSent)
            {
                // The socket sends nothing after its close; only a repeated close could come here.
                return;
            }
            // The socket writes each of its frames whole: the first byte carries the opcode.
            _closeSent = !buffer.IsEmpty && (buffer.Span[0] & 0x0F) == CloseOpcode;
            _output.Write(buffer.Span);
            await FlushOutputAsync(cancellationToken);
        }
        finally
        {
            _write.Release();
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();

    public override async Task FlushAsync(CancellationToken cancellationToken)
    {
        await _write.WaitAsync(cancellationToken);
        try
        {
            await FlushOutputAsync(cancellationToken);
        }
        finally
        {
            _write.Release();
        }
    }

    public override void Flush() => FlushAsync(CancellationToken.None).GetAwaiter().GetResult();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (_disposed)
        {
            return 0;
        }
        var result = await _input.ReadAsync(cancellationToken);
        var data = result.Buffer;
        if (buffer.IsEmpty || data.IsEmpty || result.IsCanceled || _disposed)
        {
            // Nothing examined, so the next read sees these bytes at once; no bytes and no more coming is the end,
            // and so is a disposed stream (every read after it, too: a socket reads again after a read of none).
            _input.AdvanceTo(data.Start);
            return 0;
        }
        var count = (int)Math.Min(data.Length, buffer.Length);
        data.Slice(0, count).CopyTo(buffer.Span);
        _input.AdvanceTo(data.GetPosition(count));
        return count;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();

    public override bool CanRead => true;

    public override bool CanWrite => true;

    public override bool CanSeek => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    /// <summary>
    /// An aborted socket disposes its stream: a read waiting for the peer and a flush waiting for a peer that
    /// does not read both end. The pipes themselves belong to the connection, which completes them.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _disposed = true;
            _input.CancelPendingRead();
            _output.CancelPendingFlush();
        }
        base.Dispose(disposing);
    }

    public override ValueTask DisposeAsync()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }

    private async ValueTask FlushOutputAsync(CancellationToken cancellationToken)
    {
        if (_disposed)
        {
            throw new IOException("The connection is closed.");
        }
        var result = await _output.FlushAsync(cancellationToken);
        if (result.IsCanceled || result.IsCompleted)
        {
            throw new IOException("The connection is closed.");
        }
    }
}
