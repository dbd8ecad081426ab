using System.Buffers.Binary;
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
    private BundleTable(IReadOnlyList<string> dependencies, IReadOnlyList<BundleEntry> entries, long dataOffset)
    {
        Dependencies = dependencies;
        Entries = entries;
        DataOffset = dataOffset;
    }

    public IReadOnlyList<string> Dependencies { get; }

    /// <summary>In table order: by kind, then by name.</summary>
    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>Where the first entry's bytes start in the file.</summary>
    public long DataOffset { get; }

    public static async Task<BundleTable> ReadAsync(SafeFileHandle file, string source, Action<float> progress)
    {
        var fileLength = RandomAccess.GetLength(file);
        if (fileLength < BundleFormat.HeaderLength)
        {
            throw Bad(source, $"the file has {fileLength} bytes, fewer than a header");
        }

        var header = new byte[BundleFormat.HeaderLength];
        await ReadExactlyAsync(file, header, 0, source);
        var tableLength = ParseHeader(header, fileLength, source, out var dependencyCount, out var entryCount);
        progress(0.5f);
        var table = new byte[tableLength];
        await ReadExactlyAsync(file, table, BundleFormat.HeaderLength, source);
        return ParseTable(table, dependencyCount, entryCount, fileLength, source);
    }

    /// <summary>Reads the file range [offset, offset + buffer.Length) or fails; a short read means the file changed under us.</summary>
    public static async Task ReadExactlyAsync(SafeFileHandle file, Memory<byte> buffer, long offset, string source)
    {
        var done = 0;
        while (done < buffer.Length)
        {
            var read = await RandomAccess.ReadAsync(file, buffer[done..], offset + done);
            if (read == 0)
            {
                throw Bad(source, "the file ended early");
            }

            done += read;
        }
    }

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

    internal static int ParseHeader(ReadOnlySpan<byte> header, long fileLength, string source, out int dependencyCount, out int entryCount)
    {
        if (!header[..8].SequenceEqual(BundleFormat.Magic))
        {
            throw Bad(source, "it is not a bundle (wrong magic)");
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(header[8..]);
        if (version != BundleFormat.Version)
        {
            throw Bad(source, $"format version {version} is not {BundleFormat.Version}");
        }

        if (BinaryPrimitives.ReadUInt16LittleEndian(header[10..]) != 0)
        {
            throw Bad(source, "unknown flags are set");
        }

        var dependencies = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        var entries = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
        var tableLength = BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
        var dataOffset = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
        if (dependencies > BundleFormat.MaxDependencies || entries > BundleFormat.MaxEntries)
        {
            throw Bad(source, $"{dependencies} dependencies and {entries} entries exceed the limits");
        }

        if (tableLength > BundleFormat.MaxTableBytes || BundleFormat.HeaderLength + (long)tableLength > fileLength)
        {
            throw Bad(source, $"a table of {tableLength} bytes does not fit the file");
        }

        // Each record needs at least its fixed part; this bounds the counts by the table's real size.
        if ((dependencies * (long)BundleFormat.DependencyFixedBytes) + (entries * (long)BundleFormat.EntryFixedBytes) > tableLength)
        {
            throw Bad(source, "the counts do not fit the table");
        }

        if (dataOffset != BundleFormat.HeaderLength + (ulong)tableLength)
        {
            throw Bad(source, "the data does not start right after the table");
        }

        dependencyCount = (int)dependencies;
        entryCount = (int)entries;
        return (int)tableLength;
    }

    internal static BundleTable ParseTable(ReadOnlySpan<byte> table, int dependencyCount, int entryCount, long fileLength, string source)
    {
        var position = 0;
        var dependencies = new List<string>(dependencyCount);
        for (var i = 0; i < dependencyCount; i++)
        {
            var name = ReadName(table, ref position, source);
            if (i > 0 && string.CompareOrdinal(dependencies[^1], name) >= 0)
            {
                throw Bad(source, $"dependency {name} is repeated or out of order");
            }

            dependencies.Add(name);
        }

        var dataOffset = BundleFormat.HeaderLength + (long)table.Length;
        var dataLength = fileLength - dataOffset;
        var entries = new List<BundleEntry>(entryCount);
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

            if (i > 0 && BundleFormat.CompareEntries(entries[^1].Kind, entries[^1].Name, kind, name) >= 0)
            {
                throw Bad(source, $"entry {name} is repeated or out of order");
            }

            entries.Add(new BundleEntry(kind, name, (long)offset, (long)length));
            expectedOffset += (long)length;
        }

        if (position != table.Length)
        {
            throw Bad(source, "the table has bytes its records do not account for");
        }

        if (expectedOffset != dataLength)
        {
            throw Bad(source, "the file is longer or shorter than its entries");
        }

        return new BundleTable(dependencies, entries, dataOffset);
    }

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

    private static void Need(ReadOnlySpan<byte> table, int position, int count, string source)
    {
        if (table.Length - position < count)
        {
            throw Bad(source, "the table ends inside a record");
        }
    }

    private static InvalidDataException Bad(string source, string why) => new($"{source}: not a usable bundle: {why}.");
}
