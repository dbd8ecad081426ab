namespace Vrt.Halvesta.Core.Miscellaneous.Utils;

/// <summary>
/// A read-only pass-through that ends after a limit and notes whether the source went on past it.
/// It reads at most one byte beyond the limit from its source, so a body with no declared length
/// (a chunked download, a server that sends no size) can never fill the disk; that extra byte is
/// never handed on. Closing it closes the wrapped stream.
/// </summary>
internal sealed class SizeLimitedReadStream : Stream
{
    private readonly Stream _inner;
    private readonly long _limit;
    private long _delivered;

    public SizeLimitedReadStream(Stream inner, long limit)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        _limit = limit;
    }

    /// <summary>True once the source has shown a byte past the limit.</summary>
    public bool LimitExceeded { get; private set; }

    public override bool CanRead => _inner.CanRead;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (buffer.IsEmpty)
        {
            return 0;
        }

        if (LimitExceeded)
        {
            return 0;
        }

        if (_delivered == _limit)
        {
            return ProbePastLimit(_inner.Read(stackalloc byte[1]));
        }

        var read = _inner.Read(buffer[..Allowed(buffer.Length)]);
        _delivered += read;
        return read;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (buffer.IsEmpty)
        {
            return 0;
        }

        if (LimitExceeded)
        {
            return 0;
        }

        if (_delivered == _limit)
        {
            return ProbePastLimit(await _inner.ReadAsync(new byte[1], cancellationToken));
        }

        var read = await _inner.ReadAsync(buffer[..Allowed(buffer.Length)], cancellationToken);
        _delivered += read;
        return read;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _inner.Dispose();
        }

        base.Dispose(disposing);
    }

    private int Allowed(int wanted) => (int)Math.Min(wanted, _limit - _delivered);

    // At the limit the copy sees the end either way; one more byte tells a source that really
    // ended from one that would have gone on.
    private int ProbePastLimit(int read)
    {
        if (read > 0)
        {
            LimitExceeded = true;
        }

        return 0;
    }
}
