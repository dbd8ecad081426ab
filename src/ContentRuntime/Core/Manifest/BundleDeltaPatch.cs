using System.Globalization;

namespace Vrt.Halvesta.Core.Miscellaneous.Entities;

/// <summary>
/// One delta patch. Two patches are the same patch when they lead to the same content at the
/// same time stamp, whatever their file names: the set operations of update planning rely on it.
/// </summary>
public sealed class BundleDeltaPatch : IEquatable<BundleDeltaPatch>
{
    /// <summary>File name of the patch in the server's delta patch folder.</summary>
    public string? FileName;

    /// <summary>Size of the patch file in bytes.</summary>
    public long Size;

    /// <summary>Creation time in ticks (100 ns since 1 January of the year 1).</summary>
    public long DateTimeStamp;

    /// <summary>Content hash of the bundle after this patch is applied.</summary>
    public string? BundleContentHash;

    /// <summary>Size of the bundle after this patch is applied.</summary>
    public long BundleSize;

    public bool Equals(BundleDeltaPatch? other) =>
        other is not null
        && other.GetType() == GetType()
        && string.Equals(BundleContentHash ?? string.Empty, other.BundleContentHash ?? string.Empty, StringComparison.Ordinal)
        && DateTimeStamp == other.DateTimeStamp;

    public override bool Equals(object? obj) => Equals(obj as BundleDeltaPatch);

    public override int GetHashCode() =>
        ((BundleContentHash ?? string.Empty) + DateTimeStamp.ToString(CultureInfo.InvariantCulture)).GetHashCode(StringComparison.Ordinal);

    public BundleDeltaPatch DeepCopy() => new()
    {
        FileName = FileName,
        Size = Size,
        DateTimeStamp = DateTimeStamp,
        BundleContentHash = BundleContentHash,
        BundleSize = BundleSize,
    };
}
