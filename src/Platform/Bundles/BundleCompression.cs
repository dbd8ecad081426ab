namespace Morvane.Platform.Bundles;

/// <summary>How an entry's bytes are stored in a bundle of format version 2; version 1 stores every entry plain.</summary>
public enum BundleCompression : byte
{
    None = 0,

    /// <summary>Raw deflate (RFC 1951), the standard library's <see cref="System.IO.Compression.DeflateStream"/>.</summary>
    Deflate = 1,
}
