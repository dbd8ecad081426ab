/*
 * Checks that an installed release 1 works in the runtime. The test lays the manifest and bundles
 * in a headless game's data folder, lets the runtime load its plugins from them, then loads the
 * main menu level and examines the scene, its sounds and the route label in three languages. The
 * order is fixed: the files must be there before the plugins load, and the level comes from the
 * level loader plugin.
 */
using Morvane.Content.Builder;
using Morvane.Content.Tests.Support;
using Morvane.Platform.Assets;
using Morvane.Platform.Ui;
using Vrt.Halvesta.Core;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.NimbraPlugins;
using Vrt.Halvesta.Core.NimbraPlugins.Localization;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraBundleAccess;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraLevelLoader;

namespace Morvane.Content.Tests;

/// <summary>
/// The installed first release taken up by the runtime as the bootstrap does after an update:
/// plugin loading, then the main menu level. The runtime is one object per process, so this is
/// the only test in the assembly that creates it.
/// </summary>
[Collection(ReleasesCollection.Name)]
public sealed class PluginAndLevelTests(BuiltReleases releases)
{
    [Fact]
    public void The_three_plugins_load_and_the_main_menu_level_brings_the_route_with_its_sounds_and_translated_texts()
    {
        using var game = new HeadlessGame();
        Directory.CreateDirectory(game.DataDir);
        // The manifest and bundles go in under the names the runtime looks for, side by side, as
        // an update would leave them.
        File.Copy(Path.Combine(releases.Layout.Build(1), ContentReleases.ManifestName), Path.Combine(game.DataDir, ContentReleases.ManifestName));
        foreach (var bundle in releases.Manifest(1).Bundles!)
        {
            File.WriteAllBytes(Path.Combine(game.DataDir, bundle.DiskName!), releases.FinalBundle(1, bundle.DiskName!));
        }

        // Assigned inside the function that game.Run carries out, and used afterwards for the
        // plugins and the scene event.
        QelRuntimeAPI? runtime = null;
        var loaded = game.Run(
            () =>
            {
                runtime = QelRuntimeAPI.GetCreateRuntime(new QelRuntimeParameters
                {
                    HeadlessLibraryMode = true,
                    BundlesManifestFileName = ContentReleases.ManifestName,
                    PluginEntryPointName = SourceStager.PluginEntryPointName,
                    UseDigitalSignedBundles = true,
                    PublicKeyDataFile = TextAsset.FromText("public-key.xml", releases.PublicKeyXml),
                });

                // Without a patch server (this test installs the release itself) the runtime logs that it has no backend.
                game.Log.Clear();
                // The log has just been cleared, so the error check at the end of the test covers
                // plugin loading and everything after it, but not the creation of the runtime.
                return runtime.LoadNimbraPluginsFromBundles();
            },
            "loaded the plugins");

        Assert.True(loaded, string.Join(" | ", game.Problems));
        var accessors = runtime!.GetPlugin<NimbraBundleAccessors>()!;
        var levels = runtime.GetPlugin<LevelDataLoader>()!;
        var texts = runtime.GetPlugin<NimbraLocalization>()!;
        // The order is that of the array built here, not the order in which the plugins were
        // loaded.
        Assert.Equal(["Bundles Accessors", "Level Loader", "Nimbra Localization"], new NimbraPluginBase[] { accessors, levels, texts }.Select(p => p.GetPluginName()));
        Assert.True(accessors.EnableCaching && accessors.AddBundlesToCache);
        Assert.Equal(120, accessors.BundlesExpirationInterval);
        var menu = levels.MainMenuLevelConfig!;
        Assert.Equal("Main Menu", menu.LevelName);
        Assert.Equal(["5eb102a2a013bd636539bbe44865ef58"], menu.AssetsToLoad);
        Assert.All(menu.Splashes.Concat(levels.MainLoaders!.Splashes), s => Assert.True(s.LevelSplashScreens is { Texture.Width: SplashPainter.Width } && s.LevelProgressBarFill is not null && s.LevelProgressBarBackground is not null));
        Assert.Equal("Quit", texts.GetLocalizedTextForGuid(1836063867)!.GetLocalizedText());

        var announced = 0;
        // Subscribed before the level is loaded, so the announcement cannot be missed. Only the
        // main menu's own config adds to the count; another level adds 0.
        runtime.OnSceneLoaded += (level, _) => announced += level == levels.MainMenuLevelConfig ? 1 : 0;
        // LoadMainMenu gives nothing to await, so the started function returns a completed task
        // and the end of loading is known only from the event.
        game.Engine.Start(() =>
        {
            levels.LoadMainMenu();
            return Task.CompletedTask;
        });
        game.Until(() => announced == 1, "loaded the main menu level and announced it");
        // Looks the label up afresh on each call, and Single makes the test fail unless exactly
        // one localized label is found.
        UiText Label() => game.Engine.FindObjectsOfType<NimbraLocalizedUILabel>().Single().GameObject.GetComponent<UiText>()!;

        Assert.NotNull(game.Engine.FindObject("Main Menu"));
        Assert.Equal(4, game.Engine.FindObjectOfType<Gettrains>()!.train.Length);
        var storages = game.Engine.FindObjectsOfType<AudioStorage>(includeInactive: true);
        Assert.Equal(8, storages.Count);
        Assert.All(storages, s => Assert.All(s.engineAudioClips.Concat(s.wheelAudioClips), c => Assert.StartsWith("rollingstock:", c.SourcePath, StringComparison.Ordinal)));
        // The scene on top of the accessor's stack of tracked scenes must be the one the engine
        // has active.
        Assert.Equal(accessors.TrackedLoadedScenes.Peek(), game.Engine.ActiveScene.Handle);

        Assert.Equal("New Delhi To Kanpur Central", Label().Text);
        // The text is read straight after the change, with no wait or reload between, so the
        // plugin must update labels already in the scene.
        texts.SetApplicationLanguage(ApplicationLanguage.Spanish);
        Assert.Equal("De Nueva Delhi a Kanpur Central", Label().Text);
        texts.SetApplicationLanguage(ApplicationLanguage.Romanian);
        Assert.Equal("New Delhi – Kanpur Central", Label().Text);
        // Warnings are allowed; errors and anything more severe are not.
        Assert.DoesNotContain(game.Log.Entries, e => e.Level >= Morvane.Platform.Logging.LogLevel.Error);
    }
}
