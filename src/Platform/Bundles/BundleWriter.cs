using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Morvane.Platform.Bundles;

/// <summary>
/// Builds a bundle file. Entries and dependencies may be added in any order: the file is
/// written in table order (kind, then name; dependencies by name) with no time stamp or
/// random value, so the same content always gives the same bytes and an unchanged bundle
/// keeps its checksum from one publication to the next. The content publishing tool and the
/// tests write bundles through this class.
/// </summary>
public sealed class BundleWriter
{
    private readonly SortedDictionary<(BundleEntryKind Kind, string Name), byte[]> _entries = new(new EntryOrder());
    private readonly SortedDictionary<string, byte[]?> _dependencies = new(StringComparer.Ordinal);

    /// <summary>
    /// The format written: <see cref="BundleFormat.Version"/> (the default, which every reader
    /// reads) or <see cref="BundleFormat.Version2"/>, whose entries carry hashes and may be
    /// compressed and whose dependencies carry content hashes.
    /// </summary>
    public ushort FormatVersion { get; init; } = BundleFormat.Version;

    /// <summary>
    /// Format version 2 only: each entry is stored compressed this way when that makes it
    /// smaller, plain otherwise. Entries are compressed one by one, so an entry that did not
    /// change keeps its stored bytes, and a delta patch of the bundle stays small.
    /// </summary>
    public BundleCompression Compression { get; init; }

    /// <summary>A bundle whose references point into this other bundle names it here (format version 1).</summary>
    public BundleWriter AddDependency(string bundleName) => AddDependency(bundleName, null);

    /// <summary>
    /// Names a dependency with the content hash it is built against (<see cref="BundleFormat.ContentHashOf"/>):
    /// a reader refuses to use the two together when the dependency it finds has another. Format version 2 only.
    /// </summary>
    public BundleWriter AddDependency(string bundleName, ReadOnlySpan<byte> contentHash)
    {
        if (contentHash.Length != BundleFormat.HashBytes)
        {
            throw new ArgumentException($"A content hash has {BundleFormat.HashBytes} bytes.", nameof(contentHash));
        }

        return AddDependency(bundleName, contentHash.ToArray());
    }

    private BundleWriter AddDependency(string bundleName, byte[]? contentHash)
    {
        CheckName(bundleName, nameof(bundleName));
        if (_dependencies.Count >= BundleFormat.MaxDependencies && !_dependencies.ContainsKey(bundleName))
        {
            throw new InvalidOperationException($"A bundle can depend on at most {BundleFormat.MaxDependencies} bundles.");
        }

        _dependencies[bundleName] = contentHash;
        return this;
    }

    /// <summary>Adds an entry; a second entry of the same kind and name is refused.</summary>
    public BundleWriter Add(BundleEntryKind kind, string name, ReadOnlySpan<byte> bytes)
    {
        CheckName(name, nameof(name));
        if (!Enum.IsDefined(kind))
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown entry kind.");
        }

        if (_entries.Count >= BundleFormat.MaxEntries)
        {
            throw new InvalidOperationException($"A bundle holds at most {BundleFormat.MaxEntries} entries.");
        }

        if (!_entries.TryAdd((kind, name), bytes.ToArray()))
        {
            throw new ArgumentException($"The bundle already has a {kind} named {name}.", nameof(name));
        }

        return this;
    }

    public BundleWriter AddText(BundleEntryKind kind, string name, string text) => Add(kind, name, Encoding.UTF8.GetBytes(text));

    public BundleWriter AddScene(string path, string json) => AddText(BundleEntryKind.Scene, path, json);

    public BundleWriter AddObject(string name, string json) => AddText(BundleEntryKind.Object, name, json);

    public BundleWriter AddConfig(string name, string json) => AddText(BundleEntryKind.Config, name, json);

    public BundleWriter AddPicture(string name, ReadOnlySpan<byte> png) => Add(BundleEntryKind.Picture, name, png);

    /// <summary>Writes the bundle. The stream needs no seeking, so it may be a hashing or network stream.</summary>
    public void WriteTo(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var version2 = CheckFormat();
        var stored = _entries.ToDictionary(e => e.Key, e => version2 ? Store(e.Value) : (Bytes: e.Value, Compression: BundleCompression.None));
        var table = BuildTable(version2, stored);
        Span<byte> header = stackalloc byte[BundleFormat.HeaderLength];
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[8..], FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(header[10..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)_dependencies.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], (uint)_entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], (uint)table.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(header[24..], (ulong)(BundleFormat.HeaderLength + table.Length));
        output.Write(header);
        output.Write(table);
        foreach (var key in _entries.Keys)
        {
            output.Write(stored[key].Bytes);
        }
    }

    public byte[] ToArray()
    {
        using var memory = new MemoryStream();
        WriteTo(memory);
        return memory.ToArray();
    }

    public void WriteToFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        WriteTo(file);
    }

    private bool CheckFormat()
    {
        if (FormatVersion is not (BundleFormat.Version or BundleFormat.Version2))
        {
            throw new InvalidOperationException($"Bundles are written in format version {BundleFormat.Version} or {BundleFormat.Version2}, not {FormatVersion}.");
        }

        var version2 = FormatVersion == BundleFormat.Version2;
        if (!version2 && (Compression != BundleCompression.None || _dependencies.Values.Any(h => h is not null)))
        {
            throw new InvalidOperationException("Compression and dependency content hashes need format version 2.");
        }

        if (version2 && _dependencies.FirstOrDefault(d => d.Value is null).Key is { } unhashed)
        {
            throw new InvalidOperationException($"In format version 2 every dependency is named with its content hash; {unhashed} has none.");
        }

        if (!Enum.IsDefined(Compression))
        {
            throw new InvalidOperationException($"Unknown compression {Compression}.");
        }

        return version2;
    }

    /// <summary>The entry as it is stored: compressed only when that saves bytes. The same bytes compress to the same bytes with the same runtime.</summary>
    private (byte[] Bytes, BundleCompression Compression) Store(byte[] bytes)
    {
        if (Compression == BundleCompression.None || bytes.Length == 0)
        {
            return (bytes, BundleCompression.None);
        }

        using var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflate.Write(bytes);
        }

        return packed.Length < bytes.Length ? (packed.ToArray(), BundleCompression.Deflate) : (bytes, BundleCompression.None);
    }

    private byte[] BuildTable(bool version2, Dictionary<(BundleEntryKind, string), (byte[] Bytes, BundleCompression Compression)> stored)
    {
        using var table = new MemoryStream();
        Span<byte> number = stackalloc byte[8];
        foreach (var (dependency, hash) in _dependencies)
        {
            WriteName(table, dependency, number);
            if (version2)
            {
                table.Write(hash);
            }
        }

        long offset = 0;
        foreach (var ((kind, name), bytes) in _entries)
        {
            var (storedBytes, compression) = stored[(kind, name)];
            table.WriteByte((byte)kind);
            WriteName(table, name, number);
            BinaryPrimitives.WriteUInt64LittleEndian(number, (ulong)offset);
            table.Write(number);
            BinaryPrimitives.WriteUInt64LittleEndian(number, (ulong)storedBytes.Length);
            table.Write(number);
            if (version2)
            {
                table.WriteByte((byte)compression);
                BinaryPrimitives.WriteUInt64LittleEndian(number, (ulong)bytes.Length);
                table.Write(number);
                table.Write(SHA256.HashData(bytes));
            }

            offset += storedBytes.Length;
        }

        if (table.Length > BundleFormat.MaxTableBytes)
        {
            throw new InvalidOperationException($"The bundle's table would take {table.Length} bytes, more than {BundleFormat.MaxTableBytes}.");
        }

        return table.ToArray();
    }

    private static void WriteName(Stream table, string name, Span<byte> number)
    {
        var bytes = BundleFormat.StrictUtf8.GetBytes(name);
        BinaryPrimitives.WriteUInt16LittleEndian(number, (ushort)bytes.Length);
        table.Write(number[..2]);
        table.Write(bytes);
    }

    private static void CheckName(string name, string parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(name, parameter);
        if (!BundleFormat.IsValidName(name))
        {
            throw new ArgumentException($"A bundle name must be 1 to {BundleFormat.MaxNameBytes} bytes of UTF-8 without control characters.", parameter);
        }
    }

    private sealed class EntryOrder : IComparer<(BundleEntryKind Kind, string Name)>
    {
        public int Compare((BundleEntryKind Kind, string Name) x, (BundleEntryKind Kind, string Name) y) =>
            BundleFormat.CompareEntries(x.Kind, x.Name, y.Kind, y.Name);
    }
}
