using System.Buffers;

namespace Vrt.Halvesta.DeltaEngine;

/// <summary>
/// Buffered reading of a delta from the stream's current position. Counts consumed bytes and, when the stream can
/// seek, knows how many remain, so a declared length can be checked before anything is read by it.
/// </summary>
internal sealed class DeltaReader : IDisposable
{
    private const int BufferSize = 64 * 1024;

    private readonly Stream _stream;
    private readonly byte[] _buffer;
    private readonly long _startPosition;
    private readonly long _length; // bytes from the start position to the end, or -1 when unknown
    private int _position;
    private int _filled;
    private long _bufferStart; // consumed count at _buffer[0]
    private bool _disposed;

    public DeltaReader(Stream stream)
    {
        _stream = stream;
        _buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        if (stream.CanSeek)
        {
            _startPosition = stream.Position;
            _length = stream.Length - _startPosition;
        }
        else
        {
            _length = -1;
        }
    }

    public bool CanRewind => _length >= 0;

    /// <summary>Bytes consumed since the start, i.e. the offset in the delta of the next byte.</summary>
    public long Consumed => _bufferStart + _position;

    /// <summary>Bytes left in the delta, or -1 when the stream cannot tell.</summary>
    public long Remaining => _length < 0 ? -1 : Math.Max(0, _length - Consumed);

    public void Rewind()
    {
        _stream.Position = _startPosition;
        _bufferStart = 0;
        _position = 0;
        _filled = 0;
    }

    /// <summary>The next byte, or -1 at the end.</summary>
    public int ReadByte()
    {
        if (_position == _filled && !Fill())
        {
            return -1;
        }

        return _buffer[_position++];
    }

    public bool TryReadExactly(Span<byte> destination)
    {
        while (!destination.IsEmpty)
        {
            var n = Read(destination);
            if (n == 0)
            {
                return false;
            }

            destination = destination[n..];
        }

        return true;
    }

    /// <summary>Reads up to destination's length; 0 only at the end of the delta.</summary>
    public int Read(Span<byte> destination)
    {
        if (_position < _filled)
        {
            var n = Math.Min(destination.Length, _filled - _position);
            _buffer.AsSpan(_position, n).CopyTo(destination);
            _position += n;
            return n;
        }

        if (destination.Length >= BufferSize)
        {
            // Large payloads go straight to the caller's buffer.
            var read = _stream.Read(destination);
            _bufferStart += _filled + read;
            _position = 0;
            _filled = 0;
            return read;
        }

        return Fill() ? Read(destination) : 0;
    }

    /// <summary>Skips bytes of a seekable delta; the caller has checked that they exist.</summary>
    public void Skip(long count)
    {
        var buffered = _filled - _position;
        if (count <= buffered)
        {
            _position += (int)count;
            return;
        }

        var target = Consumed + count;
        _stream.Position = _startPosition + target;
        _bufferStart = target;
        _position = 0;
        _filled = 0;
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            ArrayPool<byte>.Shared.Return(_buffer);
        }
    }

    private bool Fill()
    {
        _bufferStart += _filled;
        _position = 0;
        _filled = _stream.Read(_buffer, 0, BufferSize);
        return _filled > 0;
    }
}
