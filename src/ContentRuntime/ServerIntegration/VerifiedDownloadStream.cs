using System.Buffers;
using System.Diagnostics;
using System.Globalization;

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
/// answering 0. A transfer that stalls or trickles below <see cref="TransferProgressRule"/>
/// fails the read that is waiting with an <see cref="IOException"/> as well. Downloads hand over
/// a checked stream rather than a finished temporary file so that a large bundle is not written
/// to storage twice.
/// </remarks>
internal sealed class VerifiedDownloadStream : Stream
{
    private readonly Stream _inner;
    private readonly long? _declaredLength;
    private readonly string _description;
    private readonly Func<CancellationToken, ValueTask>? _confirmEndAsync;
    private readonly Action? _confirmEnd;
    private readonly object[] _owned;
    private readonly TimeSpan _window = TransferProgressRule.Window;
    private readonly long _minimumBytes = TransferProgressRule.MinimumBytes;

    // Cancels a read the progress rule gave up on; the stream is unusable afterwards.
    private readonly CancellationTokenSource _abandon = new();
    private string? _stalled;
    private TimeSpan _waitedInWindow;
    private long _bytesInWindow;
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

    /// <summary>The bandwidth limit every read of this download draws on; null reads as fast as the connection delivers.</summary>
    public BandwidthLimit? Limit { get; init; }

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

        // The progress rule needs a read it can wait on with a timer beside it; the blocking
        // form waits for that read, which never needs the caller's thread to complete.
        var rented = ArrayPool<byte>.Shared.Rent(buffer.Length);
        try
        {
            var read = ReadWatchedAsync(rented.AsMemory(0, buffer.Length), CancellationToken.None).AsTask().GetAwaiter().GetResult();
            rented.AsSpan(0, read).CopyTo(buffer);
            if (read > 0 || buffer.IsEmpty)
            {
                return Counted(read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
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

        var read = await ReadWatchedAsync(buffer, cancellationToken);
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
            _abandon.Dispose();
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
            _abandon.Dispose();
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

    /// <summary>
    /// One read under the bandwidth limit: the wait for the limit comes before the connection is
    /// asked, so it never counts as waiting for the server.
    /// </summary>
    private async ValueTask<int> ReadWatchedAsync(Memory<byte> buffer, CancellationToken cancellationToken)
    {
        if (Limit is not { } limit || buffer.IsEmpty || _stalled is not null)
        {
            return await ReadFromConnectionAsync(buffer, cancellationToken).ConfigureAwait(false);
        }

        var granted = await limit.AcquireAsync(buffer.Length, cancellationToken).ConfigureAwait(false);
        var read = 0;
        try
        {
            read = await ReadFromConnectionAsync(buffer[..granted], cancellationToken).ConfigureAwait(false);
            return read;
        }
        finally
        {
            limit.Complete(granted, read);
        }
    }

    /// <summary>
    /// One read from the connection under the progress rule. A read that completes at once costs
    /// nothing extra; one that waits gets a timer for what is left of the current window, and
    /// when a window passes with too few bytes the read is abandoned as a transfer error.
    /// </summary>
    private async ValueTask<int> ReadFromConnectionAsync(Memory<byte> buffer, CancellationToken cancellationToken)
    {
        if (_stalled is not null)
        {
            throw new TransferStalledException(_stalled);
        }

        if (buffer.IsEmpty)
        {
            return await _inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        }

        using var linked = cancellationToken.CanBeCanceled ? CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _abandon.Token) : null;
        var pending = _inner.ReadAsync(buffer, linked?.Token ?? _abandon.Token);
        if (pending.IsCompleted)
        {
            var ready = await pending.ConfigureAwait(false);
            _bytesInWindow += ready;
            return ready;
        }

        var reading = pending.AsTask();
        var waitStarted = Stopwatch.GetTimestamp();
        while (true)
        {
            using var stopTimer = new CancellationTokenSource();
            var left = _window - _waitedInWindow;
            var timer = Task.Delay(left > TimeSpan.Zero ? left : TimeSpan.Zero, stopTimer.Token);
            if (await Task.WhenAny(reading, timer).ConfigureAwait(false) == reading)
            {
                stopTimer.Cancel();
                break;
            }

            // A whole window of waiting has passed.
            if (_bytesInWindow < _minimumBytes)
            {
                _stalled = string.Create(
                    CultureInfo.InvariantCulture,
                    $"The download of {_description} stalled: fewer than {_minimumBytes} bytes arrived within {_window.TotalSeconds:0.###} s.");
                _abandon.Cancel();
                _ = reading.ContinueWith(static t => t.Exception, CancellationToken.None, TaskContinuationOptions.NotOnRanToCompletion, TaskScheduler.Default);
                throw new TransferStalledException(_stalled);
            }

            _bytesInWindow = 0;
            _waitedInWindow = TimeSpan.Zero;
            waitStarted = Stopwatch.GetTimestamp();
        }

        var read = await reading.ConfigureAwait(false);
        _waitedInWindow += Stopwatch.GetElapsedTime(waitStarted);
        _bytesInWindow += read;
        if (_waitedInWindow >= _window)
        {
            // The window ended while this read was completing: the bytes it brought count for
            // the window that ended, which is judged leniently, and the next one starts empty.
            _bytesInWindow = 0;
            _waitedInWindow = TimeSpan.Zero;
        }

        return read;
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
