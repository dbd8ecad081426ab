using System.Buffers.Binary;

namespace Vrt.Halvesta.DeltaEngine;

/// <summary>
/// A parsed signature, held in memory (26 bytes per chunk, about 1.3 % of the basis at 2048-byte chunks), with the
/// chunks sorted by (rolling checksum, basis offset) as the real builder sorts them, so that among chunks with
/// equal content the lowest offset wins.
/// </summary>
internal sealed class Signature
{
    private readonly uint[] _checksums;
    private readonly long[] _offsets;
    private readonly int[] _lengths;
    private readonly byte[] _hashes;
    private readonly Dictionary<uint, int> _firstIndexByChecksum;

    // A bit per hashed checksum: most positions in changed regions are rejected here without a dictionary probe.
    private readonly ulong[] _filter;
    private readonly int _filterShift;

    private Signature(RollingChecksumAlgorithm algorithm, uint[] checksums, long[] offsets, int[] lengths, byte[] hashes, int count)
    {
        Algorithm = algorithm;
        Count = count;
        _checksums = checksums;
        _offsets = offsets;
        _lengths = lengths;
        _hashes = hashes;
        _firstIndexByChecksum = new Dictionary<uint, int>(count);
        MaxLength = 0;
        MinLength = int.MaxValue;
        for (var i = 0; i < count; i++)
        {
            _firstIndexByChecksum.TryAdd(checksums[i], i);
            MaxLength = Math.Max(MaxLength, lengths[i]);
            MinLength = Math.Min(MinLength, lengths[i]);
        }

        // About 16 bits per chunk, at least 2^16 bits: a few per cent false positives.
        var bits = 16;
        while (bits < 30 && (1L << bits) < (long)count * 16)
        {
            bits++;
        }

        _filter = new ulong[(1 << bits) / 64];
        _filterShift = 32 - bits;
        for (var i = 0; i < count; i++)
        {
            var slot = FilterSlot(checksums[i]);
            _filter[slot >> 6] |= 1UL << (int)(slot & 63);
        }
    }

    public RollingChecksumAlgorithm Algorithm { get; }

    public int Count { get; }

    /// <summary>Longest chunk (the chunk size). Meaningless when <see cref="Count"/> is 0.</summary>
    public int MaxLength { get; }

    /// <summary>Shortest chunk (normally the last one). Meaningless when <see cref="Count"/> is 0.</summary>
    public int MinLength { get; }

    public uint ChecksumAt(int sortedIndex) => _checksums[sortedIndex];

    public long OffsetAt(int sortedIndex) => _offsets[sortedIndex];

    public int LengthAt(int sortedIndex) => _lengths[sortedIndex];

    public ReadOnlySpan<byte> HashAt(int sortedIndex) =>
        _hashes.AsSpan(sortedIndex * OctodiffFormat.HashLength, OctodiffFormat.HashLength);

    /// <summary>Sorted index of the first chunk with this checksum, or -1.</summary>
    public int FindFirst(uint checksum)
    {
        var slot = FilterSlot(checksum);
        if ((_filter[slot >> 6] & (1UL << (int)(slot & 63))) == 0)
        {
            return -1;
        }

        return _firstIndexByChecksum.TryGetValue(checksum, out var index) ? index : -1;
    }

    private uint FilterSlot(uint checksum) => (checksum * 0x9E3779B1u) >> _filterShift;

    /// <summary>
    /// Parses a signature from the stream's current position to its end, checking what the real reader checks.
    /// </summary>
    /// <exception cref="InvalidDataException">The signature is malformed or names an unknown algorithm.</exception>
    public static Signature Read(Stream stream)
    {
        Span<byte> fixedPart = stackalloc byte[8];
        if (stream.ReadAtLeast(fixedPart, fixedPart.Length, throwOnEndOfStream: false) < fixedPart.Length
            || !fixedPart[..7].SequenceEqual(OctodiffFormat.SignatureMagic))
        {
            throw new InvalidDataException("Not an Octodiff signature (wrong magic).");
        }

        if (fixedPart[7] != OctodiffFormat.Version)
        {
            throw new InvalidDataException($"Unsupported signature version {fixedPart[7]} (only 1 exists).");
        }

        var hashName = OctodiffFormat.ReadName(stream.ReadByte)
            ?? throw new InvalidDataException("Corrupt signature header (hash algorithm name).");
        var checksumName = OctodiffFormat.ReadName(stream.ReadByte)
            ?? throw new InvalidDataException("Corrupt signature header (rolling checksum name).");
        Span<byte> marker = stackalloc byte[3];
        if (stream.ReadAtLeast(marker, marker.Length, throwOnEndOfStream: false) < marker.Length
            || !marker.SequenceEqual(OctodiffFormat.EndOfMetadata))
        {
            throw new InvalidDataException("Corrupt signature header (end-of-metadata marker).");
        }

        if (hashName != OctodiffFormat.HashName)
        {
            throw new InvalidDataException($"Signature hash algorithm '{hashName}' is not supported (only SHA1).");
        }

        var algorithm = checksumName switch
        {
            OctodiffFormat.Adler32Name => RollingChecksumAlgorithm.Adler32,
            OctodiffFormat.Adler32V2Name => RollingChecksumAlgorithm.Adler32V2,
            _ => throw new InvalidDataException($"Signature rolling checksum '{checksumName}' is not supported."),
        };

        var capacity = 1024;
        if (stream.CanSeek)
        {
            var remaining = stream.Length - stream.Position;
            if (remaining % OctodiffFormat.ChunkRecordLength != 0)
            {
                throw new InvalidDataException("Corrupt signature: the chunk records are not a whole number of 26-byte records.");
            }

            // Sized by the stream we were handed, which is already that large; capped to stay sane.
            capacity = (int)Math.Clamp(remaining / OctodiffFormat.ChunkRecordLength, 0, 1 << 24);
        }

        var checksums = new uint[capacity];
        var lengths = new int[capacity];
        var hashes = new byte[capacity * OctodiffFormat.HashLength];
        var count = 0;
        var buffer = new byte[OctodiffFormat.ChunkRecordLength * 4096];
        while (true)
        {
            var read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
            if (read % OctodiffFormat.ChunkRecordLength != 0)
            {
                throw new InvalidDataException("Corrupt signature: the last chunk record is incomplete.");
            }

            for (var at = 0; at < read; at += OctodiffFormat.ChunkRecordLength)
            {
                var record = buffer.AsSpan(at, OctodiffFormat.ChunkRecordLength);
                int length = BinaryPrimitives.ReadInt16LittleEndian(record);
                if (length is < 1 or > SignatureBuilder.MaxChunkSize)
                {
                    throw new InvalidDataException($"Corrupt signature: chunk {count} has length {length}.");
                }

                if (count == checksums.Length)
                {
                    var grown = Math.Max(1024, count * 2);
                    Array.Resize(ref checksums, grown);
                    Array.Resize(ref lengths, grown);
                    Array.Resize(ref hashes, grown * OctodiffFormat.HashLength);
                }

                lengths[count] = length;
                checksums[count] = BinaryPrimitives.ReadUInt32LittleEndian(record[2..]);
                record[6..].CopyTo(hashes.AsSpan(count * OctodiffFormat.HashLength));
                count++;
            }

            if (read < buffer.Length)
            {
                break;
            }
        }

        // Offsets come from the running sum of lengths, in basis order.
        var offsetsInBasisOrder = new long[count];
        long position = 0;
        for (var i = 0; i < count; i++)
        {
            offsetsInBasisOrder[i] = position;
            position += lengths[i];
        }

        // Sort by (checksum, offset); offsets grow with the index, so the index breaks ties.
        var keys = new ulong[count];
        for (var i = 0; i < count; i++)
        {
            keys[i] = ((ulong)checksums[i] << 32) | (uint)i;
        }

        Array.Sort(keys);
        var sortedChecksums = new uint[count];
        var sortedOffsets = new long[count];
        var sortedLengths = new int[count];
        var sortedHashes = new byte[count * OctodiffFormat.HashLength];
        for (var k = 0; k < count; k++)
        {
            var i = (int)(uint)keys[k];
            sortedChecksums[k] = checksums[i];
            sortedOffsets[k] = offsetsInBasisOrder[i];
            sortedLengths[k] = lengths[i];
            hashes.AsSpan(i * OctodiffFormat.HashLength, OctodiffFormat.HashLength)
                .CopyTo(sortedHashes.AsSpan(k * OctodiffFormat.HashLength));
        }

        return new Signature(algorithm, sortedChecksums, sortedOffsets, sortedLengths, sortedHashes, count);
    }
}
