using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Vrt.Halvesta.DeltaEngine;

/// <summary>
/// A parsed signature, held in memory (26 bytes per chunk, about 1.3 % of the basis at 2048-byte chunks), with the
/// chunks sorted by (rolling checksum, basis offset) as the real builder sorts them, so that among chunks with
/// equal content the lowest offset wins.
/// </summary>
internal sealed class Signature
{
    // One record per chunk in sorted order, so a candidate costs one cache line rather than one per field.
    private readonly ChunkEntry[] _chunks;

    // Open addressing, linear probing: checksum in the high half, (first sorted index + 1) in the low half; 0 = empty.
    private readonly ulong[] _firstIndexByChecksum;
    private readonly int _tableShift;

    // A bit per hashed checksum: most positions in changed regions are rejected here, in a small table that stays in
    // cache, before the larger index is touched.
    private readonly ulong[] _filter;
    private readonly int _filterShift;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Signature(RollingChecksumAlgorithm algorithm, ChunkEntry[] chunks)
    {
        Algorithm = algorithm;
        _chunks = chunks;
        Count = chunks.Length;
        MaxLength = 0;
        MinLength = int.MaxValue;
        foreach (ref readonly var chunk in chunks.AsSpan())
        {
            MaxLength = Math.Max(MaxLength, chunk.Length);
            MinLength = Math.Min(MinLength, chunk.Length);
            BasisLength += chunk.Length;
        }

        // About 16 filter bits per chunk, at least 2^16: a few per cent false positives.
        var filterBits = BitsFor((long)Count * 16, 16);
        _filter = new ulong[(1 << filterBits) / 64];
        _filterShift = 32 - filterBits;

        // At most half full.
        var tableBits = BitsFor((long)Count * 2, 4);
        _firstIndexByChecksum = new ulong[1 << tableBits];
        _tableShift = 32 - tableBits;
        var mask = _firstIndexByChecksum.Length - 1;
        for (var i = 0; i < Count; i++)
        {
            var checksum = chunks[i].Checksum;
            var slot = Mix(checksum) >> _filterShift;
            _filter[slot >> 6] |= 1UL << (int)(slot & 63);
            if (i > 0 && chunks[i - 1].Checksum == checksum)
            {
                continue; // sorted: only the first chunk of each checksum is indexed
            }

            var at = (int)(Mix(checksum) >> _tableShift);
            while (_firstIndexByChecksum[at] != 0)
            {
                at = (at + 1) & mask;
            }

            _firstIndexByChecksum[at] = ((ulong)checksum << 32) | (uint)(i + 1);
        }
    }

    public RollingChecksumAlgorithm Algorithm { get; }

    public int Count { get; }

    /// <summary>Length of the basis the signature was made from: the sum of its chunks' lengths.</summary>
    public long BasisLength { get; }

    /// <summary>Longest chunk (the chunk size). Meaningless when <see cref="Count"/> is 0.</summary>
    public int MaxLength { get; }

    /// <summary>Shortest chunk (normally the last one). Meaningless when <see cref="Count"/> is 0.</summary>
    public int MinLength { get; }

    /// <summary>The chunk at a sorted index: sorted by (checksum, basis offset).</summary>
    public ref readonly ChunkEntry this[int sortedIndex] => ref _chunks[sortedIndex];

    /// <summary>Sorted index of the first chunk with this checksum, or -1.</summary>
    public int FindFirst(uint checksum)
    {
        var mixed = Mix(checksum);
        var bit = mixed >> _filterShift;
        if ((_filter[bit >> 6] & (1UL << (int)(bit & 63))) == 0)
        {
            return -1;
        }

        var mask = _firstIndexByChecksum.Length - 1;
        for (var at = (int)(mixed >> _tableShift); ; at = (at + 1) & mask)
        {
            var entry = _firstIndexByChecksum[at];
            if (entry == 0)
            {
                return -1;
            }

            if ((uint)(entry >> 32) == checksum)
            {
                return (int)(uint)entry - 1;
            }
        }
    }

    private static uint Mix(uint checksum) => checksum * 0x9E3779B1u;

    private static int BitsFor(long wanted, int minimum)
    {
        var bits = minimum;
        while (bits < 30 && (1L << bits) < wanted)
        {
            bits++;
        }

        return bits;
    }

    /// <summary>
    /// Parses a signature from the stream's current position to its end, checking what the real reader checks.
    /// </summary>
    /// <exception cref="InvalidDataException">The signature is malformed or names an unknown algorithm.</exception>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        var sorted = new ChunkEntry[count];
        for (var k = 0; k < count; k++)
        {
            var i = (int)(uint)keys[k];
            ref var entry = ref sorted[k];
            entry.Checksum = checksums[i];
            entry.Length = lengths[i];
            entry.Offset = offsetsInBasisOrder[i];
            hashes.AsSpan(i * OctodiffFormat.HashLength, OctodiffFormat.HashLength).CopyTo(entry.Hash);
        }

        return new Signature(algorithm, sorted);
    }
}

/// <summary>A chunk of the basis as the signature describes it.</summary>
internal struct ChunkEntry
{
    public uint Checksum;
    public int Length;
    public long Offset;
    public Sha1Hash Hash;
}

/// <summary>20 bytes inline, so a chunk entry is one contiguous record.</summary>
[InlineArray(OctodiffFormat.HashLength)]
internal struct Sha1Hash
{
    private byte _first;
}
