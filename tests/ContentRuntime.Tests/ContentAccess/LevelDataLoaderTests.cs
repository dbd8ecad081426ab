/*
 * Tests how LevelDataLoader turns a LevelData into a loaded level: scenes and objects from
 * bundles, a root object named after the level, the splash screen and progress bar, and the
 * removal of the previous level. Most tests call Prepare to write the bundles and load the
 * plugins, then Load to start a level and step frames until its LevelLoading task completes. The
 * plugins have to be loaded first, since the loader is itself a plugin taken from a bundle. Tests
 * that look at the UI share the engine of a LoaderScene with the fixture.
 */
using Morvane.Platform.Assets;
using Morvane.Platform.Scenes;
using Vrt.Halvesta.Core;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraBundleAccess;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraLevelLoader;
using Vrt.Halvesta.Core.Ui;
using Vrt.Halvesta.Tests.Support;
using Vrt.Halvesta.Tests.Ui;

namespace Vrt.Halvesta.Tests.ContentAccess;

public sealed class LevelDataLoaderTests
{
    /// <summary>
    /// Levels name their content by identifier, not by bundle and asset name, so these shorthands
    /// are what goes into AssetsToLoad.
    /// </summary>
    private static readonly string Coast = TestContent.Routes.Coast.UniqueProjectIdentifier;
    private static readonly string Signal = TestContent.Routes.Signal.UniqueProjectIdentifier;
    private static readonly string Lamp = TestContent.Routes.Lamp.UniqueProjectIdentifier;
    private static readonly string Yard = TestContent.Depot.Yard.UniqueProjectIdentifier;

    /// <summary>
    /// Quotes each item and joins them, so items a and b give ["a", "b"] and no items give an empty
    /// array. Items are inserted without escaping and must not contain quotes or backslashes.
    /// </summary>
    private static string MainMenu(params string[] items) =>
        $$"""{ "type": "{{typeof(LevelData).FullName}}", "fields": { "LevelName": "Main Menu", "AssetsToLoad": [{{string.Join(", ", items.Select(i => "\"" + i + "\""))}}] } }""";

    /// <summary>
    /// All bundles have to be added before WriteManifest, which lists only those known at that
    /// moment, and the manifest must exist before the plugins are loaded. Items may name content
    /// that does not exist, because the menu is not loaded here.
    /// </summary>
    private static void Prepare(ContentFixture f, params string[] mainMenuItems)
    {
        f.AddCorePlugins(mainMenu: MainMenu(mainMenuItems));
        f.AddRouteContent();
        f.WriteManifest();
        Assert.True(f.LoadPlugins());
    }

    /// <summary>Loads a level and steps until the load has finished.</summary>
    private static void Load(ContentFixture f, LevelData? level)
    {
        var loader = f.Plugin<LevelDataLoader>();
        loader.LoadLevelData(level);
        // The property is read anew on each check, and LoadLevelData must already have set it,
        // since a null would throw here. Levels that the loader rejects are tested without this
        // helper.
        f.Until(() => loader.LevelLoading!.IsCompleted);
        Assert.True(loader.LevelLoading!.IsCompletedSuccessfully);
    }

    /// <summary>
    /// The bar counts the items that loaded: with three items and "deadbeef" unknown, it stops at
    /// 2/3. The missing item must not stop the Lamp that comes after it in the list.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 2f / 3)]
    public void The_main_menu_loads_its_scene_and_objects_under_its_root_and_fills_the_bar(bool oneMissing, float barAtTheEnd)
    {
        using var s = new LoaderScene();
        using var f = new ContentFixture(headless: false, engine: s.T);
        Prepare(f, Coast, oneMissing ? "deadbeef" : Signal, Lamp);
        var fills = new List<float>();

        var menu = f.Plugin<LevelDataLoader>().MainMenuLevelConfig!;
        f.Plugin<LevelDataLoader>().LoadMainMenu();
        // The condition doubles as a probe, recording the bar each time it is evaluated. It holds
        // only when the splash panel is hidden and one scene is tracked.
        f.Until(() =>
        {
            fills.Add(s.Ui.LoadingBar!.FillAmount);
            return !s.Ui.SplashPanel!.ActiveSelf && f.Plugin<NimbraBundleAccessors>().TrackedLoadedScenes.Count == 1;
        });
        f.T.Frames(2);

        var coast = f.Engine.ActiveScene;
        Assert.Equal("Coast", coast.Name);
        Assert.Equal([coast.Handle], f.Plugin<NimbraBundleAccessors>().TrackedLoadedScenes);
        var root = f.Engine.FindObject("Main Menu")!;
        // The root lives outside the Coast scene, although Coast is the active scene by then. Its
        // children are clones in the order of the level's list.
        Assert.NotSame(coast, root.Scene);
        Assert.Equal(oneMissing ? ["Lamp(Clone)"] : ["Signal(Clone)", "Lamp(Clone)"], root.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal(barAtTheEnd, s.Ui.LoadingBar!.FillAmount, 4);
        if (!oneMissing)
        {
            Assert.Equal(fills.Order(), fills);
        }
        // Comparing with oneMissing checks both directions: the line must appear when an item is
        // missing and must be absent otherwise.
        Assert.Equal(oneMissing, f.Errors.Contains("LevelLoader: Failed to load asset with GUID <deadbeef> for Level Configuration <Main Menu>. Please check the configuration prefab for missing references"));
        Assert.Equal("Main Menu", menu.LevelName);
    }

    /// <summary>
    /// The core plugin bundles are written by hand because AddCorePlugins has no way to put
    /// pictures beside the menu, and the splash pack refers to its two pictures in the same bundle.
    /// </summary>
    [Fact]
    public void The_level_shows_its_splash_pack_from_the_plugin_bundle_and_the_bar_halves_follow_plugins_then_the_main_menu()
    {
        using var s = new LoaderScene();
        using var f = new ContentFixture(headless: false, engine: s.T);
        var menu = $$"""
            { "type": "{{typeof(LevelData).FullName}}", "fields": { "LevelName": "Main Menu", "AssetsToLoad": ["{{Coast}}"],
              "Splashes": [ { "LevelSplashScreens": { "$asset": "menu-splash" }, "LevelProgressBarFill": { "$asset": "menu-fill" } } ] } }
            """;
        f.AddBundle("accessors", ContentFixture.PluginBundle(ContentFixture.Component<NimbraBundleAccessors>()), BundleType.Plugin);
        f.AddBundle("levels", ContentFixture.PluginBundle(ContentFixture.Component<LevelDataLoader>("""{ "MainMenuLevelConfig": { "$asset": "MainMenu" } }"""), ("MainMenu", menu))
            .AddPicture("menu-splash", ContentFixture.Png(64, 32)).AddPicture("menu-fill", ContentFixture.Png(8, 2)), BundleType.Plugin);
        f.AddRouteContent();
        f.WriteManifest();

        var loading = s.T.Engine.Start(f.Runtime.LoadNimbraPluginsFromBundles);
        f.Until(() => loading.IsCompleted);
        // Once the plugins are loaded, the bar's remaining range is the upper half, left for the
        // main menu. After the level has loaded, the range is back to the full 0 to 1.
        Assert.Equal((0.5f, 1f), QelUi.ProgressIntervals);
        var loader = f.Plugin<LevelDataLoader>();
        loader.LoadMainMenu();
        // The splash has to be checked while the level is still loading, so this waits for the
        // sprite first and for the end of the load afterwards. The uneven 64 by 32 size would
        // reveal swapped dimensions.
        f.Until(() => s.Ui.SplashScreen!.Sprite?.Name == "menu-splash");

        Assert.Equal((64, 32), (s.Ui.SplashScreen!.Sprite!.Texture.Width, s.Ui.SplashScreen.Sprite.Texture.Height));
        f.Until(() => loader.LevelLoading!.IsCompleted);
        Assert.Equal("menu-fill", s.Ui.LoadingBar!.Sprite!.Name);
        Assert.Equal((0f, 1f), QelUi.ProgressIntervals);
    }

    /// <summary>
    /// The runtime is given either the loader's root or the downloader below it as its loader
    /// object. In both cases the whole loader must survive, including the console, which is a
    /// sibling of the downloader and not its child.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_level_removes_the_first_and_keeps_the_loader_bundle_scenes_persistent_and_inactive_objects(bool configurationOnAChild)
    {
        using var t = new TestEngine();
        var builtIn = t.Engine.CreateScene("Menu", "Menu.scene", buildIndex: 0);
        var loader = builtIn.CreateObject(QelConfigAPI.LoaderObjectName);
        var console = builtIn.CreateObject("Console");
        console.Transform.SetParent(loader.Transform);
        var downloader = builtIn.CreateObject("HTTP downloader");
        downloader.Transform.SetParent(loader.Transform);
        // The button is an active object of the built-in scene outside the loader, so the second
        // level removes it. The inactive object beside it and the one marked to be kept across
        // scene loads both stay.
        var button = builtIn.CreateObject("Menu Button");
        var hidden = builtIn.CreateObject("Hidden");
        hidden.SetActive(false);
        var keeper = t.Engine.CreateObject("Keeper");
        t.Engine.KeepAcrossSceneLoads(keeper);
        using var f = new ContentFixture(engine: t, loaderObject: configurationOnAChild ? downloader : loader);
        Prepare(f, Coast, Signal);
        Load(f, f.Plugin<LevelDataLoader>().MainMenuLevelConfig);
        var coast = f.Engine.ActiveScene;
        var firstRoot = f.Engine.FindObject("Main Menu")!;
        var handlerRuns = 0;
        // Subscribed after the first level has loaded, so the count covers only the change to the
        // second one, during which the event must not be raised.
        f.Runtime.OnSceneLoaded += (_, _) => handlerRuns++;

        var depot = new LevelData { LevelName = "Depot", AssetsToLoad = [Yard] };
        Load(f, depot);
        f.T.Frames(1);

        Assert.False(coast.IsLoaded);
        Assert.False(firstRoot.IsAlive);
        Assert.False(button.IsAlive);
        Assert.Equal(0, handlerRuns);
        Assert.True(loader.IsAlive && console.IsAlive && downloader.IsAlive && hidden.IsAlive && keeper.IsAlive);
        Assert.Equal("Yard", f.Engine.ActiveScene.Name);
        Assert.True(f.Engine.FindObject("Depot").IsLive());
    }

    /// <summary>
    /// Both skies are separate instances and the comparison is by reference, so the test can tell a
    /// sky left alone from one replaced. A null Skybox in the level means the current one is kept.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_with_a_sky_sets_it_and_one_without_leaves_the_sky_alone(bool withSky)
    {
        using var f = new ContentFixture();
        Prepare(f, Coast);
        var before = new SkyMaterial();
        f.Engine.Skybox = before;
        var sky = new SkyMaterial();

        Load(f, new LevelData { LevelName = "Night", AssetsToLoad = [Coast], Skybox = withSky ? sky : null });

        Assert.Same(withSky ? sky : before, f.Engine.Skybox);
    }

    [Theory]
    [InlineData("empty", "LevelLoader: No data to load")]
    [InlineData("null", "LevelLoader: invalid param")]
    public void A_level_without_content_changes_nothing(string kind, string line)
    {
        using var f = new ContentFixture();
        Prepare(f, Coast);
        var scenes = f.Engine.LoadedScenes.Count;

        // Called directly because these inputs start no load to wait for; a few frames are stepped
        // instead, so that late effects would still show up in the checks.
        f.Plugin<LevelDataLoader>().LoadLevelData(kind == "empty" ? new LevelData { LevelName = "Void" } : null);
        f.T.Frames(3);

        Assert.Equal([line], f.Errors);
        Assert.Equal(scenes, f.Engine.LoadedScenes.Count);
        Assert.Null(f.Engine.FindObject("Void"));
    }

    [Fact]
    public void Loading_levels_over_and_over_leaves_no_bundle_scene_object_or_picture_behind()
    {
        using var f = new ContentFixture();
        Prepare(f, Coast, Signal, Lamp);
        var menu = f.Plugin<LevelDataLoader>().MainMenuLevelConfig!;
        var depot = new LevelData { LevelName = "Depot", AssetsToLoad = [Yard] };
        Load(f, menu);
        Load(f, depot);
        f.T.Frames(2);
        // Measured after one full round, so that whatever the first use of each level creates once
        // is already counted. Every cycle below also ends in the depot level, which makes the
        // numbers comparable.
        var baseline = (f.Engine.LoadedScenes.Count, f.Engine.FindAllActiveObjects().Count, f.Engine.Assets.Count);

        for (var cycle = 0; cycle < 10; cycle++)
        {
            Load(f, menu);
            // The menu has three items: the Signal and Lamp objects are the two children, and the
            // added 1 stands for the Coast scene, which is not under the root.
            Assert.Equal(3, f.Engine.FindObject("Main Menu")!.Transform.Children.Count + 1);
            Load(f, depot);
            f.T.Frames(2);
            Assert.Empty(f.LoadedBundleNames);
        }

        Assert.Equal(baseline, (f.Engine.LoadedScenes.Count, f.Engine.FindAllActiveObjects().Count, f.Engine.Assets.Count));
        Assert.Empty(f.Errors);
    }
}
