namespace Vrt.Halvesta.Core.PatchesServerIntegration;

/// <summary>
/// The stream a handler hands over for a download. It reads straight from the connection (so
/// the caller's copy reports real progress and nothing is buffered twice) and owns everything
/// the transfer needs, which its disposing releases.
/// </summary>
/// <remarks>
/// A transfer that stops early must read as a failure, never as a shorter file: when the
/// connection ends before the length the server declared, or the server does not confirm the
/// transfer, the read that reaches the end throws <see cref="IOException"/> instead of
/// answering 0. Downloads hand over a checked stream rather than a finished temporary file so
/// that a large bundle is not written to storage twice.
/// </remarks>
internal sealed class VerifiedDownloadStream : Stream
{
    private readonly Stream _inner;
    private readonly long? _declaredLength;
    private readonly string _description;
    private readonly Func<CancellationToken, ValueTask>? _confirmEndAsync;
    private readonly Action? _confirmEnd;
    private readonly object[] _owned;
    private long _received;
    private bool _ended;
    private bool _disposed;

    /// <param name="inner">The body as the client delivers it.</param>
    /// <param name="declaredLength">The length the server announced, or null when it announced none.</param>
    /// <param name="description">What is being downloaded, for the failure message.</param>
    /// <param name="confirmEnd">Checks, once the body ended, that the server confirms the transfer; throws when it does not.</param>
    /// <param name="confirmEndAsync">The same check for asynchronous reads.</param>
    /// <param name="owned">What the transfer holds open (response, client), each disposable, released after the body in this order.</param>
    public VerifiedDownloadStream(
        Stream inner,
        long? declaredLength,
        string description,
        Action? confirmEnd = null,
        Func<CancellationToken, ValueTask>? confirmEndAsync = null,
        params object[] owned)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        _declaredLength = declaredLength;
        _description = description;
        _confirmEnd = confirmEnd;
        _confirmEndAsync = confirmEndAsync;
        _owned = owned.All(o => o is IDisposable or IAsyncDisposable)
            ? owned
            : throw new ArgumentException("Everything a download holds must be disposable.", nameof(owned));
    }

    public override bool CanRead => !_disposed;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    /// <summary>The declared length; a body without one has no length to tell.</summary>
    public override long Length => _declaredLength ?? throw new NotSupportedException("The server declared no length for " + _description + ".");

    public override long Position
    {
        get => _received;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_ended)
        {
            return 0;
        }

        var read = _inner.Read(buffer);
        if (read > 0 || buffer.IsEmpty)
        {
            return Counted(read);
        }

        CheckLength();
        _confirmEnd?.Invoke();
        _ended = true;
        return 0;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_ended)
        {
            return 0;
        }

        var read = await _inner.ReadAsync(buffer, cancellationToken);
        if (read > 0 || buffer.IsEmpty)
        {
            return Counted(read);
        }

        CheckLength();
        if (_confirmEndAsync is not null)
        {
            await _confirmEndAsync(cancellationToken);
        }
        else
        {
            _confirmEnd?.Invoke();
        }

        _ended = true;
        return 0;
    }

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing && !_disposed)
        {
            _disposed = true;
            _inner.Dispose();
            foreach (var owned in _owned)
            {
                switch (owned)
                {
                    case IDisposable disposable:
                        disposable.Dispose();
                        break;
                    case IAsyncDisposable asyncDisposable:
                        asyncDisposable.DisposeAsync().AsTask().GetAwaiter().GetResult();
                        break;
                }
            }
        }

        base.Dispose(disposing);
    }

    public override async ValueTask DisposeAsync()
    {
        if (!_disposed)
        {
            _disposed = true;
            await _inner.DisposeAsync();
            foreach (var owned in _owned)
            {
                switch (owned)
                {
                    case IAsyncDisposable asyncDisposable:
                        await asyncDisposable.DisposeAsync();
                        break;
                    case IDisposable disposable:
                        disposable.Dispose();
                        break;
                }
            }
        }

        await base.DisposeAsync();
    }

    private int Counted(int read)
    {
        _received += read;
        if (_declaredLength is { } declared && _received > declared)
        {
            throw new IOException($"The download of {_description} delivered more than the {declared} bytes the server declared.");
        }

        return read;
    }

    private void CheckLength()
    {
        if (_declaredLength is { } declared && _received != declared)
        {
            throw new IOException($"The download of {_description} ended after {_received} of {declared} bytes.");
        }
    }
}
