/*
 * Pins down what makes two patches or two bundle entries count as the same, which decides how
 * sets, dictionaries and Distinct treat them. Equality and hash codes are checked together, since
 * hashed collections lose entries when the two disagree.
 */
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Tests.Core.Manifest;

public sealed class ManifestIdentityTests
{
    [Fact]
    public void Delta_patches_are_the_same_patch_when_content_hash_and_time_stamp_agree()
    {
        // The pair differs in file name, size and bundle size, so equality can rest only on the
        // content hash and time stamp they share.
        var a = new BundleDeltaPatch { FileName = "p1", Size = 10, DateTimeStamp = 99, BundleContentHash = "h", BundleSize = 5 };
        var b = new BundleDeltaPatch { FileName = "renamed", Size = 11, DateTimeStamp = 99, BundleContentHash = "h", BundleSize = 6 };

        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, new BundleDeltaPatch { DateTimeStamp = 100, BundleContentHash = "h" });
        Assert.NotEqual(a, new BundleDeltaPatch { DateTimeStamp = 99, BundleContentHash = "H" });
        Assert.False(a.Equals(null));
        Assert.Single(new[] { a, b }.Distinct());
    }

    /// <summary>
    /// Disk names compare by exact case, and a null name equals an empty one.
    /// </summary>
    [Theory]
    [InlineData("route1", "route1", true)]
    [InlineData("route1", "Route1", false)]
    [InlineData(null, null, true)]
    [InlineData(null, "", true)]
    [InlineData("route1", null, false)]
    public void Bundles_are_identified_by_their_exact_disk_name(string? x, string? y, bool equal)
    {
        var comparer = BundleInfoComparer.Instance;
        var a = new BundleInfo { DiskName = x, Size = 1 };
        var b = new BundleInfo { DiskName = y, Size = 2 };

        Assert.Equal(equal, comparer.Equals(a, b));
        // Equal entries must share a hash code; unequal ones may collide, so nothing is asserted
        // for them.
        if (equal)
        {
            Assert.Equal(comparer.GetHashCode(a), comparer.GetHashCode(b));
        }
    }

    [Fact]
    public void An_absent_entry_hashes_to_zero()
    {
        Assert.Equal(0, BundleInfoComparer.Instance.GetHashCode(null));
        // An entry without a disk name hashes like a null entry instead of throwing.
        Assert.Equal(0, BundleInfoComparer.Instance.GetHashCode(new BundleInfo()));
    }
}
