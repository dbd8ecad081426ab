/*
 * Stream doubles that let tests control or observe how the engine does its I/O: one hides seeking,
 * one gives short reads, one computes its content, and one counts and hashes what it receives. The
 * first two forward to an inner stream and don't dispose it, so the test keeps ownership. None of
 * them is synchronised, so each belongs to one reader or writer at a time.
 */
namespace Vrt.Halvesta.DeltaEngine.Tests;

/// <summary>Passes reads and writes through but cannot seek, like a network stream.</summary>
internal sealed class NonSeekableStream(Stream inner) : Stream
{
    public override bool CanRead => inner.CanRead;
    public override bool CanSeek => false;
    public override bool CanWrite => inner.CanWrite;
    /// <summary>
    /// Length and Position throw rather than forward, so code that uses them without checking
    /// CanSeek fails at once instead of passing by luck.
    /// </summary>
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() => inner.Flush();
    /// <summary>
    /// The base class routes span reads through this overload, so overriding the array form is
    /// enough here and in TrickleStream.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
}

/// <summary>A seekable stream that answers every read with at most a few bytes, to catch code that trusts one read.</summary>
internal sealed class TrickleStream(Stream inner, int maxPerRead) : Stream
{
    public override bool CanRead => true;
    public override bool CanSeek => inner.CanSeek;
    public override bool CanWrite => false;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => inner.Position = value; }
    public override void Flush() { }
    /// <summary>
    /// Caps the request, not the result, so no bytes are lost: asking for 2048 with a cap of 7
    /// returns at most 7 and the next call carries on from there. With a positive cap and count, 0
    /// still means the end of the inner stream.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, Math.Min(count, maxPerRead));
    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}

/// <summary>
/// A read-only, seekable stream of <paramref name="length"/> pseudo-random bytes computed from the position, so a
/// large basis costs no memory. Records the largest single read asked of it.
/// </summary>
internal sealed class GeneratedStream(long length, uint seed) : Stream
{
    private long _position;

    /// <summary>
    /// Holds the size asked for, not the number of bytes returned, so an oversized buffer shows up
    /// even near the end of the stream.
    /// </summary>
    public int LargestRead { get; private set; }
    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => length;
    public override long Position { get => _position; set => _position = value; }

    /// <summary>
    /// Depends only on position and seed, so bytes are the same in whatever order they are read,
    /// and a test can compute an expected byte without a stream. The multiplications are meant to
    /// wrap around; the top eight bits are returned.
    /// </summary>
    public static byte ByteAt(long position, uint seed)
    {
        var x = (ulong)position * 0x9E3779B97F4A7C15UL ^ seed;
        x ^= x >> 29;
        x *= 0xBF58476D1CE4E5B9UL;
        return (byte)(x >> 56);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        LargestRead = Math.Max(LargestRead, buffer.Length);
        // A position at or past the end makes the difference zero or negative, and the clamp turns
        // that into a read of 0 bytes. The upper bound is the buffer's length, so the cast to int
        // can't overflow.
        var n = (int)Math.Clamp(length - _position, 0, buffer.Length);
        for (var i = 0; i < n; i++)
        {
            buffer[i] = ByteAt(_position + i, seed);
        }

        _position += n;
        return n;
    }

    public override void Flush() { }
    /// <summary>
    /// Any origin other than Begin and Current counts from the end: with length 100, an offset of
    /// -10 gives 90. Positions past the end are accepted and simply read as empty.
    /// </summary>
    public override long Seek(long offset, SeekOrigin origin) =>
        _position = origin switch { SeekOrigin.Begin => offset, SeekOrigin.Current => _position + offset, _ => length + offset };
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}

/// <summary>Discards what is written, keeping only a count and a SHA-1.</summary>
internal sealed class HashingSinkStream : Stream
{
    private readonly System.Security.Cryptography.IncrementalHash _sha1 =
        System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA1);

    /// <summary>
    /// Stays readable although Length throws, so a test can see how much got out before a refusal.
    /// </summary>
    public long Written { get; private set; }
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    /// <summary>
    /// Gives the hash of everything written so far without resetting it, so it can be called
    /// between writes.
    /// </summary>
    public byte[] Hash() => _sha1.GetCurrentHash();
    public override void Flush() { }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    /// <summary>
    /// Forwards to the span overload, so both forms pass through one place and each byte is hashed
    /// and counted once.
    /// </summary>
    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        _sha1.AppendData(buffer);
        Written += buffer.Length;
    }
}
