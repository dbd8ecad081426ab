namespace Vrt.Halvesta.DeltaEngine;

/// <summary>
/// Random reads of the basis through one block buffer, for growing a matched chunk into the bytes around it. A match
/// is grown forward from its end or backward from its start, so the block is placed to serve that direction, and
/// the next match usually lies in the same block.
/// </summary>
internal sealed class BasisWindow
{
    private const int BlockSize = 64 * 1024;

    private readonly Stream _basis;
    private readonly long _start;
    private readonly byte[] _block = new byte[BlockSize];
    private long _blockStart = -1; // relative to _start
    private int _blockLength;

    public BasisWindow(Stream basis, long length)
    {
        _basis = basis;
        _start = basis.Position;
        Length = length;
    }

    public long Length { get; }

    /// <summary>How many of <paramref name="next"/>'s leading bytes equal the basis from <paramref name="offset"/> on.</summary>
    public int MatchForward(long offset, ReadOnlySpan<byte> next)
    {
        var matched = 0;
        while (matched < next.Length && offset + matched < Length)
        {
            var block = From(offset + matched);
            var n = Math.Min(block.Length, next.Length - matched);
            var common = block[..n].CommonPrefixLength(next.Slice(matched, n));
            matched += common;
            if (common < n)
            {
                break;
            }
        }

        return matched;
    }

    /// <summary>How many of <paramref name="before"/>'s trailing bytes equal the basis just before <paramref name="offset"/>.</summary>
    public int MatchBackward(long offset, ReadOnlySpan<byte> before)
    {
        var matched = 0;
        while (matched < before.Length && offset - matched > 0)
        {
            var block = Before(offset - matched);
            var rest = before[..(before.Length - matched)];
            var n = Math.Min(block.Length, rest.Length);
            var a = block[^n..];
            var b = rest[^n..];
            var k = 0;
            while (k < n && a[n - 1 - k] == b[n - 1 - k])
            {
                k++;
            }

            matched += k;
            if (k < n)
            {
                break;
            }
        }

        return matched;
    }

    // The buffered basis bytes from an offset to the end of the block, loading a block that starts there if needed.
    private ReadOnlySpan<byte> From(long offset)
    {
        if (offset < _blockStart || offset >= _blockStart + _blockLength)
        {
            Load(offset);
        }

        return _block.AsSpan((int)(offset - _blockStart), _blockLength - (int)(offset - _blockStart));
    }

    // The buffered basis bytes from the block's start up to (not including) an offset, loading a block that ends there if needed.
    private ReadOnlySpan<byte> Before(long end)
    {
        if (end <= _blockStart || end > _blockStart + _blockLength)
        {
            Load(Math.Max(0, end - BlockSize));
        }

        return _block.AsSpan(0, (int)(end - _blockStart));
    }

    private void Load(long offset)
    {
        _basis.Position = _start + offset;
        var want = (int)Math.Min(BlockSize, Length - offset);
        var read = _basis.ReadAtLeast(_block.AsSpan(0, want), want, throwOnEndOfStream: false);
        if (read < want)
        {
            throw new IOException("The basis became shorter while the delta was being built.");
        }

        _blockStart = offset;
        _blockLength = read;
    }
}
