/*
 * Turns an inner stream into a forward-only source: the array-based reads are funnelled into the
 * span and memory overloads, which a subclass overrides to apply its own rule to the bytes.
 * Members that would need a size, a position or a write throw NotSupportedException.
 */
namespace Vrt.Halvesta.Core.Miscellaneous.Utils;

/// <summary>
/// What the writer's read-side wrappers share: they read forward from one wrapped stream, never
/// seek or write, and closing one closes the stream it wraps.
/// </summary>
internal abstract class PassThroughReadStream : Stream
{
    protected PassThroughReadStream(Stream inner)
    {
        Inner = inner ?? throw new ArgumentNullException(nameof(inner));
    }

    public override bool CanRead => Inner.CanRead;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    protected Stream Inner { get; }

    /// <summary>
    /// A subclass must override the span overload: the default one in Stream calls this array
    /// overload, so the two would call each other without end. ReadAsync has the same pairing
    /// between its memory and array overloads.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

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
            Inner.Dispose();
        }

        base.Dispose(disposing);
    }
}
