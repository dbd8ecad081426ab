/*
 * Covers the life of a bundle in the engine: opening a file, taking out assets, templates and
 * scenes, following references between bundles, and unloading. The tests write files with
 * BundleWriter and drive the asynchronous requests through BundleFiles, whose Finish steps frames
 * until a request is done and whose Open and Take build on it. A failure shows up as a null result
 * plus a line in the host's log. Shared must be open before an asset of Route that points at its
 * lamp is taken out.
 */
using Morvane.Platform.Assets;
using Morvane.Platform.Bundles;
using Morvane.Platform.Logging;
using Morvane.Platform.Scenes;
using Morvane.Platform.Tests.Support;

namespace Morvane.Platform.Tests.Bundles;

public sealed class BundleServiceTests
{
    private const string SignalType = "Morvane.Platform.Tests.Bundles.Signal";
    private const string RouteType = "Morvane.Platform.Tests.Bundles.RouteInfo";

    private static BundleWriter Shared() => new BundleWriter().AddPicture("lamp", BundleFiles.Png(4, 2));

    /// <summary>
    /// Holds references of two sorts: info and the Coast scene point at map in this same bundle and
    /// give no $bundle, while signal points at lamp in shared, which it has to name and which is
    /// listed as a dependency.
    /// </summary>
    private static BundleWriter Route() => new BundleWriter()
        .AddDependency("shared")
        .AddPicture("map", BundleFiles.Png(8, 8))
        .AddConfig("info", $$"""{ "type": "{{RouteType}}", "fields": { "Title": "Coast", "Picture": { "$asset": "map" } } }""")
        .AddObject("signal", $$"""{ "name": "x", "components": [ { "type": "{{SignalType}}", "fields": { "Number": 7, "Lamp": { "$asset": "lamp", "$bundle": "shared" } } } ] }""")
        .AddScene("Scenes/Coast.scene.json", $$"""{ "objects": [ { "name": "Track", "components": [ { "type": "{{SignalType}}", "fields": { "Lamp": { "$asset": "map" } } } ] } ] }""")
        .AddScene("Scenes/Coast 2.scene.json", """{ "objects": [ { "name": "Station" } ] }""");

    [Fact]
    public void The_same_content_added_in_any_order_gives_the_same_bytes_in_table_order()
    {
        var a = new BundleWriter().AddDependency("z").AddDependency("a").AddConfig("b", "{}").AddPicture("a", [1]).AddScene("s", "{}").ToArray();
        var b = new BundleWriter().AddScene("s", "{}").AddPicture("a", [1]).AddConfig("b", "{}").AddDependency("a").AddDependency("z").ToArray();

        Assert.Equal(a, b);
        using var h = new TestHost();
        var bundle = BundleFiles.Open(h, BundleFiles.WriteBytes(h, "one", a));
        Assert.Equal(["a", "z"], bundle.Dependencies);
        // Kind sorts before name: by name alone the order would be a, b, s, yet the scene s comes
        // first and the picture a last.
        Assert.Equal([(BundleEntryKind.Scene, "s"), (BundleEntryKind.Config, "b"), (BundleEntryKind.Picture, "a")], bundle.Entries.Select(e => (e.Kind, e.Name)));
    }

    [Fact]
    public void Opening_reads_the_table_only_and_a_bad_entry_fails_only_when_taken_out()
    {
        using var h = new TestHost();
        // The writer stores the broken JSON as it is given, so the fault is there to be met at
        // take-out.
        var path = BundleFiles.Write(h, "route", new BundleWriter().AddConfig("broken", "{ not json").AddPicture("map", BundleFiles.Png(8, 8)));

        var bundle = BundleFiles.Open(h, path);

        Assert.Equal("route", bundle.Name);
        Assert.Same(bundle, Assert.Single(h.Engine.Bundles.LoadedBundles));
        Assert.Empty(h.Lines(LogLevel.Warning));
        Assert.Null(BundleFiles.Take<RouteInfo>(h, bundle, "broken"));
        Assert.StartsWith("Bundles: cannot take broken out of route: route:broken: not valid JSON", Assert.Single(h.Lines(LogLevel.Warning)), StringComparison.Ordinal);
        Assert.Equal(8, BundleFiles.Take<Texture2D>(h, bundle, "map")!.Width);
    }

    [Fact]
    public void References_resolve_in_the_bundle_and_in_a_loaded_dependency_when_taken_out()
    {
        using var h = new TestHost();
        var shared = BundleFiles.Open(h, BundleFiles.Write(h, "shared", Shared()));
        var route = BundleFiles.Open(h, BundleFiles.Write(h, "route", Route()));

        var info = BundleFiles.Take<RouteInfo>(h, route, "info")!;
        var template = BundleFiles.Take<GameObject>(h, route, "signal")!;
        var signal = BundleFiles.Take<Signal>(h, route, "signal")!;

        Assert.Equal("Coast", info.Title);
        // Taking map out by name returns the very picture that info pulled in, so the bundle does
        // not build it twice.
        Assert.Same(BundleFiles.Take<Texture2D>(h, route, "map"), info.Picture);
        Assert.Same(template.GetComponent<Signal>(), signal);
        Assert.Equal(7, signal.Number);
        Assert.Same(BundleFiles.Take<Texture2D>(h, shared, "lamp"), signal.Lamp);
        h.Steps(3);
        // A template stays outside the running scene: after three frames its Awake has not been
        // called.
        Assert.Equal(0, signal.Awakes);
        Assert.DoesNotContain(h.Engine.FindAllActiveObjects(), o => o.Name == "signal");
        // Route owns info and the map it pulled in, shared owns lamp. The template is counted
        // apart, under TemplateCount.
        Assert.Equal((2, 1), (h.Engine.Assets.CountOwnedBy(route), h.Engine.Assets.CountOwnedBy(shared)));

        var copy = h.Engine.Instantiate(template);
        h.Step();
        Assert.Equal(1, copy.GetComponent<Signal>()!.Awakes);
    }

    /// <summary>
    /// The cases fail at three different points: a listed dependency that is not loaded, a bundle
    /// missing from route's dependencies, and a loaded dependency that lacks the asset.
    /// </summary>
    [Theory]
    [InlineData("""{ "$asset": "lamp", "$bundle": "shared" }""", false, "the bundle shared is not loaded")]
    [InlineData("""{ "$asset": "lamp", "$bundle": "elsewhere" }""", true, "the bundle elsewhere is not a dependency of route")]
    [InlineData("""{ "$asset": "nothing", "$bundle": "shared" }""", true, "shared has no asset nothing")]
    public void A_reference_into_a_bundle_that_cannot_answer_fails_the_take_out_cleanly(string lamp, bool openShared, string why)
    {
        using var h = new TestHost();
        if (openShared)
        {
            BundleFiles.Open(h, BundleFiles.Write(h, "shared", Shared()));
        }

        var route = BundleFiles.Open(h, BundleFiles.Write(h, "route", new BundleWriter().AddDependency("shared")
            .AddObject("signal", $$"""{ "components": [ { "type": "{{SignalType}}", "fields": { "Lamp": {{lamp}} } } ] }""")));

        Assert.Null(BundleFiles.Take<GameObject>(h, route, "signal"));
        Assert.Contains(why, Assert.Single(h.Lines(LogLevel.Warning)), StringComparison.Ordinal);
        // A template whose reference fails must not stay registered.
        Assert.Equal(0, h.Engine.Bundles.TemplateCount);
    }

    [Fact]
    public void Configurations_that_refer_to_each_other_in_a_circle_fail_instead_of_recursing()
    {
        using var h = new TestHost();
        // Taking a asks for b, which asks for a again before the first a is finished.
        var bundle = BundleFiles.Open(h, BundleFiles.Write(h, "loop", new BundleWriter()
            .AddConfig("a", $$"""{ "type": "{{RouteType}}", "fields": { "Next": { "$asset": "b" } } }""")
            .AddConfig("b", $$"""{ "type": "{{RouteType}}", "fields": { "Next": { "$asset": "a" } } }""")));

        Assert.Null(BundleFiles.Take<RouteInfo>(h, bundle, "a"));
        Assert.Contains("a refers back to itself", Assert.Single(h.Lines(LogLevel.Warning)), StringComparison.Ordinal);
        Assert.Equal(0, h.Engine.Assets.CountOwnedBy(bundle));
    }

    [Fact]
    public void A_scene_loads_next_to_the_others_with_its_references_and_stays_after_the_bundle_goes()
    {
        using var h = new TestHost();
        var active = h.Engine.ActiveScene;
        BundleFiles.Open(h, BundleFiles.Write(h, "shared", Shared()));
        var route = BundleFiles.Open(h, BundleFiles.Write(h, "route", Route()));

        // A space (0x20) sorts before a full stop (0x2E), so Coast 2 precedes Coast.
        Assert.Equal(["Scenes/Coast 2.scene.json", "Scenes/Coast.scene.json"], route.GetAllScenePaths());
        var scene = BundleFiles.Finish(h, h.Engine.Bundles.LoadSceneAsync(route, "Scenes/Coast.scene.json"))!;

        // The scene's name is its path without the folder and .scene.json, and loading it leaves
        // the active scene as it was.
        Assert.Equal(("Coast", -1), (scene.Name, scene.BuildIndex));
        Assert.Same(active, h.Engine.ActiveScene);
        var track = Assert.Single(scene.GetRootObjects());
        Assert.Same(BundleFiles.Take<Texture2D>(h, route, "map"), track.GetComponent<Signal>()!.Lamp);

        h.Engine.Bundles.Unload(route, destroyObjects: true);
        h.Step();
        // Objects of a loaded scene belong to the scene, so unloading the bundle spares them even
        // with destroyObjects set.
        Assert.True(track.IsAlive);
        Assert.Null(BundleFiles.Finish(h, h.Engine.Bundles.LoadSceneAsync(route, "Scenes/Coast.scene.json")));
    }

    [Fact]
    public void A_scene_whose_reference_fails_halfway_leaves_no_scene_or_object_behind_however_often_it_is_tried()
    {
        using var h = new TestHost();
        // Shared is never opened here. Track is sound and comes before Mast, whose lamp cannot be
        // resolved, so the fault lies behind a good object.
        var route = BundleFiles.Open(h, BundleFiles.Write(h, "route", new BundleWriter().AddDependency("shared")
            .AddScene("Scenes/Coast.scene.json", $$"""
                { "objects": [
                    { "name": "Track", "components": [ { "type": "{{SignalType}}" } ] },
                    { "name": "Mast", "components": [ { "type": "{{SignalType}}", "fields": { "Lamp": { "$asset": "lamp", "$bundle": "shared" } } } ] } ] }
                """)));
        var baseline = h.Engine.LoadedScenes.ToArray();

        for (var attempt = 0; attempt < 3; attempt++)
        {
            Assert.Null(BundleFiles.Finish(h, h.Engine.Bundles.LoadSceneAsync(route, "Scenes/Coast.scene.json")));
        }

        h.Step();
        Assert.Equal(baseline, h.Engine.LoadedScenes);
        // Inactive objects are searched as well, so a hidden leftover would be found.
        Assert.Empty(h.Engine.FindObjectsOfType<Signal>(includeInactive: true));
        Assert.Equal(3, h.Lines(LogLevel.Warning).Count(l => l.Contains("the bundle shared is not loaded", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unloading_releases_exactly_the_bundles_assets_and_destroys_them_only_when_asked(bool destroy)
    {
        using var h = new TestHost();
        var shared = BundleFiles.Open(h, BundleFiles.Write(h, "shared", Shared()));
        var route = BundleFiles.Open(h, BundleFiles.Write(h, "route", Route()));
        var lamp = BundleFiles.Take<Texture2D>(h, shared, "lamp")!;
        var info = BundleFiles.Take<RouteInfo>(h, route, "info")!;
        var signal = BundleFiles.Take<Signal>(h, route, "signal")!;
        // The three are lamp, info and the map that info refers to; the signal template does not
        // count.
        Assert.Equal(3, h.Engine.Assets.Count);

        h.Engine.Bundles.Unload(route, destroy);
        h.Step();

        Assert.Same(shared, Assert.Single(h.Engine.Bundles.LoadedBundles));
        // Nothing of route is registered any more, even if its objects live on; the one asset left
        // is shared's lamp.
        Assert.Equal((0, 1, 1), (h.Engine.Assets.CountOwnedBy(route), h.Engine.Assets.CountOwnedBy(shared), h.Engine.Assets.Count));
        Assert.Equal(!destroy, info.IsAlive);
        // Info still holds its reference after the unload, so it can be followed to ask whether
        // the picture is alive.
        Assert.Equal(!destroy, info.Picture!.IsAlive);
        Assert.Equal(!destroy, signal.GameObject.IsAlive);
        Assert.True(lamp.IsAlive);
        Assert.Null(BundleFiles.Take<RouteInfo>(h, route, "info"));

        var again = BundleFiles.Open(h, route.FilePath);
        // Reopening builds a new info even when the old one was kept alive, since that one no
        // longer belongs to a loaded bundle.
        Assert.NotSame(info, BundleFiles.Take<RouteInfo>(h, again, "info"));
    }

    [Fact]
    public void Repeated_open_take_and_unload_cycles_leave_no_bundle_asset_or_template_behind()
    {
        using var h = new TestHost();
        var sharedPath = BundleFiles.Write(h, "shared", Shared());
        var routePath = BundleFiles.Write(h, "route", Route());
        // Taken before the first bundle is opened, as the level that twenty cycles must come back
        // to.
        var baseline = (h.Engine.LoadedScenes.Count, h.Engine.FindAllActiveObjects().Count);

        for (var cycle = 0; cycle < 20; cycle++)
        {
            var shared = BundleFiles.Open(h, sharedPath);
            var route = BundleFiles.Open(h, routePath);
            Assert.NotNull(BundleFiles.Take<Signal>(h, route, "signal"));
            Assert.NotNull(BundleFiles.Take<RouteInfo>(h, route, "info"));
            // A count above one would mean that an earlier cycle's template had survived its
            // unload.
            Assert.Equal(1, h.Engine.Bundles.TemplateCount);
            // Both bundles must go before the next cycle, or opening the same names again would be
            // refused.
            h.Engine.Bundles.Unload(route, destroyObjects: true);
            h.Engine.Bundles.Unload(shared, destroyObjects: true);
            h.Step();
        }

        Assert.Empty(h.Engine.Bundles.LoadedBundles);
        Assert.Equal(0, h.Engine.Bundles.TemplateCount);
        Assert.Equal(0, h.Engine.Assets.Count);
        Assert.Equal(baseline, (h.Engine.LoadedScenes.Count, h.Engine.FindAllActiveObjects().Count));
        Assert.Empty(h.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_second_bundle_of_the_same_name_is_refused_while_the_first_is_loaded()
    {
        using var h = new TestHost();
        var path = BundleFiles.Write(h, "shared", Shared());
        var first = BundleFiles.Open(h, path);

        // The bundle's name comes from the file name, so opening the same path twice is enough to
        // clash.
        Assert.Null(BundleFiles.Finish(h, h.Engine.Bundles.OpenAsync(path)));
        Assert.Contains("a bundle named shared is already loaded", Assert.Single(h.Lines(LogLevel.Warning)), StringComparison.Ordinal);
        Assert.Same(first, Assert.Single(h.Engine.Bundles.LoadedBundles));
    }

    [Fact]
    public void A_request_whose_work_fails_unforeseen_still_finishes_with_null_and_the_error_logged()
    {
        using var h = new TestHost();

        // The file system refuses the path itself, an error no step of the open expects.
        var request = h.Engine.Bundles.OpenAsync(Path.Combine(h.Home, "route\0"));

        // Finish fails the test if the request never reports that it is done, so an error that
        // left it hanging would show here.
        Assert.Null(BundleFiles.Finish(h, request));
        // Logged as an exception, unlike a damaged or unsuitable bundle, which gives a warning.
        Assert.Single(h.Lines(LogLevel.Exception));
        Assert.Empty(h.Engine.Bundles.LoadedBundles);
    }
}
