/*
 * Serves a byte array as a forward-only stream and records how its consumer reads it. The array
 * and async overloads end in the span overload, which logs the requested size, runs the callback,
 * checks the failure limit and only then takes bytes from the inner memory stream. A test inspects
 * the recorded sizes, the byte total and the closed flag afterwards.
 */
namespace Vrt.Halvesta.Tests.Storage;

/// <summary>
/// A read-only stream that cannot seek (like a download), counting the bytes handed out and
/// the sizes asked for, and optionally failing after a number of bytes.
/// </summary>
public sealed class ProbeStream : Stream
{
    private readonly Stream _inner;
    private readonly long _failAfter;

    public ProbeStream(byte[] data, long failAfter = long.MaxValue, Action? onRead = null)
    {
        _inner = new MemoryStream(data, writable: false);
        _failAfter = failAfter;
        OnRead = onRead;
    }

    public Action? OnRead { get; }

    public long BytesRead { get; private set; }

    public List<int> RequestedSizes { get; } = new();

    public bool Closed { get; private set; }

    public override bool CanRead => !Closed;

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
        ObjectDisposedException.ThrowIf(Closed, this);
        RequestedSizes.Add(buffer.Length);
        OnRead?.Invoke();
        // The limit is compared with the bytes already handed out, so the read that crosses it
        // still succeeds. With a limit of 10, ample data and 8-byte reads, two reads return 16
        // bytes and the third throws; a limit of 0 fails the first read. The failing request is
        // already in the size list by then.
        if (BytesRead >= _failAfter)
        {
            throw new IOException("The connection was reset.");
        }

        var read = _inner.Read(buffer);
        BytesRead += read;
        return read;
    }

    /// <summary>
    /// The read finishes before the call returns, so an injected failure is thrown by the call
    /// itself and not carried by the returned task.
    /// </summary>
    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        ValueTask.FromResult(Read(buffer.Span));

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        Task.FromResult(Read(buffer.AsSpan(offset, count)));

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        Closed = true;
        base.Dispose(disposing);
    }
}
