/*
 * Covers the plugin that maps asset identifiers to descriptors and loads scenes and objects from
 * bundles. Most tests build content in a fixture, write the manifest, load the plugins and then
 * call the accessors through the fixture's runner. The type whose descriptors are mapped sits in
 * the static DescriptorTable, which some tests point at another class. Scene loads are judged by
 * the returned handle, the active scene and the plugin's list of tracked scenes.
 */
using System.Numerics;
using Morvane.Platform.Bundles;
using Morvane.Platform.Scenes;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraBundleAccess;

namespace Vrt.Halvesta.Tests.ContentAccess;

public sealed class NimbraBundleAccessorsTests
{
    /// <summary>
    /// Each row holds the stored JSON, then the expected expiration, polling interval, eviction
    /// count, memory threshold, share and enabled flag. The rows cover missing values, values just
    /// above the floors, values equal to them and negative ones. A stored 11 stays 11, while -5
    /// becomes 10.
    /// </summary>
    public static TheoryData<string, int, int, int, long, float, bool> Settings => new()
    {
        { "{}", 10, 1, 10, 20, 0.1f, false },
        { """{ "EnableCaching": true, "BundlesExpirationInterval": 11, "CleanupPollingInterval": 2, "EvictedObjectsBeforeMemoryCleanup": 11, "OccupiedMemoryThreshold": 21, "EvictedPercentOnMemoryExceeded": 0.5 }""", 11, 2, 11, 21, 0.5f, true },
        { """{ "BundlesExpirationInterval": 10, "CleanupPollingInterval": 1, "OccupiedMemoryThreshold": 20, "EvictedPercentOnMemoryExceeded": 0.1 }""", 10, 1, 10, 20, 0.1f, false },
        { """{ "BundlesExpirationInterval": -5, "CleanupPollingInterval": -1, "EvictedObjectsBeforeMemoryCleanup": -3, "OccupiedMemoryThreshold": -40, "EvictedPercentOnMemoryExceeded": -1 }""", 10, 1, 10, 20, 0.1f, false },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Initialising_builds_the_cache_from_the_stored_settings_with_their_floors(string fields, int expiration, int polling, int evictions, long threshold, float share, bool enabled)
    {
        using var f = new ContentFixture();
        f.AddCorePlugins(accessorFields: fields);
        f.WriteManifest();
        Assert.True(f.LoadPlugins());

        // The cache object exists even when the settings leave caching disabled, so its
        // configuration can be read in every row.
        var config = f.Plugin<NimbraBundleAccessors>().Cache!.MemoryCacheConfig;

        Assert.Equal((expiration, polling, evictions, threshold, share, enabled), (config.BundlesExpirationInterval, config.CleanupPollingInterval, config.EvictedObjectsBeforeMemoryCleanup, config.OccupiedMemoryThreshold, config.EvictedPercentOnMemoryExceeded, config.IsGlobalCacheEnabled));
    }

    [Fact]
    public void The_real_table_holds_the_route_descriptor_exactly_and_the_catalog_route_slot()
    {
        // The table is static and no fixture is used here, so the finally block puts the earlier
        // type back even when an assertion fails. Otherwise later readers would map the wrong
        // class.
        var original = NimbraBundleAccessors.DescriptorTable;
        NimbraBundleAccessors.DescriptorTable = typeof(NimbraBundleAccessors);
        try
        {
            var table = NimbraBundleAccessors.GetBundledAssets();
            Assert.Equal(2, table.Count);
            // The catalog slot is keyed by the group's own Identifier and leads to its Picked
            // descriptor.
            Assert.Same(NimbraBundleAccessors.CatalogRoutes.Picked, table[NimbraBundleAccessors.CatalogRoutes.Identifier]);
            var descriptor = table["5eb102a2a013bd636539bbe44865ef58"];

            Assert.Same(NimbraBundleAccessors.NewDelhiToKanpurCentral, descriptor);
            Assert.Equal(("8c03cb60c8c4d0b992299ce597998be8", "5eb102a2a013bd636539bbe44865ef58", "New Delhi To Kanpur Central", typeof(Scene)), (descriptor.AssetBundle, descriptor.UniqueProjectIdentifier, descriptor.PropName, descriptor.AssetType));
        }
        finally
        {
            NimbraBundleAccessors.DescriptorTable = original;
        }
    }

    /// <summary>
    /// Nested classes are read after the fields of the class itself, so Group.Later replaces
    /// Earlier under the shared key "x". A descriptor without an identifier costs one error line
    /// and does not stop the map from being built.
    /// </summary>
    [Fact]
    public void The_map_takes_the_class_and_its_groups_the_later_of_a_shared_identifier_and_skips_one_without()
    {
        using var f = new ContentFixture();
        NimbraBundleAccessors.DescriptorTable = typeof(SharedIdentifiers);

        var map = NimbraBundleAccessors.GetBundledAssets();

        Assert.Equal(["x"], map.Keys);
        Assert.Same(SharedIdentifiers.Group.Later, map["x"]);
        Assert.Equal(["Assets loader: Bundled asset <Nameless> does not have a valid unique identifier! Please rebuild bundles! "], f.Errors);
    }

    [Fact]
    public void A_tracked_load_then_a_merged_one_tracks_only_the_first_and_merges_the_second_into_the_scene_active_before()
    {
        using var f = new ContentFixture();
        f.AddCorePlugins();
        f.AddRouteContent();
        f.WriteManifest();
        f.LoadPlugins();
        var accessors = f.Plugin<NimbraBundleAccessors>();
        // Taken before either load, because the merge is expected to land in this scene.
        var menu = f.Engine.ActiveScene;

        // Loading without a merge leaves the menu scene active, which is why the next load merges
        // into the menu and not into Coast.
        var coast = f.T.Run(() => accessors.LoadBundledSceneAsync(TestContent.Routes.Coast, null, mergeScenes: false, keepTrack: true));
        var merged = f.T.Run(() => accessors.LoadBundledSceneAsync(TestContent.Depot.Yard, null, mergeScenes: true, keepTrack: true));

        // Both calls ask for tracking, but a merged scene has no handle of its own left to track.
        // The second call returns the menu's handle, the Shed object moves there and Yard is no
        // longer among the loaded scenes.
        Assert.Equal([coast], accessors.TrackedLoadedScenes);
        Assert.Equal(menu.Handle, merged);
        Assert.Contains(menu.GetRootObjects(), o => o.Name == "Shed");
        Assert.DoesNotContain(f.Engine.LoadedScenes, s => s.Name == "Yard");
    }

    [Fact]
    public void Placing_at_the_default_position_without_a_parent_keeps_the_stored_position_at_the_root()
    {
        using var f = new ContentFixture();
        f.AddCorePlugins();
        f.AddRouteContent();
        f.WriteManifest();
        f.LoadPlugins();
        var accessors = f.Plugin<NimbraBundleAccessors>();

        // Without a position the copy keeps the one stored in the asset, (1, 2, 3), and without a
        // parent it sits at the root of the active scene.
        var copy = f.T.Run(() => accessors.InstantiateBundledAssetInSceneAtDefaultPositionAsync<GameObject>(TestContent.Routes.Signal, false, null, null))!;
        // Asking for a component type returns that component of the new copy. The given position
        // reads back unchanged although the parent stands at (1, 2, 3).
        var placed = f.T.Run(() => accessors.InstantiateBundledAssetInSceneAsync<SignalLamp>(TestContent.Routes.Signal, new Vector3(5, 0, 0), Quaternion.Identity, false, copy.Transform, null))!;

        Assert.Null(copy.Transform.Parent);
        Assert.Same(f.Engine.ActiveScene, copy.Scene);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Same(copy.Transform, placed.Transform.Parent);
        Assert.Equal(new Vector3(5, 0, 0), placed.Transform.Position);
        // The stored field value and the picture reference must survive instantiation.
        Assert.Equal(2, placed.Aspect);
        Assert.True(placed.Picture.IsLive());
    }

    [Fact]
    public void The_descriptors_own_scene_load_tracks_the_route_and_makes_it_active()
    {
        using var f = new ContentFixture();
        NimbraBundleAccessors.DescriptorTable = typeof(NimbraBundleAccessors);
        f.AddCorePlugins();
        // The bundle name equals the descriptor's AssetBundle and the scene's file name equals its
        // PropName, so the descriptor can find the scene.
        f.AddBundle("8c03cb60c8c4d0b992299ce597998be8", new BundleWriter().AddScene("Assets/Routes/New Delhi To Kanpur Central.scene.json", """{ "objects": [ { "name": "Kanpur" } ] }"""));
        f.WriteManifest();
        f.LoadPlugins();

        // The descriptor reaches the loaded plugin by itself: the handle it returns also appears
        // in that plugin's tracked scenes.
        var handle = f.T.Run(() => NimbraBundleAccessors.NewDelhiToKanpurCentral.LoadSceneFromBundle(trackScene: true, setActive: true));

        Assert.Equal(handle, f.Engine.ActiveScene.Handle);
        Assert.Equal([handle], f.Plugin<NimbraBundleAccessors>().TrackedLoadedScenes);
        Assert.Equal("Kanpur", Assert.Single(f.Engine.ActiveScene.GetRootObjects()).Name);
    }

    /// <summary>
    /// Failures come back as values, not exceptions: null for an object and an invalid handle for a
    /// scene. The failed scene is not tracked although tracking was requested.
    /// </summary>
    [Fact]
    public void A_missing_asset_or_scene_is_logged_by_the_accessors()
    {
        using var f = new ContentFixture();
        f.AddCorePlugins();
        f.AddRouteContent();
        f.WriteManifest();
        f.LoadPlugins();
        var accessors = f.Plugin<NimbraBundleAccessors>();
        var ghost = new BundledAsset { AssetBundle = "routes", PropName = "Ghost", UniqueProjectIdentifier = "g", AssetType = typeof(GameObject) };
        var noScene = new BundledAsset { AssetBundle = "nothing", PropName = "Ghost", AssetType = typeof(Scene) };

        Assert.Null(f.T.Run(() => accessors.InstantiateBundledAssetInSceneAsync<GameObject>(ghost, Vector3.Zero, Quaternion.Identity, false, null, null)));
        Assert.False(f.T.Run(() => accessors.LoadBundledSceneAsync(noScene, null, false, true)).IsValid);

        // Contains is used because the failed loads may log further lines beside these.
        Assert.Contains("Assets loader: Failed to load asset with name <Ghost>", f.Errors);
        Assert.Contains("Assets loader: Scene with name <Ghost> was loaded but can not be merged into QEL one", f.Errors);
        Assert.Empty(accessors.TrackedLoadedScenes);
    }

    /// <summary>
    /// Descriptors for the map test: two share the identifier "x", one in the class and one in its
    /// nested group, and one has no identifier.
    /// </summary>
    public static class SharedIdentifiers
    {
        public static BundledAsset Earlier = new() { AssetBundle = "a", PropName = "Earlier", UniqueProjectIdentifier = "x" };

        public static BundledAsset Nameless = new() { AssetBundle = "a", PropName = "Nameless" };

        public static class Group
        {
            public static BundledAsset Later = new() { AssetBundle = "a", PropName = "Later", UniqueProjectIdentifier = "x" };
        }
    }
}
