using System.Buffers.Binary;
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
    private readonly SortedSet<string> _dependencies = new(StringComparer.Ordinal);

    /// <summary>A bundle whose references point into this other bundle names it here.</summary>
    public BundleWriter AddDependency(string bundleName)
    {
        CheckName(bundleName, nameof(bundleName));
        if (_dependencies.Count >= BundleFormat.MaxDependencies && !_dependencies.Contains(bundleName))
        {
            throw new InvalidOperationException($"A bundle can depend on at most {BundleFormat.MaxDependencies} bundles.");
        }

        _dependencies.Add(bundleName);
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
        var table = BuildTable();
        Span<byte> header = stackalloc byte[BundleFormat.HeaderLength];
        BundleFormat.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[8..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[10..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)_dependencies.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], (uint)_entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], (uint)table.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(header[24..], (ulong)(BundleFormat.HeaderLength + table.Length));
        output.Write(header);
        output.Write(table);
        foreach (var bytes in _entries.Values)
        {
            output.Write(bytes);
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

    private byte[] BuildTable()
    {
        using var table = new MemoryStream();
        Span<byte> number = stackalloc byte[8];
        foreach (var dependency in _dependencies)
        {
            WriteName(table, dependency, number);
        }

        long offset = 0;
        foreach (var ((kind, name), bytes) in _entries)
        {
            table.WriteByte((byte)kind);
            WriteName(table, name, number);
            BinaryPrimitives.WriteUInt64LittleEndian(number, (ulong)offset);
            table.Write(number);
            BinaryPrimitives.WriteUInt64LittleEndian(number, (ulong)bytes.Length);
            table.Write(number);
            offset += bytes.Length;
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
