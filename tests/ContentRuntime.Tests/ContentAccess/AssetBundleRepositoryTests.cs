/*
 * Checks how bundles and their dependencies are loaded from a local manifest, first through the
 * plain repository and then through the decorator that adds a memory cache. A test adds bundles to
 * a fixture, writes the manifest, and loads by name, mostly through the shared Load helper, which
 * accepts either implementation and records progress and opening order. Results are then read from
 * the returned record, the engine's loaded bundles and the captured log, since load failures show
 * up as null results or log entries instead of thrown exceptions.
 */
using Morvane.Platform.Bundles;
using Morvane.Platform.Logging;
using Vrt.Halvesta.Core.DataAccess.Bundles;
using Vrt.Halvesta.Core.MemoryCaching;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Tests.ContentAccess;

public sealed class AssetBundleRepositoryTests
{
    private static BundleWriter Picture(string name) => new BundleWriter().AddPicture(name, ContentFixture.Png(2, 2));

    /// <summary>A depends on [B, C], B on [C].</summary>
    private static void AddChain(ContentFixture f, bool withC = true)
    {
        // C is reachable both directly and through B, so the chain also shows that a shared
        // dependency is listed once.
        f.AddBundle("A", Picture("a"), BundleType.GameData, "B", "C");
        f.AddBundle("B", Picture("b"), BundleType.GameData, "C");
        if (withC)
        {
            f.AddBundle("C", Picture("c"));
        }
        else
        {
            // C stays named as a dependency of A and B, but there is no bundle to load for it.
            f.AddMissingBundle("C");
        }

        // Written last, once the bundles and their dependencies have been added.
        f.WriteManifest();
    }

    /// <summary>
    /// Loads a bundle with its dependencies and returns the record, the progress values in the
    /// order reported, and the bundle names in the order they were first seen loaded.
    /// </summary>
    private static (RelationalAssetBundleData? Record, List<float> Progress, List<string> Order) Load(ContentFixture f, IAssetBundleAccess access, string name = "A")
    {
        var progress = new List<float>();
        var order = new List<string>();
        void Opened(IReadOnlyList<string> names)
        {
            // The loaded names are a snapshot of the current state, so only names not seen before
            // are appended; this turns repeated snapshots into an opening order.
            foreach (var n in names.Where(n => !order.Contains(n)))
            {
                order.Add(n);
            }
        }

        var record = f.T.Run(() => access.LoadAssetBundleAndDependenciesAsync(name, f.T.DataDir, p =>
        {
            progress.Add(p);
            Opened(f.LoadedBundleNames);
        }));
        // One more look after the load catches a bundle that opened after the last progress
        // report.
        Opened(f.LoadedBundleNames);
        return (record, progress, order);
    }

    [Fact]
    public void Dependencies_come_before_their_dependents_and_files_load_main_first_in_equal_shares()
    {
        using var f = new ContentFixture();
        AddChain(f);
        var repository = new AssetBundleRepository();

        // Dependency order puts C before B because B needs C; A itself is not in the list.
        Assert.Equal(["C", "B"], repository.GetDependentBundleNames("A"));
        var (record, progress, order) = Load(f, repository);

        Assert.Equal(["A", "C", "B"], order);
        Assert.Equal("A", record!.LoadedAssetBundle!.Name);
        Assert.Equal(["C", "B"], record.DependentAssetBundles!.Select(b => b.Name));
        // Equality with its own sorted copy means that progress never goes backwards.
        Assert.Equal(progress.Order(), progress);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        // Three files get a third each: A up to 1/3, C up to 2/3 and B up to 1. These two checks
        // require at least one report from the second share and one from the third.
        Assert.Contains(progress, p => p >= 1f / 3 && p < 2f / 3);
        Assert.Contains(progress, p => p >= 2f / 3);
    }

    [Fact]
    public void A_bundle_without_dependencies_loads_alone_and_its_record_has_no_list()
    {
        using var f = new ContentFixture();
        AddChain(f);

        var (record, progress, order) = Load(f, new AssetBundleRepository(), "C");

        Assert.Equal(["C"], order);
        // With no dependencies the list is null, not empty, so callers have to check before
        // enumerating.
        Assert.Null(record!.DependentAssetBundles);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
    }

    [Fact]
    public void Disposing_a_record_unloads_all_three_and_keeps_what_was_taken_out()
    {
        using var f = new ContentFixture();
        AddChain(f);
        var (record, _, _) = Load(f, new AssetBundleRepository());
        // Index 0 is C, the first in dependency order, which is why the picture is asked for as
        // "c".
        var picture = f.T.Run(() => f.Engine.Bundles.LoadAssetAsync(record!.DependentAssetBundles![0], "c", typeof(Morvane.Platform.Assets.Texture2D)).Task);

        record!.Dispose();
        f.T.Frames(1);

        Assert.Empty(f.LoadedBundleNames);
        // A loaded asset outlives the bundle it came from; disposing the record unloads bundles
        // only.
        Assert.True(picture!.IsAlive);
        Assert.Equal(0, f.Engine.Assets.Count);
    }

    [Fact]
    public void A_missing_dependency_is_logged_and_left_out()
    {
        using var f = new ContentFixture();
        AddChain(f, withC: false);

        var (record, _, _) = Load(f, new AssetBundleRepository());

        // The load still succeeds: the record carries the dependencies that could be opened.
        Assert.Equal(["B"], record!.DependentAssetBundles!.Select(b => b.Name));
        Assert.Contains("AssetBundleRepository: Failed to load AssetBundle with name <C>", f.Errors);
    }

    [Fact]
    public void Loading_a_bundle_that_is_still_loaded_reports_the_long_message_and_answers_null()
    {
        using var f = new ContentFixture();
        AddChain(f);
        var repository = new AssetBundleRepository();
        // The record is dropped without being disposed, so C stays loaded for the next two
        // attempts.
        Load(f, repository, "C");

        var (again, _, _) = Load(f, repository, "C");
        // The single-bundle method must refuse in the same way as the one that loads dependencies,
        // hence two reports below.
        var single = f.T.Run(() => repository.LoadAssetBundleAsync("C", f.T.DataDir, null, 0, 1));

        Assert.Null(again);
        Assert.Null(single);
        var reports = f.T.Log.Entries.Where(e => e.Level == LogLevel.Exception).Select(e => Assert.IsType<ArgumentException>(e.Exception).Message).ToArray();
        Assert.Equal(2, reports.Length);
        Assert.All(reports, m => Assert.StartsWith("AssetBundleRepository:: Bundle with name <C> is already loaded in memory. Under normal circumstances", m, StringComparison.Ordinal));
        Assert.All(reports, m => Assert.EndsWith("make sure you properly managing the AssetBundle lifecycle.", m, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_readable_manifest_there_are_no_dependencies_and_each_use_says_why()
    {
        using var f = new ContentFixture();
        var repository = new AssetBundleRepository();

        Assert.Empty(repository.GetDependentBundleNames("A")!);
        Assert.Empty(repository.GetDependentBundleNames("A")!);

        // No manifest was written. Each call logs its own error, so the failure is not reported
        // just once and then remembered.
        Assert.Equal(2, f.Errors.Count(e => e == "AssetBundleRepository: Could not retrieve local bundles manifest"));
    }

    /// <summary>
    /// An edge "X&gt;Y" means X depends on Y. In the third case the walk goes A, B, C and meets A
    /// again; it reports that path, then lists C before B and leaves out the starting bundle.
    /// </summary>
    [Theory]
    [InlineData("A", new[] { "A>B", "B>A" }, new[] { "B" }, "A -> B -> A")]
    [InlineData("A", new[] { "A>A" }, new string[0], "A -> A")]
    [InlineData("A", new[] { "A>B", "B>C", "C>A" }, new[] { "C", "B" }, "A -> B -> C -> A")]
    public void A_cycle_in_the_manifest_is_reported_and_the_walk_ends(string bundle, string[] edges, string[] expected, string cycle)
    {
        using var f = new ContentFixture();
        // Grouping by the left side adds each bundle once, with all its dependencies together.
        foreach (var group in edges.Select(e => e.Split('>')).GroupBy(e => e[0]))
        {
            f.AddBundle(group.Key, Picture(group.Key.ToLowerInvariant()), BundleType.GameData, group.Select(e => e[1]).ToArray());
        }

        f.WriteManifest();

        Assert.Equal(expected, new AssetBundleRepository().GetDependentBundleNames(bundle));
        Assert.Equal("AssetBundleRepository: Dependency cycle in the local bundles manifest: " + cycle, Assert.Single(f.Errors));
    }

    [Fact]
    public void A_manifest_name_that_is_not_a_plain_file_name_is_not_opened()
    {
        using var f = new ContentFixture();
        f.AddBundle("A", Picture("a"));
        f.WriteManifest();
        // A real bundle is placed where "../A" would lead, so the null result cannot be explained
        // by a missing file.
        var outside = Path.Combine(Path.GetDirectoryName(f.T.DataDir)!, "A");
        File.Copy(Path.Combine(f.T.DataDir, "A"), outside);

        var result = f.T.Run(() => new AssetBundleRepository().LoadAssetBundleAsync("../A", f.T.DataDir, null, 0, 1));

        Assert.Null(result);
        Assert.Empty(f.LoadedBundleNames);
        Assert.Contains("AssetBundleRepository: Failed to load AssetBundle with name <../A>", f.Errors);
    }

    [Fact]
    public void With_bundle_caching_a_second_load_reads_no_file_and_reports_thirds_from_the_cache()
    {
        using var f = new ContentFixture();
        AddChain(f);
        var decorator = new AssetBundleAccessCacheDecorator(new MemoryObjectCacheWithEviction(new QelMemoryCacheConfig { IsGlobalCacheEnabled = true, AddBundlesToCache = true, BundlesExpirationInterval = 30, CleanupPollingInterval = 1 }));
        var (first, _, _) = Load(f, decorator);
        // With the files gone, the second load can succeed only from memory.
        foreach (var name in new[] { "A", "B", "C" })
        {
            File.Delete(Path.Combine(f.T.DataDir, name));
        }

        var (second, progress, _) = Load(f, decorator);

        Assert.Same(first!.LoadedAssetBundle, second!.LoadedAssetBundle);
        Assert.Equal(first.DependentAssetBundles!, second.DependentAssetBundles!);
        // Each cached bundle reports once, at the end of its share, so three bundles give exactly
        // three values.
        Assert.Equal([1f / 3, 2f / 3, 1f], progress);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void With_bundle_caching_a_bundle_opened_elsewhere_becomes_an_entry_and_goes_after_its_expiry()
    {
        using var f = new ContentFixture();
        AddChain(f);
        var cache = new MemoryObjectCacheWithEviction(new QelMemoryCacheConfig { IsGlobalCacheEnabled = true, AddBundlesToCache = true, BundlesExpirationInterval = 30, CleanupPollingInterval = 1 });
        var decorator = new AssetBundleAccessCacheDecorator(cache);
        // Opens C directly through the engine, so it is loaded while the cache has no entry for
        // it. The decorator must adopt it instead of reporting it as already loaded.
        f.T.Run(() => f.Engine.Bundles.OpenAsync(Path.Combine(f.T.DataDir, "C")).Task);

        // The record's holder lets the cache have the bundles once it is done with them.
        Load(f, decorator, "B").Record!.ReleaseCachePins();
        Assert.True(cache.Contains("C"));
        Assert.Equal(["C", "B"], f.LoadedBundleNames);

        // 29 steps of one second stay below the 30-second expiry; three more pass it and leave
        // time for the one-second cleanup poll.
        f.T.Frames(29, 1.0);
        Assert.Equal(2, f.LoadedBundleNames.Count);
        f.T.Frames(3, 1.0);
        Assert.Empty(f.LoadedBundleNames);
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void With_the_cache_on_but_bundle_caching_off_the_decorator_is_the_plain_repository()
    {
        using var f = new ContentFixture();
        AddChain(f);
        // AddBundlesToCache is left unset here; the global switch alone does not make bundles
        // cached.
        var decorator = new AssetBundleAccessCacheDecorator(new MemoryObjectCacheWithEviction(new QelMemoryCacheConfig { IsGlobalCacheEnabled = true, CleanupPollingInterval = 1 }));

        Load(f, decorator);
        var (again, _, _) = Load(f, decorator);

        Assert.Null(again);
        // Exactly one exception is logged: the refusal of A ends the load, and its dependencies
        // add no reports of their own.
        Assert.StartsWith("AssetBundleRepository:: Bundle with name <A> is already loaded", Assert.Single(f.T.Log.Entries, e => e.Level == LogLevel.Exception).Exception!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_cache_hit_reports_one_value()
    {
        using var f = new ContentFixture();
        AddChain(f);
        var decorator = new AssetBundleAccessCacheDecorator(new MemoryObjectCacheWithEviction(new QelMemoryCacheConfig { IsGlobalCacheEnabled = true, AddBundlesToCache = true, BundlesExpirationInterval = 30, CleanupPollingInterval = 1 }));
        f.T.Run(() => decorator.LoadAssetBundleAsync("C", f.T.DataDir, null, 0, 1));
        var progress = new List<float>();

        // The last two arguments are the starting progress and this bundle's share, so a hit jumps
        // straight to 0.25 + 0.5 = 0.75.
        var hit = f.T.Run(() => decorator.LoadAssetBundleAsync("C", f.T.DataDir, progress.Add, 0.25f, 0.5f));

        Assert.Equal("C", hit!.Name);
        Assert.Equal([0.75f], progress);
    }
}
