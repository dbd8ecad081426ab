/*
 * Builds a small release, publishes it to a site folder of the test server, and drives the real
 * bootstrap against it until the main menu level is in place. Release defines two plugin bundles
 * and two game data bundles; the test writes them to the site, points the scene's downloader
 * configuration at that address, and pumps frames until the level load completes. The second half
 * reuses the same running loader to load another level, so it depends on the state the first half
 * leaves. What is checked is the visible outcome: plugins, scene, objects, logged errors and files
 * on disk.
 */
using Morvane.Platform.Assets;
using Morvane.Platform.Bundles;
using Morvane.Platform.Scenes;
using Vrt.Halvesta.Core;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraBundleAccess;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraLevelLoader;
using Vrt.Halvesta.Tests.Core.Pipeline;
using Vrt.Halvesta.Tests.ServerIntegration;
using Vrt.Halvesta.Tests.Storage;
using Vrt.Halvesta.Tests.Ui;

namespace Vrt.Halvesta.Tests.ContentAccess;

/// <summary>The loader scene's bootstrap from a published release on loopback (nginx) to the loaded main menu.</summary>
public sealed class BootstrapTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    private static byte[] Bytes(BundleWriter writer) => writer.ToArray();

    /// <summary>
    /// The strings inside the bundles have to agree with each other: the menu's asset list uses the
    /// identifiers of the TestContent descriptors, whose bundle is "routes", and the level loader
    /// finds its menu under the config name "MainMenu". A mismatch would only show up later, as a
    /// level that loads without its content.
    /// </summary>
    private static PublishedContent Release()
    {
        var menu = $$"""{ "type": "{{typeof(LevelData).FullName}}", "fields": { "LevelName": "Main Menu", "AssetsToLoad": ["{{TestContent.Routes.Coast.UniqueProjectIdentifier}}", "{{TestContent.Routes.Signal.UniqueProjectIdentifier}}"] } }""";
        var content = new PublishedContent();
        content.AddBundle("accessors", Bytes(ContentFixture.PluginBundle(ContentFixture.Component<NimbraBundleAccessors>()))).Type = BundleType.Plugin;
        content.AddBundle("levels", Bytes(ContentFixture.PluginBundle(ContentFixture.Component<LevelDataLoader>("""{ "MainMenuLevelConfig": { "$asset": "MainMenu" } }"""), ("MainMenu", menu)))).Type = BundleType.Plugin;
        content.AddBundle("shared", Bytes(new BundleWriter().AddPicture("lamp", ContentFixture.Png(4, 4))));
        var lamp = """{ "Aspect": 3, "Picture": { "$asset": "lamp", "$bundle": "shared" } }""";
        // The dependency is declared twice, inside the bundle through AddDependency and in the
        // manifest entry through DependentBundles. The Signal object needs "shared", because its
        // picture is stored there.
        content.AddBundle("routes", Bytes(new BundleWriter().AddDependency("shared")
            .AddScene("Scenes/Coast.scene.json", """{ "objects": [ { "name": "Track" } ] }""")
            .AddObject("Signal", $$"""{ "name": "Signal", "components": [ {{ContentFixture.Component<SignalLamp>(lamp)}} ] }"""))).DependentBundles = ["shared"];
        return content;
    }

    [Fact]
    public void The_bootstrap_installs_a_signed_release_then_loads_its_plugins_and_the_main_menu_and_a_second_level_keeps_the_loader()
    {
        ServerAvailability.Require(server.MissingReason);
        using var s = new LoaderScene();
        // Redirects the descriptor table to TestContent, which is how the identifiers in the menu
        // resolve to the bundles of this release. Being declared after the scene, it is disposed
        // before it.
        using var scope = new ContentAccessScope();
        var content = Release();
        var site = server.NewSite();
        content.WriteFlat(site.Folder, new Device(s.T).Platform);
        // The loader's first content downloader, switched on as the game's choice would (its
        // component stays off, so only this test starts the bootstrap).
        var config = s.T.Engine.FindObjectOfType<QelConfigAPI>(includeInactive: true)!;
        config.BackendServer = Device.HttpBackend;
        config.HttpServerAddress = site.Address;
        config.HttpConnectionTimeout = 10_000;
        config.BundlesManifestFileName = PublishedContent.ManifestName;
        config.PluginEntryPointName = ContentFixture.EntryPointName;
        config.UseDigitalSignedBundles = true;
        config.PublicKeyDataFile = TextAsset.FromText("public-key", TestKeys.PublicKeyXml);
        config.ShowCompanySplashScreen = false;
        config.GameObject.SetActive(true);

        s.T.Run(QelConfigAPI.GameBootStrapper, maxFrames: 0);
        var loader = QelRuntimeAPI.Instance.GetPlugin<LevelDataLoader>()!;
        // LevelLoading may still be null here, and the pattern treats null as not finished. The
        // cap of 5000 frames turns a stuck load into a failure at the next assertion instead of an
        // endless test.
        for (var frame = 0; frame < 5000 && loader.LevelLoading is not { IsCompleted: true }; frame++)
        {
            s.T.Engine.RunPostedWork(TimeSpan.FromMilliseconds(1));
            s.Frame();
        }

        Assert.True(loader.LevelLoading!.IsCompletedSuccessfully);
        Assert.Equal([typeof(NimbraBundleAccessors), typeof(LevelDataLoader)], QelRuntimeAPI.Instance._nimbraPluginsCache.Keys);
        Assert.Equal("Coast", s.T.Engine.ActiveScene.Name);
        // Single also proves that the Coast scene is not parented under the level root: of the two
        // menu items, only the Signal object becomes a child. Aspect 3 comes from the component's
        // JSON and width 4 from the picture in "shared", so the dependency was resolved too.
        var signal = s.T.Engine.FindObject("Main Menu")!.Transform.Children.Single().GameObject.GetComponent<SignalLamp>()!;
        Assert.Equal(3, signal.Aspect);
        Assert.Equal(4, signal.Picture!.Width);
        Assert.DoesNotContain(s.Errors, e => e.StartsWith("Bootstrapper: ", StringComparison.Ordinal) || e.Contains("AssetBundle", StringComparison.Ordinal));
        Assert.False(s.T.Engine.Application.QuitRequested);
        // The configuration sits on a downloader below the loader's root; the next level keeps the whole loader.
        var loaderRoot = s.T.Engine.FindObject(QelConfigAPI.LoaderObjectName)!;
        Assert.NotSame(loaderRoot, config.GameObject);
        loader.LoadLevelData(new LevelData { LevelName = "Second", AssetsToLoad = [TestContent.Routes.Coast.UniqueProjectIdentifier] });
        // LoadLevelData has to replace LevelLoading before it returns; otherwise the finished task
        // of the first level would end this loop at once.
        for (var frame = 0; frame < 5000 && !loader.LevelLoading!.IsCompleted; frame++)
        {
            s.T.Engine.RunPostedWork(TimeSpan.FromMilliseconds(1));
            s.Frame();
        }

        s.Frame();
        Assert.True(loaderRoot.IsAlive && config.IsAlive && s.Ui.SplashPanel.IsLive());
        Assert.False(s.T.Engine.FindObject("Main Menu").IsLive());
        // The data folder must hold exactly the published files plus the manifest, so a leftover
        // temporary file would fail here. Both sides are sorted because Directory.GetFiles
        // guarantees no order.
        Assert.Equal(content.Final.Keys.Append(PublishedContent.ManifestName).Order(StringComparer.Ordinal), Directory.GetFiles(s.T.DataDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
