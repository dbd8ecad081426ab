/*
 * Exercises loading scenes and objects out of bundles at two levels: BundledAssetsRepository,
 * which opens bundles and reads from them, and BundledAssetCacheDecorator, which can answer from
 * the memory cache first. Tests build a ContentFixture with bundles and a manifest on disk, create
 * a cache with chosen switches, and run requests through the fixture's engine. They then look at
 * the returned object or handle, the log lines and the bundles still loaded. The assets semaphore
 * and the memory reader are process-wide, so a test that takes or changes them has to give them
 * back.
 */
using System.Numerics;
using Morvane.Platform.Bundles;
using Morvane.Platform.Scenes;
using Vrt.Halvesta.Core.DataAccess.Assets;
using Vrt.Halvesta.Core.DataAccess.Bundles;
using Vrt.Halvesta.Core.MemoryCaching;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Tests.ContentAccess;

public sealed class BundledAssetsTests
{
    /// <summary>
    /// The two switches are independent: enabled turns the cache itself on, while bundles decides
    /// whether opened bundles are also kept in it. With enabled true and bundles false, assets can
    /// be cached but bundles are unloaded after the request.
    /// </summary>
    private static MemoryObjectCacheWithEviction Cache(bool enabled, bool bundles = false) =>
        new(new QelMemoryCacheConfig { IsGlobalCacheEnabled = enabled, AddBundlesToCache = bundles, BundlesExpirationInterval = 30, CleanupPollingInterval = 1 });

    /// <summary>
    /// The manifest is written last because it lists the bundles added up to that moment. The
    /// caller owns the fixture and disposes it.
    /// </summary>
    private static ContentFixture WithRoutes()
    {
        var f = new ContentFixture();
        f.AddRouteContent();
        f.WriteManifest();
        return f;
    }

    /// <summary>
    /// Equality rests on the bundle and asset names alone: a and b differ in identifier and asset
    /// type and still match, hash code included. The comparison is case-sensitive, as "signal"
    /// against "Signal" shows.
    /// </summary>
    [Fact]
    public void Descriptors_naming_the_same_asset_of_the_same_bundle_are_equal_whatever_their_identifiers()
    {
        var a = new BundledAsset { AssetBundle = "routes", PropName = "Signal", UniqueProjectIdentifier = "1", AssetType = typeof(GameObject) };
        var b = new BundledAsset { AssetBundle = "routes", PropName = "Signal", UniqueProjectIdentifier = "2", AssetType = typeof(Scene) };
        var other = new BundledAsset { AssetBundle = "routes", PropName = "signal" };

        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, other);
        Assert.False(a.Equals(null));
        Assert.Equal("1", a.GetUniqueIdentifier());
    }

    /// <summary>
    /// The plain Coast scene is added first, yet "oast" resolves to Coast 2, so the listing does
    /// not follow the order of adding. An ordinal sort gives this result, since the space in "Coast
    /// 2" sorts before the dot in "Coast.scene.json". "Coast" therefore fails if containment is
    /// tried before the exact name.
    /// </summary>
    [Theory]
    [InlineData("Coast", "Scenes/Coast.scene.json")] // an exact name wins over a path listed before it that also contains it
    [InlineData("Coast 2", "Scenes/Coast 2.scene.json")]
    [InlineData("oast", "Scenes/Coast 2.scene.json")] // no exact name: the first path of the listing that contains it
    public void A_scene_is_found_by_its_exact_name_first_and_by_containment_after(string name, string expectedPath)
    {
        using var f = new ContentFixture();
        f.AddBundle("routes", new BundleWriter()
            .AddScene("Scenes/Coast.scene.json", """{ "objects": [ { "name": "Plain" } ] }""")
            .AddScene("Scenes/Coast 2.scene.json", """{ "objects": [ { "name": "Second" } ] }"""));
        f.WriteManifest();
        var repository = new BundledAssetsRepository(Cache(enabled: false));
        var descriptor = new BundledAsset { AssetBundle = "routes", PropName = name, AssetType = typeof(Scene) };

        var handle = f.T.Run(() => repository.LoadBundledSceneAsync(descriptor, null));

        Assert.Equal(expectedPath, f.Engine.GetScene(handle)!.Path);
    }

    /// <summary>
    /// The cache is enabled here but does not take bundles, so the request itself has to unload
    /// both "routes" and its dependency "shared". The scene's root objects must survive that
    /// unloading.
    /// </summary>
    [Fact]
    public void Without_bundle_caching_a_scene_request_leaves_no_bundle_loaded_and_the_scene_in_place()
    {
        using var f = WithRoutes();
        var repository = new BundledAssetsRepository(Cache(enabled: true));
        var progress = new List<float>();

        var handle = f.T.Run(() => repository.LoadBundledSceneAsync(TestContent.Routes.Coast, progress.Add));

        var scene = f.Engine.GetScene(handle)!;
        Assert.Equal(["Track", "Platform"], scene.GetRootObjects().Select(o => o.Name));
        Assert.Empty(f.LoadedBundleNames);
        // Comparing the list with its sorted self checks that progress never goes backwards;
        // repeated values are allowed. The next two checks require reports in both the lower and
        // the upper half of the range, so a single jump to the end would not pass.
        Assert.Equal(progress.Order(), progress);
        Assert.Contains(progress, p => p < 0.5f);
        Assert.Contains(progress, p => p >= 0.5f);
    }

    /// <summary>
    /// The bundleKind value only selects the bundle: "none" picks "shared", which holds a picture
    /// and no scene, and anything else picks "routes", which has a scene under another name. The
    /// two situations log different lines, and neither may leave a bundle loaded.
    /// </summary>
    [Theory]
    [InlineData("Coast", "BundledAssetsRepository: No scenes with name <Nowhere> in Asset Bundle <routes>")]
    [InlineData("none", "BundledAssetsRepository: No scenes in Asset Bundle with name <shared>. Can not load scene <Nowhere>")]
    public void A_scene_the_bundle_does_not_hold_is_the_invalid_handle_with_a_line(string bundleKind, string line)
    {
        using var f = WithRoutes();
        var descriptor = new BundledAsset { AssetBundle = bundleKind == "none" ? "shared" : "routes", PropName = "Nowhere", AssetType = typeof(Scene) };

        var handle = f.T.Run(() => new BundledAssetsRepository(Cache(enabled: false)).LoadBundledSceneAsync(descriptor, null));

        Assert.False(handle.IsValid);
        Assert.Equal(line, Assert.Single(f.Errors));
        Assert.Empty(f.LoadedBundleNames);
    }

    [Fact]
    public async Task A_cached_asset_is_answered_with_progress_one_without_the_semaphore_or_a_bundle()
    {
        using var f = WithRoutes();
        var access = new BundledAssetCacheDecorator(Cache(enabled: true));
        // Fills the cache. This request goes through the engine and takes the semaphore itself, so
        // it must be finished before the test takes the semaphore below.
        var first = f.T.Run(() => access.LoadBundledAssetAsync<GameObject>(TestContent.Routes.Signal, cacheIt: true, null));
        var progress = new List<float>();

        // Held by someone else: a request that needed it could not complete.
        Assert.True(BundledAssetsRepository.AssetsAccessSemaphore.WaitAsync().IsCompletedSuccessfully);
        try
        {
            // Called directly, without stepping the engine, so only an answer given synchronously
            // is already complete at the next line.
            var second = access.LoadBundledAssetAsync<GameObject>(TestContent.Routes.Signal, cacheIt: true, progress.Add);
            Assert.True(second.IsCompletedSuccessfully);
            Assert.Same(first, await second);
        }
        finally
        {
            // The semaphore is shared by the whole process. Left taken, it would fail the check in
            // the constructor of ContentAccessScope for later tests and block their asset
            // requests.
            BundledAssetsRepository.AssetsAccessSemaphore.Release();
        }

        Assert.Equal([1f], progress);
        Assert.Empty(f.LoadedBundleNames);
        Assert.Equal(2, first!.GetComponent<SignalLamp>()!.Aspect);
    }

    /// <summary>
    /// Each row switches off one of the two conditions, showing that both are needed for reuse. Two
    /// distinct instances prove that the second request was not answered from the cache.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Without_the_cache_or_without_cacheIt_every_request_loads_the_bundle(bool cacheEnabled, bool cacheIt)
    {
        using var f = WithRoutes();
        var access = new BundledAssetCacheDecorator(Cache(cacheEnabled));
        var first = f.T.Run(() => access.LoadBundledAssetAsync<GameObject>(TestContent.Routes.Signal, cacheIt, null));

        var second = f.T.Run(() => access.LoadBundledAssetAsync<GameObject>(TestContent.Routes.Signal, cacheIt, null));

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Two_requests_started_together_run_one_after_the_other()
    {
        using var f = WithRoutes();
        var access = new BundledAssetCacheDecorator(Cache(enabled: false));
        var events = new List<string>();

        // Both requests are created before either is awaited, so they compete for the same
        // semaphore. Their callbacks and Track write into one list, which records the order in
        // which things happened.
        var both = f.T.Run(() => Task.WhenAll(
            Track(access.LoadBundledAssetAsync<GameObject>(TestContent.Routes.Signal, false, p => events.Add("signal " + p)), events, "signal"),
            Track(access.LoadBundledAssetAsync<GameObject>(TestContent.Routes.Lamp, false, p => events.Add("lamp " + p)), events, "lamp")));

        Assert.All(both, Assert.NotNull);
        var signalDone = events.IndexOf("signal done");
        // The first event of any kind from the lamp request, progress included, must come after
        // "signal done". FindIndex gives -1 when there is none, which also fails the comparison.
        Assert.True(signalDone >= 0 && events.FindIndex(e => e.StartsWith("lamp", StringComparison.Ordinal)) > signalDone, string.Join(", ", events));
    }

    /// <summary>
    /// The first call shows that the decorator hands a scene descriptor on to the repository, whose
    /// name is in the logged line. For the opposite mistake the decorator refuses by itself. The
    /// expected errors are in the order of the three calls.
    /// </summary>
    [Fact]
    public void The_wrong_operation_for_a_descriptor_is_refused_by_each_layer()
    {
        using var f = WithRoutes();
        var cache = Cache(enabled: true);

        Assert.Null(f.T.Run(() => new BundledAssetCacheDecorator(cache).LoadBundledAssetAsync<GameObject>(TestContent.Routes.Coast, false, null)));
        Assert.False(f.T.Run(() => new BundledAssetCacheDecorator(cache).LoadBundledSceneAsync(TestContent.Routes.Signal, null)).IsValid);
        Assert.False(f.T.Run(() => new BundledAssetsRepository(cache).LoadBundledSceneAsync(TestContent.Routes.Signal, null)).IsValid);

        Assert.Equal(
            [
                "BundledAssetsRepository: To load a bundled scene please use the LoadBundledSceneAsync method.",
                "BundledAssetCacheDecorator: To load a bundled asset please use the LoadAssetAsync method.",
                "BundledAssetsRepository: To load a bundled asset please use the LoadAssetAsync method.",
            ],
            f.Errors);
    }

    [Fact]
    public void With_bundle_caching_the_bundles_stay_with_the_cache_after_a_request()
    {
        using var f = WithRoutes();
        var access = new BundledAssetsRepository(Cache(enabled: true, bundles: true));

        var signal = f.T.Run(() => access.LoadBundledAssetAsync<SignalLamp>(TestContent.Routes.Signal, false, null));

        Assert.Equal(["routes", "shared"], f.LoadedBundleNames);
        Assert.Equal(new Vector3(1, 2, 3), signal!.Transform.LocalPosition);
        // 32 frames of one second pass the 30-second expiration with room for the one-second
        // cleanup polling. The bundles go, but the object loaded from them must stay alive.
        f.T.Frames(32, 1.0);
        Assert.Empty(f.LoadedBundleNames);
        Assert.True(signal.IsAlive);
    }

    /// <summary>
    /// Eviction must skip bundles that a running request still needs, including the dependency
    /// "shared". Otherwise the scene or the lamp's picture would be lost halfway through the load.
    /// </summary>
    [Theory]
    [InlineData(false)] // a scene
    [InlineData(true)] // an object whose picture is in the dependency
    public void Under_memory_pressure_the_bundles_a_request_holds_stay_loaded_until_it_ends_and_go_after(bool asset)
    {
        using var f = WithRoutes();
        // 10L << 30 is 10,737,418,240 bytes. The long literal matters, because the same shift on
        // an int would overflow.
        f.AllocatedMemory = 10L << 30;
        var cache = new MemoryObjectCacheWithEviction(new QelMemoryCacheConfig
        {
            IsGlobalCacheEnabled = true,
            AddBundlesToCache = true,
            BundlesExpirationInterval = 30,
            CleanupPollingInterval = 1,
            MonitorMemoryConsumption = true,
            OccupiedMemoryThreshold = 1,
            EvictedPercentOnMemoryExceeded = 1f,
        });
        var access = new BundledAssetsRepository(cache);

        // A sweep runs in every frame of the request, each one asked to evict everything.
        if (asset)
        {
            var signal = f.T.Run(() => access.LoadBundledAssetAsync<SignalLamp>(TestContent.Routes.Signal, false, null), secondsPerFrame: 1.0);
            Assert.NotNull(signal!.Picture);
        }
        else
        {
            Assert.True(f.T.Run(() => access.LoadBundledSceneAsync(TestContent.Routes.Coast, null), secondsPerFrame: 1.0).IsValid);
        }

        Assert.Empty(f.Warnings);
        Assert.Equal(["routes", "shared"], f.LoadedBundleNames.Order());
        // Two simulated seconds are far below the 30-second expiration, so it is the memory
        // pressure that removes the bundles here, not their age.
        f.T.Frames(2, 1.0);
        Assert.Empty(f.LoadedBundleNames);
    }

    /// <summary>
    /// Adds the "done" event only when the request succeeds; a failure passes through the await to
    /// the caller and leaves no event.
    /// </summary>
    private static async Task<GameObject?> Track(Task<GameObject?> request, List<string> events, string name)
    {
        var result = await request;
        events.Add(name + " done");
        return result;
    }
}
