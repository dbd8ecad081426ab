namespace Vrt.Halvesta.Core.Miscellaneous.Utils;

/// <summary>
/// A read-only pass-through that ends after a limit and notes whether the source went on past it.
/// It reads at most one byte beyond the limit from its source, so a body with no declared length
/// (a chunked download, a server that sends no size) can never fill the disk; that extra byte is
/// never handed on. Closing it closes the wrapped stream.
/// </summary>
internal sealed class SizeLimitedReadStream : PassThroughReadStream
{
    private readonly long _limit;
    private long _delivered;

    public SizeLimitedReadStream(Stream inner, long limit)
        : base(inner)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        _limit = limit;
    }

    /// <summary>True once the source has shown a byte past the limit.</summary>
    public bool LimitExceeded { get; private set; }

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
            return ProbePastLimit(Inner.Read(stackalloc byte[1]));
        }

        var read = Inner.Read(buffer[..Allowed(buffer.Length)]);
        _delivered += read;
        return read;
    }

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
            return ProbePastLimit(await Inner.ReadAsync(new byte[1], cancellationToken));
        }

        var read = await Inner.ReadAsync(buffer[..Allowed(buffer.Length)], cancellationToken);
        _delivered += read;
        return read;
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
