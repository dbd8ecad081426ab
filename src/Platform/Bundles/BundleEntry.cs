namespace Morvane.Platform.Bundles;

/// <summary>One entry of a bundle's table: its kind, its name and where its stored bytes lie after the table.</summary>
public readonly record struct BundleEntry(BundleEntryKind Kind, string Name, long Offset, long Length)
{
    private readonly long _size;

    /// <summary>How the bytes are stored; always <see cref="BundleCompression.None"/> in format version 1.</summary>
    public BundleCompression Compression { get; init; }

    /// <summary>The entry's length once decompressed; a plain entry's is its stored <see cref="Length"/>.</summary>
    public long Size
    {
        get => Compression == BundleCompression.None ? Length : _size;
        init => _size = value;
    }

    /// <summary>SHA-256 of the entry's decompressed bytes, checked each time it is read; null in format version 1, which has none.</summary>
    public ReadOnlyMemory<byte>? Hash { get; init; }
}
