namespace Vrt.Halvesta.Core.Miscellaneous.Entities;

/// <summary>
/// Bundle identity: the disk name, compared exactly and case-sensitively. An absent name and
/// an empty one are the same, and an absent entry counts as one without a name.
/// </summary>
public sealed class BundleInfoComparer : IEqualityComparer<BundleInfo>
{
    public static readonly BundleInfoComparer Instance = new();

    public bool Equals(BundleInfo? x, BundleInfo? y) =>
        string.Equals(x?.DiskName ?? string.Empty, y?.DiskName ?? string.Empty, StringComparison.Ordinal);

    public int GetHashCode(BundleInfo? obj) =>
        string.IsNullOrEmpty(obj?.DiskName) ? 0 : obj.DiskName.GetHashCode(StringComparison.Ordinal);
}
