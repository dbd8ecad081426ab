using System.Text;

namespace Morvane.Platform.Bundles;

/// <summary>
/// The layout of a bundle file and the limits a reader holds it to (docs/bundle-format.md).
/// Every number in a file is checked against these limits and against the file's own length
/// before anything is allocated or read, because bundles come from outside.
/// </summary>
public static class BundleFormat
{
    /// <summary>The first eight bytes of every bundle.</summary>
    public static ReadOnlySpan<byte> Magic => "MRVBNDL\u001A"u8;

    /// <summary>The first format: plain entries, dependencies by name only.</summary>
    public const ushort Version = 1;

    /// <summary>Entries optionally compressed, each with its decompressed length and hash; dependencies with the content hash they were built against.</summary>
    public const ushort Version2 = 2;

    /// <summary>SHA-256, of an entry's bytes and of a bundle's content.</summary>
    public const int HashBytes = 32;

    /// <summary>Deflate cannot expand beyond about 1032 to 1, so an entry claiming more is refused before anything is allocated for it.</summary>
    public const long MaxDeflateRatio = 1032;

    /// <summary>Magic, version, flags, dependency count, entry count, table length, data offset.</summary>
    public const int HeaderLength = 32;

    public const int MaxNameBytes = 1024;

    public const int MaxDependencies = 256;

    public const int MaxEntries = 65_536;

    /// <summary>The table is read whole; this keeps a hostile length from asking for gigabytes.</summary>
    public const int MaxTableBytes = 16 * 1024 * 1024;

    /// <summary>An entry is read into one array when it is taken out.</summary>
    public const long MaxEntryBytes = 0x7FFFFFC7; // the largest byte array the runtime allows

    /// <summary>Smallest table record of an entry: kind, name length, offset, length (name not counted).</summary>
    internal const int EntryFixedBytes = 1 + 2 + 8 + 8;

    internal const int DependencyFixedBytes = 2;

    /// <summary>Version 2 adds the compression, the decompressed length and the hash.</summary>
    internal const int EntryFixedBytesV2 = EntryFixedBytes + 1 + 8 + HashBytes;

    internal const int DependencyFixedBytesV2 = DependencyFixedBytes + HashBytes;

    /// <summary>
    /// A bundle's content hash, the one a bundle that depends on it names: SHA-256 of its header
    /// and table. In format version 2 the table holds every entry's hash, which is checked when
    /// the entry is read, so the table's hash stands for all of the content; a version 1 table
    /// holds only names, offsets and lengths.
    /// </summary>
    public static byte[] ContentHashOf(string bundlePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundlePath);
        using var file = File.OpenHandle(bundlePath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        var header = new byte[HeaderLength];
        BundleTable.ReadExactly(file, header, 0, Path.GetFileName(bundlePath));
        var tableLength = BundleTable.ParseHeader(header, RandomAccess.GetLength(file), Path.GetFileName(bundlePath), out _, out _, out _);
        var headerAndTable = new byte[HeaderLength + tableLength];
        header.CopyTo(headerAndTable, 0);
        BundleTable.ReadExactly(file, headerAndTable.AsSpan(HeaderLength), HeaderLength, Path.GetFileName(bundlePath));
        return System.Security.Cryptography.SHA256.HashData(headerAndTable);
    }

    /// <summary>Names are UTF-8 without a byte-order mark; malformed bytes are refused, not replaced.</summary>
    internal static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The table's order: kind, then name by ordinal comparison, which makes the bytes of a bundle depend on its content only.</summary>
    internal static int CompareEntries(BundleEntryKind kindA, string nameA, BundleEntryKind kindB, string nameB)
    {
        var byKind = kindA.CompareTo(kindB);
        return byKind != 0 ? byKind : string.CompareOrdinal(nameA, nameB);
    }

    /// <summary>The entries of a bundle file, read from its header and table with the same checks as opening it; for tools that look into bundles without an engine.</summary>
    public static async Task<IReadOnlyList<BundleEntry>> ReadEntriesAsync(string path)
    {
        using var file = File.OpenHandle(path);
        return (await BundleTable.ReadAsync(file, path, static _ => { })).Entries;
    }

    /// <summary>The bytes of one entry of a bundle file, as <see cref="ReadEntriesAsync"/> listed it.</summary>
    public static async Task<byte[]> ReadEntryAsync(string path, BundleEntry entry)
    {
        using var file = File.OpenHandle(path);
        var table = await BundleTable.ReadAsync(file, path, static _ => { });
        var bytes = new byte[entry.Length];
        await BundleTable.ReadExactlyAsync(file, bytes, table.DataOffset + entry.Offset, path);
        return bytes;
    }

    internal static bool IsValidName(string name)
    {
        if (name.Length == 0 || name.Any(char.IsControl))
        {
            return false;
        }

        try
        {
            return StrictUtf8.GetByteCount(name) <= MaxNameBytes;
        }
        catch (EncoderFallbackException)
        {
            // A lone surrogate has no UTF-8 form.
            return false;
        }
    }
}
