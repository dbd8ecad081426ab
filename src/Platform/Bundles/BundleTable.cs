/*
 * Turns an open bundle file into a checked list of dependencies and entries, and later turns one
 * entry's stored bytes into plain ones. ReadAsync reads the header, has ParseHeader check it,
 * reads the table by the length found there and hands it to ParseTable, which walks the records
 * with one position that ReadName and ReadHash move on. Entry data is not touched while a bundle
 * opens: BundleService reads an entry later at DataOffset plus its offset, then passes the bytes
 * to Unpack. Refusals are built by Bad as InvalidDataException, which BundleService logs before
 * completing the request with null.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Morvane.Platform.Bundles;

/// <summary>
/// The header and table of one bundle file, checked in full before anything else is read.
/// Every count and length is held to <see cref="BundleFormat"/>'s limits and to the file's
/// length first, so a hostile file cannot make the reader allocate by its numbers or read
/// outside the file or outside an entry.
/// </summary>
public sealed class BundleTable
{
    /// <summary>
    /// Called by ParseTable as its last step, so an instance exists only for a table that passed
    /// the checks. ContentHash is still empty at this point; ReadAsync sets it.
    /// </summary>
    private BundleTable(ushort version, IReadOnlyList<string> dependencies, IReadOnlyList<ReadOnlyMemory<byte>?> dependencyHashes, IReadOnlyList<BundleEntry> entries, long dataOffset)
    {
        Version = version;
        Dependencies = dependencies;
        DependencyHashes = dependencyHashes;
        Entries = entries;
        DataOffset = dataOffset;
    }

    public ushort Version { get; }

    /// <summary>
    /// In strictly ascending ordinal order, without repeats. Index i here belongs to index i of
    /// DependencyHashes, and CheckBuiltAgainst relies on that pairing.
    /// </summary>
    public IReadOnlyList<string> Dependencies { get; }

    /// <summary>Beside each dependency, the content hash it was built against; null in version 1.</summary>
    public IReadOnlyList<ReadOnlyMemory<byte>?> DependencyHashes { get; }

    /// <summary>See <see cref="BundleFormat.ContentHashOf"/>.</summary>
    public byte[] ContentHash { get; private set; } = [];

    /// <summary>In table order: by kind, then by name.</summary>
    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>Where the first entry's bytes start in the file.</summary>
    public long DataOffset { get; }

    /// <summary>
    /// The handle stays the caller's to close, also on failure. Progress is reported once, at one
    /// half, when the header has been accepted.
    /// </summary>
    public static async Task<BundleTable> ReadAsync(SafeFileHandle file, string source, Action<float> progress)
    {
        // Taken once and used for the range checks of header and table. If the file shrinks
        // afterwards, the reads run out of bytes and fail.
        var fileLength = RandomAccess.GetLength(file);
        if (fileLength < BundleFormat.HeaderLength)
        {
            throw Bad(source, $"the file has {fileLength} bytes, fewer than a header");
        }

        var header = new byte[BundleFormat.HeaderLength];
        await ReadExactlyAsync(file, header, 0, source);
        var tableLength = ParseHeader(header, fileLength, source, out var version, out var dependencyCount, out var entryCount);
        progress(0.5f);
        // The header goes back in front of the table because the content hash covers both as one
        // run of bytes.
        var headerAndTable = new byte[BundleFormat.HeaderLength + tableLength];
        header.CopyTo(headerAndTable, 0);
        await ReadExactlyAsync(file, headerAndTable.AsMemory(BundleFormat.HeaderLength), BundleFormat.HeaderLength, source);
        var table = ParseTable(headerAndTable.AsSpan(BundleFormat.HeaderLength), version, dependencyCount, entryCount, fileLength, source);
        // Entry data is not hashed here. From version 2 on the table holds each entry's own hash,
        // so changed content still changes this value; in version 1 it reflects only what header
        // and table state, such as names, order and lengths.
        table.ContentHash = SHA256.HashData(headerAndTable);
        return table;
    }

    /// <summary>
    /// An entry's bytes as stored, made plain and checked: a compressed entry is expanded into
    /// exactly its stated length and no further (a stream that would go on is refused there),
    /// and the result must match the entry's hash.
    /// </summary>
    public static byte[] Unpack(BundleEntry entry, byte[] stored, string source)
    {
        // An entry stored plain is returned as the very array passed in, not a copy.
        var bytes = stored;
        if (entry.Compression == BundleCompression.Deflate)
        {
            bytes = new byte[entry.Size];
            using var inflate = new DeflateStream(new MemoryStream(stored, writable: false), CompressionMode.Decompress);
            try
            {
                // A single Read on a deflate stream may return less than asked, so this keeps
                // reading until the array is full or the stream ends.
                inflate.ReadExactly(bytes);
            }
            catch (EndOfStreamException)
            {
                throw Bad(source, $"entry {entry.Name} expands to fewer bytes than its stated {entry.Size}");
            }
            catch (InvalidDataException e)
            {
                throw Bad(source, $"entry {entry.Name} is not a sound deflate stream ({e.Message})");
            }

            // A full array does not show that the stream has ended, so one more byte is asked for.
            // With a stated size of 100, a stream of 101 bytes fills the array and then yields 1
            // here, while a stream of exactly 100 yields 0.
            Span<byte> more = stackalloc byte[1];
            int beyond;
            try
            {
                beyond = inflate.Read(more);
            }
            catch (InvalidDataException)
            {
                // Bytes past the stated length that are not even sound deflate are just as far beyond it.
                beyond = 1;
            }

            if (beyond != 0)
            {
                throw Bad(source, $"entry {entry.Name} expands beyond its stated {entry.Size} bytes");
            }
        }

        // The hash is of the plain bytes, so it can only be checked after expansion. Version 1
        // entries are given no hash by ParseTable.
        if (entry.Hash is { } expected && !SHA256.HashData(bytes).AsSpan().SequenceEqual(expected.Span))
        {
            throw Bad(source, $"entry {entry.Name} does not match its hash");
        }

        return bytes;
    }

    /// <summary>Reads the file range [offset, offset + buffer.Length) or fails; a short read means the file changed under us.</summary>
    public static async Task ReadExactlyAsync(SafeFileHandle file, Memory<byte> buffer, long offset, string source)
    {
        // Counts the bytes already filled, since one read may return only part. For 100 bytes, a
        // first read of 60 makes the next one ask for 40 at offset + 60. An empty buffer reads
        // nothing and succeeds.
        var done = 0;
        while (done < buffer.Length)
        {
            var read = await RandomAccess.ReadAsync(file, buffer[done..], offset + done);
            // Zero means the end of the file; without this test the loop would never finish.
            if (read == 0)
            {
                throw Bad(source, "the file ended early");
            }

            done += read;
        }
    }

    /// <summary>
    /// The blocking twin of ReadExactlyAsync, for references resolved in the middle of a decode,
    /// where BundleService cannot await.
    /// </summary>
    public static void ReadExactly(SafeFileHandle file, Span<byte> buffer, long offset, string source)
    {
        var done = 0;
        while (done < buffer.Length)
        {
            var read = RandomAccess.Read(file, buffer[done..], offset + done);
            if (read == 0)
            {
                throw Bad(source, "the file ended early");
            }

            done += read;
        }
    }

    /// <summary>
    /// Needs at least 32 bytes of header, as the last field is 8 bytes at offset 24. Returns the
    /// table's length; the out values are set only after the checks have passed.
    /// </summary>
    internal static int ParseHeader(ReadOnlySpan<byte> header, long fileLength, string source, out ushort formatVersion, out int dependencyCount, out int entryCount)
    {
        if (!header[..8].SequenceEqual(BundleFormat.Magic))
        {
            throw Bad(source, "it is not a bundle (wrong magic)");
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[8..]);
        if (version is not (BundleFormat.Version or BundleFormat.Version2))
        {
            throw Bad(source, $"format version {version} is not {BundleFormat.Version} or {BundleFormat.Version2}");
        }

        if (BinaryPrimitives.ReadUInt16LittleEndian(header[10..]) != 0)
        {
            throw Bad(source, "unknown flags are set");
        }

        // Read as unsigned, so a value with its top bit set is a huge number that fails the limits
        // below instead of a negative one that slips under them.
        var dependencies = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        var entries = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
        var tableLength = BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
        var dataOffset = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
        if (dependencies > BundleFormat.MaxDependencies || entries > BundleFormat.MaxEntries)
        {
            throw Bad(source, $"{dependencies} dependencies and {entries} entries exceed the limits");
        }

        // Checked before ReadAsync allocates the table. The sum is made in long so that a large
        // length cannot wrap round.
        if (tableLength > BundleFormat.MaxTableBytes || BundleFormat.HeaderLength + (long)tableLength > fileLength)
        {
            throw Bad(source, $"a table of {tableLength} bytes does not fit the file");
        }

        // Each record needs at least its fixed part; this bounds the counts by the table's real size.
        var dependencyBytes = version == BundleFormat.Version ? BundleFormat.DependencyFixedBytes : BundleFormat.DependencyFixedBytesV2;
        var entryBytes = version == BundleFormat.Version ? BundleFormat.EntryFixedBytes : BundleFormat.EntryFixedBytesV2;
        // Only a lower bound, as names add to it. It keeps ParseTable from reserving lists for
        // records the table could not hold.
        if ((dependencies * (long)dependencyBytes) + (entries * (long)entryBytes) > tableLength)
        {
            throw Bad(source, "the counts do not fit the table");
        }

        // ParseTable works out the data offset from the table's length, so the stated one has to
        // agree with it.
        if (dataOffset != BundleFormat.HeaderLength + (ulong)tableLength)
        {
            throw Bad(source, "the data does not start right after the table");
        }

        formatVersion = version;
        dependencyCount = (int)dependencies;
        entryCount = (int)entries;
        return (int)tableLength;
    }

    /// <summary>
    /// The span starts after the header. The header must have passed ParseHeader, which keeps the
    /// data length computed below from being negative.
    /// </summary>
    internal static BundleTable ParseTable(ReadOnlySpan<byte> table, ushort version, int dependencyCount, int entryCount, long fileLength, string source)
    {
        var hashed = version != BundleFormat.Version;
        var position = 0;
        var dependencies = new List<string>(dependencyCount);
        var dependencyHashes = new List<ReadOnlyMemory<byte>?>(dependencyCount);
        for (var i = 0; i < dependencyCount; i++)
        {
            var name = ReadName(table, ref position, source);
            // Comparing neighbours is enough to find any repeat, because the order is strict: "a",
            // "b" passes, while "a", "a" and "b", "a" are refused.
            if (i > 0 && string.CompareOrdinal(dependencies[^1], name) >= 0)
            {
                throw Bad(source, $"dependency {name} is repeated or out of order");
            }

            dependencies.Add(name);
            // The cast keeps a missing hash null. A plain null would become a byte array and then
            // an empty, non-null memory, which CheckBuiltAgainst would compare and refuse.
            dependencyHashes.Add(hashed ? ReadHash(table, ref position, source) : (ReadOnlyMemory<byte>?)null);
        }

        var dataOffset = BundleFormat.HeaderLength + (long)table.Length;
        var dataLength = fileLength - dataOffset;
        var entries = new List<BundleEntry>(entryCount);
        // The sum of the lengths accepted so far. It cannot pass dataLength, so the subtraction in
        // the range check does not go negative before its cast. With 100 data bytes, entries of 60
        // and 40 must state offsets 0 and 60.
        long expectedOffset = 0;
        for (var i = 0; i < entryCount; i++)
        {
            Need(table, position, 1, source);
            var kind = (BundleEntryKind)table[position++];
            if (!Enum.IsDefined(kind))
            {
                throw Bad(source, $"entry {i} has the unknown kind {(byte)kind}");
            }

            var name = ReadName(table, ref position, source);
            Need(table, position, 16, source);
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(table[position..]);
            var length = BinaryPrimitives.ReadUInt64LittleEndian(table[(position + 8)..]);
            position += 16;

            // Entries lie back to back in table order: anything else overlaps, leaves a gap or points outside.
            if (offset != (ulong)expectedOffset || length > (ulong)BundleFormat.MaxEntryBytes || length > (ulong)(dataLength - expectedOffset))
            {
                throw Bad(source, $"entry {name} lies outside its place in the file");
            }

            // One name may occur under several kinds, but only once within a kind.
            if (i > 0 && BundleFormat.CompareEntries(entries[^1].Kind, entries[^1].Name, kind, name) >= 0)
            {
                throw Bad(source, $"entry {name} is repeated or out of order");
            }

            var entry = new BundleEntry(kind, name, (long)offset, (long)length);
            if (hashed)
            {
                Need(table, position, 1 + 8, source);
                var compression = (BundleCompression)table[position];
                var size = BinaryPrimitives.ReadUInt64LittleEndian(table[(position + 1)..]);
                position += 9;

                // The stated length is what a reader allocates: a plain entry's is its stored
                // length, and no deflate stream can expand further than its ratio allows.
                var sizeFits = compression switch
                {
                    BundleCompression.None => size == length,
                    BundleCompression.Deflate => size is > 0 and <= (ulong)BundleFormat.MaxEntryBytes && size <= length * BundleFormat.MaxDeflateRatio,
                    _ => throw Bad(source, $"entry {name} has the unknown compression {(byte)compression}"),
                };
                // A deflate entry with no stored bytes ends here, as its size would have to be
                // above 0 and at most 0. A plain entry of 0 bytes is accepted.
                if (!sizeFits)
                {
                    throw Bad(source, $"entry {name} states a length of {size} bytes that its stored {length} cannot hold");
                }

                entry = entry with { Compression = compression, Size = (long)size, Hash = ReadHash(table, ref position, source) };
            }

            entries.Add(entry);
            expectedOffset += (long)length;
        }

        // The header's counts may be too low for the table; the leftover records show up here.
        if (position != table.Length)
        {
            throw Bad(source, "the table has bytes its records do not account for");
        }

        // Data left after the last entry is refused too: 100 data bytes with entries of 60 and 30
        // leave 10 that belong to nothing. Without entries the file must end with the table.
        if (expectedOffset != dataLength)
        {
            throw Bad(source, "the file is longer or shorter than its entries");
        }

        return new BundleTable(version, dependencies, dependencyHashes, entries, dataOffset);
    }

    /// <summary>
    /// A name is a two-byte length, counted in bytes and not characters, followed by its UTF-8. On
    /// return the position is just past it.
    /// </summary>
    private static string ReadName(ReadOnlySpan<byte> table, ref int position, string source)
    {
        Need(table, position, 2, source);
        int length = BinaryPrimitives.ReadUInt16LittleEndian(table[position..]);
        position += 2;
        if (length == 0 || length > BundleFormat.MaxNameBytes)
        {
            throw Bad(source, $"a name of {length} bytes");
        }

        Need(table, position, length, source);
        string name;
        try
        {
            // Throws on malformed bytes instead of replacing them, so two different byte sequences
            // cannot turn into the same name.
            name = BundleFormat.StrictUtf8.GetString(table.Slice(position, length));
        }
        catch (DecoderFallbackException)
        {
            throw Bad(source, "a name is not valid UTF-8");
        }

        position += length;
        if (!BundleFormat.IsValidName(name))
        {
            throw Bad(source, "a name holds control characters");
        }

        return name;
    }

    private static byte[] ReadHash(ReadOnlySpan<byte> table, ref int position, string source)
    {
        Need(table, position, BundleFormat.HashBytes, source);
        // Copied because a span cannot be kept in the table or an entry.
        var hash = table.Slice(position, BundleFormat.HashBytes).ToArray();
        position += BundleFormat.HashBytes;
        return hash;
    }

    private static void Need(ReadOnlySpan<byte> table, int position, int count, string source)
    {
        // Callers move the position only over bytes checked here, so the difference is never
        // negative. With 50 bytes and position 42, a need of 9 fails because 8 are left.
        if (table.Length - position < count)
        {
            throw Bad(source, "the table ends inside a record");
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write the throw themselves and
    /// the compiler sees that the path ends there.
    /// </summary>
    private static InvalidDataException Bad(string source, string why) => new($"{source}: not a usable bundle: {why}.");
}
