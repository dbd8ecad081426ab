/*
 * Checks the planning functions of QelRuntimeAPI without a server: which bundles to download or
 * patch, in what order patches apply, how many bytes that makes, what progress to show, and
 * whether the server has newer content. Small factories build the manifests in memory, and Files
 * puts bundle files into the data folder of a TestEngine. The functions take no folder argument,
 * so the engine has to exist before planning starts. Planning also changes its inputs: it fills
 * the patch map and can empty the patch list of a local bundle.
 */
using Vrt.Halvesta.Core;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Tests.Support;

namespace Vrt.Halvesta.Tests.Core.Pipeline;

/// <summary>The planner alone: manifests in memory, bundle files in a test data folder.</summary>
public sealed class UpdatePlanningTests
{
    /// <summary>
    /// The file name defaults to the hash, and a test passes its own name to tell two patches with
    /// one hash apart. Sizes 10 and 100 make 110 bytes per patch in the totals test.
    /// </summary>
    private static BundleDeltaPatch Patch(string hash, long stamp, string? fileName = null) =>
        new() { FileName = fileName ?? hash, BundleContentHash = hash, DateTimeStamp = stamp, Size = 10, BundleSize = 100 };

    /// <summary>
    /// Without a base hash the bundle has no patch data at all, and patches passed along would be
    /// dropped.
    /// </summary>
    private static BundleInfo Bundle(string name, string hash = "h", string? baseHash = null, params BundleDeltaPatch[] patches) => new()
    {
        DiskName = name,
        HumanReadableName = name,
        ContentHash = hash,
        Size = 1000,
        PatchData = baseHash is null ? null : new PatchData { BaseBundleContentHash = baseHash, DeltaPatches = [.. patches] },
    };

    private static AssetBundlesInfo Manifest(bool delta, params BundleInfo[] bundles) =>
        new() { LastModifiedTime = "01/01/2026 10:00:00", UseDeltaPatching = delta, Bundles = [.. bundles] };

    /// <summary>
    /// The map goes in empty and comes back with the patches to apply, keyed by the bundle's name.
    /// </summary>
    private static (List<BundlePlanEntry> Plan, Dictionary<string, List<BundleDeltaPatch>> Map) Plan(AssetBundlesInfo? local, AssetBundlesInfo server)
    {
        var map = new Dictionary<string, List<BundleDeltaPatch>>(StringComparer.Ordinal);
        var plan = QelRuntimeAPI.GetBundlesToProcess(local, server, ref map);
        return (plan, map);
    }

    /// <summary>
    /// The content is just the file's own name and matches no hash in the manifests. The planner
    /// cares whether the file exists, not what is in it.
    /// </summary>
    private static void Files(TestEngine t, params string[] names)
    {
        Directory.CreateDirectory(t.DataDir);
        foreach (var name in names)
        {
            File.WriteAllText(Path.Combine(t.DataDir, name), name);
        }
    }

    /// <summary>
    /// Shows a missing map entry as "-", which keeps it apart from an empty list, shown as an empty
    /// text.
    /// </summary>
    private static string Stamps(List<BundleDeltaPatch>? patches) => patches is null ? "-" : string.Join(",", patches.Select(p => p.DateTimeStamp));

    /// <summary>
    /// The server lists its patches as 30, 10, 20. That order stays when the device has applied no
    /// patch or gets a fresh base, and the rest is sorted by stamp when patches are already applied
    /// locally.
    /// </summary>
    public static TheoryData<string, bool, bool, string> DeltaCases => new()
    {
        // local state of bundle "a" -> should download, should patch, stamps to apply
        { "no local manifest", true, true, "30,10,20" },
        { "entry, file deleted", true, true, "30,10,20" },
        { "same base, no patches applied", false, true, "30,10,20" },
        { "same base, another patch applied", false, true, "10,20,30" },
        { "same base, 10 and 20 applied", false, true, "30" },
        { "same base, all applied", false, false, "-" },
        { "last applied patch made the server's base", false, true, "10,20,30" },
        { "different base", true, true, "30,10,20" },
    };

    [Theory]
    [MemberData(nameof(DeltaCases))]
    public void With_delta_patching_the_plan_downloads_a_fresh_base_only_when_the_device_cannot_reach_the_chain(string local, bool download, bool patch, string stamps)
    {
        using var t = new TestEngine();
        var server = Manifest(true, Bundle("a", "h3", "base", Patch("h30", 30), Patch("h10", 10), Patch("h20", 20)));
        // The default arm serves "no local manifest", "entry, file deleted" and "same base, no
        // patches applied". The names must match the table exactly, since an unknown one would
        // land there too. The local content hash is "x" throughout and differs from the server's
        // "h3", yet the case with all patches applied plans nothing: base and patch hashes decide
        // here.
        var localBundle = local switch
        {
            "same base, another patch applied" => Bundle("a", "x", "base", Patch("other", 5)),
            "same base, 10 and 20 applied" => Bundle("a", "x", "base", Patch("h10", 10), Patch("h20", 20)),
            "same base, all applied" => Bundle("a", "x", "base", Patch("h30", 30), Patch("h10", 10), Patch("h20", 20)),
            "last applied patch made the server's base" => Bundle("a", "x", "oldbase", Patch("mid", 1), Patch("base", 2)),
            "different base" => Bundle("a", "x", "oldbase", Patch("o1", 1)),
            _ => Bundle("a", "x", "base"),
        };
        var localManifest = local == "no local manifest" ? null : Manifest(true, localBundle);
        if (local != "entry, file deleted")
        {
            Files(t, "a");
        }

        var (plan, map) = Plan(localManifest, server);

        if (!download && !patch)
        {
            Assert.Empty(plan);
            Assert.Empty(map);
            return;
        }

        var entry = Assert.Single(plan);
        Assert.Equal((download, patch), (entry.ShouldDownload, entry.ShouldPatch));
        // The plan entry must refer to the server's bundle object, because the download and the
        // checks need the server's sizes and hashes.
        Assert.Same(server.Bundles![0], entry.Bundle);
        Assert.Equal(stamps, Stamps(map.GetValueOrDefault("a")));

        // A bundle that gets a fresh base has applied none of its old patches any more.
        if (download && localManifest is not null)
        {
            Assert.Empty(localBundle.PatchData!.DeltaPatches!);
        }
    }

    /// <summary>
    /// The "H" row shows that hashes are compared with regard to case. The last row has an equal
    /// hash but no file, which is enough for a download.
    /// </summary>
    [Theory]
    [InlineData("h", true, false)]
    [InlineData("H", true, true)]
    [InlineData("h", false, true)]
    public void Without_delta_patching_a_bundle_is_downloaded_when_its_hash_differs_or_its_file_is_missing(string localHash, bool fileThere, bool download)
    {
        using var t = new TestEngine();
        if (fileThere)
        {
            Files(t, "a");
        }

        // The server bundle carries a patch although delta patching is off, so the empty map below
        // proves that the patch is ignored.
        var (plan, map) = Plan(Manifest(false, Bundle("a", localHash)), Manifest(false, Bundle("a", "h", "base", Patch("p", 1))));

        Assert.Equal(download, plan.Count == 1 && plan[0] is { ShouldDownload: true, ShouldPatch: false });
        // Needed besides the line above, which would also pass for an unwanted entry of another
        // kind when no download is expected.
        Assert.Equal(download ? 1 : 0, plan.Count);
        Assert.Empty(map);
    }

    [Fact]
    public void Duplicated_server_patches_are_applied_once_and_equal_stamps_keep_the_server_order()
    {
        using var t = new TestEngine();
        Files(t, "a");
        // Sorted by stamp, z with 3 comes first. The two y patches share a hash, so y1 stays and
        // y2 is dropped, and y1 keeps its place before x because both have stamp 7.
        var server = Manifest(true, Bundle("a", "h", "base", Patch("y", 7, "y1"), Patch("x", 7), Patch("y", 7, "y2"), Patch("z", 3)));

        var (_, map) = Plan(Manifest(true, Bundle("a", "x", "base", Patch("old", 1))), server);

        Assert.Equal(["z", "y1", "x"], map["a"].Select(p => p.FileName));
    }

    /// <summary>
    /// Ticks run from 0 to DateTime.MaxValue.Ticks, which is 3,155,378,975,999,999,999. The two
    /// stamps lie one below and one above that range.
    /// </summary>
    [Theory]
    [InlineData(-1L)]
    [InlineData(3_155_378_976_000_000_000L)]
    public void A_patch_stamp_outside_the_tick_range_ends_the_planning(long stamp)
    {
        using var t = new TestEngine();
        Files(t, "a");
        var server = Manifest(true, Bundle("a", "h", "base", Patch("p", stamp)));

        Assert.Throws<ArgumentOutOfRangeException>(() => Plan(Manifest(true, Bundle("a", "x", "base", Patch("old", 1))), server));
    }

    [Fact]
    public void A_server_manifest_without_bundles_cannot_be_planned()
    {
        using var t = new TestEngine();
        // The bundle list is empty here, not null. Assert.Throws accepts exactly ArgumentException
        // and no derived type.
        var error = Assert.Throws<ArgumentException>(() => Plan(null, Manifest(true)));
        Assert.Equal("QEL Runtime Core: Invalid manifest data received!", error.Message);
    }

    [Fact]
    public void Totals_count_whole_downloads_and_for_every_patch_its_file_and_one_bundle_rewrite_in_64_bits()
    {
        // 3 shifted left by 31 is 6,442,450,944, more than a 32-bit integer can hold, so a sum
        // kept in 32 bits would come out wrong.
        var huge = new BundleInfo { DiskName = "big", Size = 3L << 31 };
        var plan = new List<BundlePlanEntry> { new(true, true, huge), new(false, true, Bundle("a")) };
        var map = new Dictionary<string, List<BundleDeltaPatch>>
        {
            ["big"] = [Patch("p1", 1), Patch("p2", 2)],
            ["a"] = [Patch("p3", 3)],
        };

        // "big" counts with its full size because it is downloaded; the 1,000 bytes of "a" do not
        // count because it is just patched. Three patches at 10 + 100 bytes add 330, which makes
        // 6,442,451,274.
        Assert.Equal((3L << 31) + (3 * 110), QelRuntimeAPI.TotalBytesToProcess(plan, map));
    }

    /// <summary>
    /// Progress above the total is cut to 1 and below zero to 0. Zero of zero and a NaN input give
    /// 0, so no NaN can reach the loading bar from these cases.
    /// </summary>
    [Theory]
    [InlineData(50f, 100f, 0.5f)]
    [InlineData(150f, 100f, 1f)]
    [InlineData(-10f, 100f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 100f, 0f)]
    public void Progress_stays_between_nothing_and_everything(float processed, float total, float expected)
    {
        Assert.Equal(expected, QelRuntimeAPI.ProgressFraction(processed, total));
    }

    [Theory]
    [InlineData("01/02/2026 10:00:00", "01/02/2026 10:00:01", true, true)]
    [InlineData("01/02/2026 10:00:00", "01/02/2026 10:00:00", true, false)]
    [InlineData("02/02/2026 10:00:00", "01/02/2026 10:00:00", true, false)]
    [InlineData("", "01/02/2026 10:00:00", true, true)] // an update under way
    [InlineData("01/02/2026 10:00:00", "01/02/2026 10:00:00", false, true)] // a listed file is gone
    [InlineData("01/02/2026 10:00:00", "", true, false)]
    [InlineData("2026-02-01 10:00", "01/02/2026 10:00:00", true, false)] // logged, counts as nothing newer
    public void Newer_content_means_a_later_server_time_or_incomplete_local_content(string localTime, string serverTime, bool filesThere, bool newer)
    {
        using var t = new TestEngine();
        if (filesThere)
        {
            Files(t, "a");
        }

        // Both manifests list the same bundle with the same hash, so the answer can depend just on
        // the two times and on whether file "a" exists.
        var local = Manifest(false, Bundle("a"));
        local.LastModifiedTime = localTime;
        var server = Manifest(false, Bundle("a"));
        server.LastModifiedTime = serverTime;

        Assert.Equal(newer, QelRuntimeAPI.NewContentForPatchingExists(local, server));
        // With no local manifest the local time and files play no part: any server time counts as
        // newer content.
        Assert.True(QelRuntimeAPI.NewContentForPatchingExists(null, server) == !string.IsNullOrEmpty(serverTime));
    }
}
