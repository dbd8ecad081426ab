/*
 * Turns a sequence of copy and data calls into a delta on an output stream. The constructor only
 * buffers the header; each `BeginData` must be followed by its payload through `WritePayload` or
 * `WritePayloadFrom`, and `Complete` must come last, since `Dispose` flushes nothing. Header,
 * commands and small payloads share one buffer, which is flushed before anything goes straight to
 * the output, so bytes keep their order. When the hash is known only afterwards,
 * `PatchExpectedHash` fills it in.
 */
using System.Buffers;
using System.Buffers.Binary;

namespace Vrt.Halvesta.DeltaEngine;

/// <summary>
/// Writes a delta: header, then commands through a pooled buffer. Holds back one copy so that a copy starting
/// where the previous one ended in the basis is merged into it, as the real tool's writer does.
/// </summary>
internal sealed class DeltaWriter : IDisposable
{
    private const int BufferSize = 64 * 1024;

    private readonly Stream _output;
    /// <summary>
    /// -1 marks an output that cannot seek, where the hash cannot be patched later.
    /// </summary>
    private readonly long _headerPosition;
    private readonly byte[] _buffer;
    private bool _disposed;
    private int _used;
    /// <summary>
    /// Meaningful only while `_pendingCopyLength` is above 0; zero length means no copy is held.
    /// </summary>
    private long _pendingCopyOffset;
    private long _pendingCopyLength;

    public DeltaWriter(Stream output, ReadOnlySpan<byte> expectedHash)
    {
        _output = output;
        _headerPosition = output.CanSeek ? output.Position : -1;
        _buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        var header = Reserve(OctodiffFormat.DeltaHeaderLength);
        var at = 0;
        OctodiffFormat.DeltaMagic.CopyTo(header);
        at += OctodiffFormat.DeltaMagic.Length;
        header[at++] = OctodiffFormat.Version;
        at += OctodiffFormat.WriteName(header[at..], OctodiffFormat.HashName);
        BinaryPrimitives.WriteInt32LittleEndian(header[at..], OctodiffFormat.HashLength);
        at += 4;
        // Must be 20 bytes: the rented array is not cleared, so a shorter hash would leave stale
        // bytes in the header.
        expectedHash.CopyTo(header[at..]);
        at += OctodiffFormat.HashLength;
        OctodiffFormat.EndOfMetadata.CopyTo(header[at..]);
    }

    public void Copy(long basisOffset, long length)
    {
        // Copy(0, 2048) then Copy(2048, 2048) becomes one command with offset 0 and length 4096; a
        // gap or a step backwards starts a new one.
        if (_pendingCopyLength > 0 && _pendingCopyOffset + _pendingCopyLength == basisOffset)
        {
            _pendingCopyLength += length;
            return;
        }

        WritePendingCopy();
        _pendingCopyOffset = basisOffset;
        _pendingCopyLength = length;
    }

    /// <summary>Starts a data command; the caller then writes exactly <paramref name="length"/> payload bytes.</summary>
    public void BeginData(long length)
    {
        // The held copy precedes this data in the new file, so its command has to be written
        // first.
        WritePendingCopy();
        var command = Reserve(1 + OctodiffFormat.DataArgumentsLength);
        command[0] = OctodiffFormat.DataCommand;
        BinaryPrimitives.WriteInt64LittleEndian(command[1..], length);
    }

    public void WritePayload(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length <= BufferSize - _used)
        {
            bytes.CopyTo(_buffer.AsSpan(_used));
            _used += bytes.Length;
            return;
        }

        FlushBuffer();
        if (bytes.Length < BufferSize)
        {
            bytes.CopyTo(_buffer);
            _used = bytes.Length;
        }
        else
        {
            _output.Write(bytes);
        }
    }

    /// <summary>Writes <paramref name="count"/> payload bytes read from <paramref name="source"/> at <paramref name="position"/>.</summary>
    public void WritePayloadFrom(Stream source, long position, long count)
    {
        // Keeps the command ahead of its payload and frees the buffer, which the loop reuses for
        // reading.
        FlushBuffer();
        source.Position = position;
        while (count > 0)
        {
            var want = (int)Math.Min(count, BufferSize);
            var read = source.ReadAtLeast(_buffer.AsSpan(0, want), want, throwOnEndOfStream: false);
            // The command already promised this many bytes, so a short read cannot be passed over.
            if (read < want)
            {
                throw new IOException("The new file became shorter while the delta was being built.");
            }

            _output.Write(_buffer, 0, read);
            count -= read;
        }
    }

    /// <summary>Writes the held-back copy and everything buffered.</summary>
    public void Complete()
    {
        WritePendingCopy();
        FlushBuffer();
        _output.Flush();
    }

    /// <summary>Overwrites the header's expected hash; only for a seekable output, after <see cref="Complete"/>.</summary>
    public void PatchExpectedHash(ReadOnlySpan<byte> hash)
    {
        // Restored below so that later writes append rather than overwrite the commands after the
        // header.
        var end = _output.Position;
        _output.Position = _headerPosition + OctodiffFormat.DeltaHashOffset;
        _output.Write(hash);
        _output.Position = end;
        _output.Flush();
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            ArrayPool<byte>.Shared.Return(_buffer);
        }
    }

    private void WritePendingCopy()
    {
        if (_pendingCopyLength == 0)
        {
            return;
        }

        var command = Reserve(1 + OctodiffFormat.CopyArgumentsLength);
        command[0] = OctodiffFormat.CopyCommand;
        BinaryPrimitives.WriteInt64LittleEndian(command[1..], _pendingCopyOffset);
        BinaryPrimitives.WriteInt64LittleEndian(command[9..], _pendingCopyLength);
        _pendingCopyLength = 0;
    }

    /// <summary>
    /// The span is counted as used at once and holds old bytes, so callers fill all of it before
    /// the next reserve or flush. `length` must not exceed `BufferSize`.
    /// </summary>
    private Span<byte> Reserve(int length)
    {
        if (BufferSize - _used < length)
        {
            FlushBuffer();
        }

        var span = _buffer.AsSpan(_used, length);
        _used += length;
        return span;
    }

    private void FlushBuffer()
    {
        if (_used > 0)
        {
            _output.Write(_buffer, 0, _used);
            _used = 0;
        }
    }
}
