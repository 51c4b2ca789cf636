using System.Buffers;
using System.IO.Pipelines;

namespace Roulette.Bench.Frames;

/// <summary>
/// The earlier send path's stream, for the baseline: every write goes into the pipe under a lock, and the held
/// writes of a batch are flushed once by <see cref="ReleaseAsync"/>.
/// </summary>
internal sealed class HeldPipeStream(PipeWriter output) : Stream
{
    private readonly SemaphoreSlim _write = new(1, 1);

    public async ValueTask ReleaseAsync()
    {
        await _write.WaitAsync();
        try
        {
            await output.FlushAsync();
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
            output.Write(buffer.Span);
        }
        finally
        {
            _write.Release();
        }
    }

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override void Flush()
    {
    }

    // A socket needs a readable stream; this one is never read.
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
}
