using System.Buffers;
using System.IO.Pipelines;

namespace Roulette.Server.Realtime;

/// <summary>
/// The stream a realtime socket runs on: reads and writes straight on the connection's pipes. Writes go into
/// the output pipe; between <see cref="Hold"/> and <see cref="ReleaseAsync"/> they are not flushed, so a turn's
/// frames (and a keep-alive ping that comes between them) leave in one flush and one send. A read of no bytes
/// waits until data is there without taking a buffer, so an idle socket holds none.
/// </summary>
internal sealed class ConnectionStream(IDuplexPipe transport) : Stream
{
    private readonly PipeReader _input = transport.Input;
    private readonly PipeWriter _output = transport.Output;

    // The output pipe takes one writer at a time: the socket's own sends, and a release that comes from the
    // sending loop outside the socket's send lock.
    private readonly SemaphoreSlim _write = new(1, 1);
    private volatile bool _holding;
    private volatile bool _disposed;

    /// <summary>Writes from now on wait in the pipe until <see cref="ReleaseAsync"/>.</summary>
    public void Hold() => _holding = true;

    /// <summary>Flushes what was held and lets later writes flush themselves.</summary>
    public async ValueTask ReleaseAsync()
    {
        await _write.WaitAsync();
        try
        {
            _holding = false;
            await FlushOutputAsync(CancellationToken.None);
        }
        finally
        {
            _write.Release();
        }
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
            _output.Write(buffer.Span);
            if (!_holding)
            {
                await FlushOutputAsync(cancellationToken);
            }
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
        if (_holding)
        {
            return;
        }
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
