using System.Buffers;

namespace Roulette.Server.Realtime;

/// <summary>
/// The upgraded connection stream under a socket, with writes that can be held: between <see cref="Hold"/> and
/// <see cref="ReleaseAsync"/> every write (of the socket's frames, and of a keep-alive ping that comes between
/// them) is copied into one pooled buffer, which then goes to the connection in one write and one flush. The
/// server's stream flushes on every write, so without this each frame of a turn cost its own flush and send.
/// Reads pass straight through.
/// </summary>
internal sealed class HeldWriteStream(Stream inner) : Stream
{
    private const int FirstHeldBytes = 4096;

    // One write at a time reaches the inner stream: a released batch and a write made while nothing was held.
    private readonly SemaphoreSlim _write = new(1, 1);
    private readonly object _gate = new();
    private bool _holding;
    private byte[]? _held;
    private int _heldLength;

    /// <summary>Writes from now on wait in the buffer until <see cref="ReleaseAsync"/>.</summary>
    public void Hold()
    {
        lock (_gate)
        {
            _holding = true;
        }
    }

    /// <summary>Writes what was held in one write (which flushes) and lets later writes through.</summary>
    public async ValueTask ReleaseAsync()
    {
        await _write.WaitAsync();
        byte[]? held;
        int length;
        lock (_gate)
        {
            _holding = false;
            held = _held;
            length = _heldLength;
            _held = null;
            _heldLength = 0;
        }
        try
        {
            if (held is not null && length > 0)
            {
                await inner.WriteAsync(held.AsMemory(0, length));
            }
        }
        finally
        {
            if (held is not null)
            {
                ArrayPool<byte>.Shared.Return(held);
            }
            _write.Release();
        }
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (TryHold(buffer.Span))
        {
            return;
        }
        await _write.WaitAsync(cancellationToken);
        try
        {
            await inner.WriteAsync(buffer, cancellationToken);
        }
        finally
        {
            _write.Release();
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count)
    {
        if (TryHold(buffer.AsSpan(offset, count)))
        {
            return;
        }
        _write.Wait();
        try
        {
            inner.Write(buffer, offset, count);
        }
        finally
        {
            _write.Release();
        }
    }

    public override Task FlushAsync(CancellationToken cancellationToken)
    {
        lock (_gate)
        {
            if (_holding)
            {
                return Task.CompletedTask;
            }
        }
        return inner.FlushAsync(cancellationToken);
    }

    public override void Flush()
    {
        lock (_gate)
        {
            if (_holding)
            {
                return;
            }
        }
        inner.Flush();
    }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => inner.ReadAsync(buffer, cancellationToken);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => inner.ReadAsync(buffer, offset, count, cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

    public override bool CanRead => inner.CanRead;

    public override bool CanWrite => inner.CanWrite;

    public override bool CanSeek => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
            lock (_gate)
            {
                if (_held is not null)
                {
                    ArrayPool<byte>.Shared.Return(_held);
                    _held = null;
                }
            }
        }
        base.Dispose(disposing);
    }

    public override ValueTask DisposeAsync()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }

    /// <summary>Copies the bytes into the held buffer when writes are held; false when they may go out now.</summary>
    private bool TryHold(ReadOnlySpan<byte> bytes)
    {
        lock (_gate)
        {
            if (!_holding)
            {
                return false;
            }
            if (_held is null || _held.Length - _heldLength < bytes.Length)
            {
                var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(FirstHeldBytes, (_heldLength + bytes.Length) * 2));
                if (_held is not null)
                {
                    _held.AsSpan(0, _heldLength).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(_held);
                }
                _held = bigger;
            }
            bytes.CopyTo(_held.AsSpan(_heldLength));
            _heldLength += bytes.Length;
            return true;
        }
    }
}
