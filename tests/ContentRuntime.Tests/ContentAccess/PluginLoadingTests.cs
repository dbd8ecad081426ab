/*
 * Checks which plugins the content runtime takes from bundles, in what order, and what it logs
 * when one cannot be used. A test adds bundles to a ContentFixture, writes the manifest, loads,
 * then reads the plugin cache, the error lines and the names of bundles still loaded. The manifest
 * has to come after the bundles; tests that alter a bundle file do so only after that. The later
 * tests turn on signed bundles and ship the assembly from PatchModule to see whether its code gets
 * loaded. TestPlugin records into a static list, which the constructor and Dispose empty.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;
using Morvane.Platform.Bundles;
using Morvane.Platform.Logging;
using Morvane.Platform.Scenes;
using Morvane.Platform.Services;
using Vrt.Halvesta.Core;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.NimbraPlugins.Localization;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraBundleAccess;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraLevelLoader;
using Vrt.Halvesta.Tests.Ui;
using Patcher = Vrt.Halvesta.Core.NimbraPlugins.AssemblyLoaderPatcher.AssemblyLoaderPatcher;

namespace Vrt.Halvesta.Tests.ContentAccess;

public sealed class PluginLoadingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the static list starts empty here
    /// whatever ran before.
    /// </summary>
    public PluginLoadingTests() => TestPlugin.Initialised.Clear();

    public void Dispose() => TestPlugin.Initialised.Clear();

    /// <summary>
    /// The extra text is spliced in directly after the tag, so it must bring its own leading comma:
    /// with , "Compatible": false the result is { "Tag": "x", "Compatible": false }.
    /// </summary>
    private static string Tagged(string tag, string extra = "") => ContentFixture.Component<TestPlugin>($$"""{ "Tag": "{{tag}}"{{extra}} }""");

    /// <summary>
    /// The unloadable bundle stands between two good ones, which shows that it neither stops the
    /// load nor disturbs the order of the rest.
    /// </summary>
    [Fact]
    public void Plugins_of_the_bundles_that_load_are_registered_and_initialised_in_manifest_order()
    {
        using var f = new ContentFixture();
        f.AddBundle("accessors", ContentFixture.PluginBundle(ContentFixture.Component<NimbraBundleAccessors>()), BundleType.Plugin);
        f.AddMissingBundle("broken", BundleType.Plugin);
        // The tagged plugin sits behind LevelDataLoader on the same entry point. One entry point
        // yields one plugin, so the tagged one must be neither registered nor initialised.
        f.AddBundle("levels", ContentFixture.PluginBundle(ContentFixture.Component<LevelDataLoader>() + ", " + Tagged("t")), BundleType.Plugin);
        f.AddBundle("data", new BundleWriter().AddPicture("p", ContentFixture.Png(1, 1)));
        f.WriteManifest();
        var raised = 0;
        f.Runtime.OnPluginsLoaded += () => raised++;

        Assert.True(f.LoadPlugins());

        // The keys are compared as a sequence, so this fixes both which types are registered and
        // their order.
        Assert.Equal([typeof(NimbraBundleAccessors), typeof(LevelDataLoader)], f.Runtime._nimbraPluginsCache.Keys);
        Assert.Contains("Failed to load AssetBundle with name <broken>", f.Errors);
        Assert.Empty(TestPlugin.Initialised);
        Assert.Equal(1, raised);
        // Bundles whose plugin was registered are released again, and the picture bundle is not
        // left loaded either.
        Assert.Empty(f.LoadedBundleNames);
        // The plugin object has to survive the release of the bundle it came from.
        Assert.True(f.Plugin<LevelDataLoader>().IsAlive);
    }

    /// <summary>
    /// The cache is keyed by plugin type, so the later bundle overwrites the earlier entry. That
    /// only "second" is recorded shows that initialisation waits until the later bundle has been
    /// read; initialising bundle by bundle would record both tags.
    /// </summary>
    [Fact]
    public void A_second_entry_point_of_the_same_type_replaces_the_first_and_only_it_is_initialised()
    {
        using var f = new ContentFixture();
        f.AddCorePlugins();
        f.AddBundle("first", ContentFixture.PluginBundle(Tagged("first")), BundleType.Plugin);
        f.AddBundle("second", ContentFixture.PluginBundle(Tagged("second")), BundleType.Plugin);
        f.WriteManifest();

        Assert.True(f.LoadPlugins());

        Assert.Equal(["second"], TestPlugin.Initialised);
        Assert.Equal("second", f.Plugin<TestPlugin>().Tag);
        Assert.Empty(f.LoadedBundleNames);
    }

    /// <summary>
    /// Both settings start with a comma because Tagged pastes them behind the tag. IsEnabled and
    /// Compatible are separate reasons to skip a plugin, and both must lead to the same result.
    /// </summary>
    [Theory]
    [InlineData(""", "IsEnabled": false""")]
    [InlineData(""", "Compatible": false""")]
    public void A_disabled_or_incompatible_plugin_is_skipped_silently_and_its_bundle_stays_loaded(string setting)
    {
        using var f = new ContentFixture();
        f.AddCorePlugins();
        f.AddBundle("skipped", ContentFixture.PluginBundle(Tagged("skipped", setting)), BundleType.Plugin);
        f.WriteManifest();

        Assert.True(f.LoadPlugins());

        Assert.DoesNotContain(typeof(TestPlugin), f.Runtime._nimbraPluginsCache.Keys);
        Assert.Empty(TestPlugin.Initialised);
        // A skipped plugin differs here from a registered one, whose bundle is released. Code that
        // counts loaded bundles has to expect this name to remain.
        Assert.Equal(["skipped"], f.LoadedBundleNames);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// SignalLamp comes first but is no plugin, so the search passes over it and takes "front".
    /// NimbraLocalization is a plugin too, but comes later and is ignored.
    /// </summary>
    [Fact]
    public void The_plugin_is_the_first_plugin_component_of_the_entry_point()
    {
        using var f = new ContentFixture();
        f.AddCorePlugins();
        f.AddBundle("two", ContentFixture.PluginBundle(ContentFixture.Component<SignalLamp>() + ", " + Tagged("front") + ", " + ContentFixture.Component<NimbraLocalization>()), BundleType.Plugin);
        f.WriteManifest();

        Assert.True(f.LoadPlugins());

        Assert.Equal("front", f.Plugin<TestPlugin>().Tag);
        Assert.DoesNotContain(typeof(NimbraLocalization), f.Runtime._nimbraPluginsCache.Keys);
    }

    /// <summary>
    /// The two kinds fail at different steps: in one the bundle has no object under the entry point
    /// name, in the other that object exists but carries no plugin component. Each has its own
    /// error line.
    /// </summary>
    [Theory]
    [InlineData("no entry point", "No or invalid plugin in AssetBundle with name <odd>")]
    [InlineData("no plugin component", "No or invalid entry-point for plugin in AssetBundle with name <odd>")]
    public void A_plugin_bundle_without_a_plugin_is_logged_and_skipped(string kind, string line)
    {
        using var f = new ContentFixture();
        f.AddCorePlugins();
        f.AddBundle("odd", kind == "no entry point"
            ? new BundleWriter().AddObject("Elsewhere", "{}")
            : ContentFixture.PluginBundle(ContentFixture.Component<SignalLamp>()), BundleType.Plugin);
        f.WriteManifest();

        Assert.True(f.LoadPlugins());

        // Compared as the whole list, so the bundle must cause exactly one error line, and the
        // core plugins none.
        Assert.Equal([line], f.Errors);
        Assert.Equal(["odd"], f.LoadedBundleNames);
    }

    /// <summary>
    /// Unlike a bundle without a plugin, which is skipped, an entry point of the wrong kind makes
    /// the whole load answer false.
    /// </summary>
    [Fact]
    public void An_entry_point_that_is_not_an_object_ends_the_loading_with_the_error_reported()
    {
        using var f = new ContentFixture();
        // A text entry is stored under the entry point's name. This bundle is added ahead of the
        // core plugins, so the empty cache below shows that loading stopped before it registered
        // them.
        f.AddBundle("odd", new BundleWriter().AddText(BundleEntryKind.Text, ContentFixture.EntryPointName, "text"), BundleType.Plugin);
        f.AddCorePlugins();
        f.WriteManifest();

        Assert.False(f.LoadPlugins());

        // The failure is logged as an exception entry and not thrown to the caller; the predicate
        // demands exactly one such entry.
        Assert.Contains("not an object with components", Assert.Single(f.T.Log.Entries, e => e.Level == LogLevel.Exception).Exception!.Message, StringComparison.Ordinal);
        Assert.Empty(f.Runtime._nimbraPluginsCache);
    }

    /// <summary>
    /// Each case has two texts: the message of the thrown exception and a fragment of the logged
    /// error. They differ in wording in the second case, so one cannot be derived from the other.
    /// </summary>
    [Theory]
    [InlineData("only localization", "QEL Runtime Core: Some core QEL modules could not be loaded. The game can not run.", "Some core QEL modules could not be loaded. The game can not run.")]
    [InlineData("no plugin bundles", "QEL Runtime Core: No local or remote plugin bundles. Game can not start.", "Required plugin bundles not found. The game can not run.")]
    public void Headless_a_missing_core_plugin_or_plugin_bundle_is_an_error_and_a_log_line(string content, string message, string logged)
    {
        using var f = new ContentFixture();
        if (content == "only localization")
        {
            f.AddBundle("texts", ContentFixture.PluginBundle(ContentFixture.Component<NimbraLocalization>()), BundleType.Plugin);
        }
        else
        {
            // With no bundle type given this is not a plugin bundle, so the manifest has content
            // but nothing to load plugins from.
            f.AddBundle("data", new BundleWriter().AddPicture("p", ContentFixture.Png(1, 1)));
        }

        f.WriteManifest();

        // Without screens there is nobody to dismiss an alert, so the failure reaches the caller
        // as an exception. The test with the screens shows the other outcome, an answer of false.
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(() => f.LoadPlugins()).Message);
        Assert.Contains(f.T.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public async Task With_the_screens_a_missing_core_plugin_shows_the_alert_then_quits()
    {
        using var s = new LoaderScene();
        // The fixture runs on the scene's engine, so the alert appears in the UI the test reads.
        // It is declared second and therefore disposed first, while that engine still exists.
        using var f = new ContentFixture(headless: false, engine: s.T);
        f.AddBundle("texts", ContentFixture.PluginBundle(ContentFixture.Component<NimbraLocalization>()), BundleType.Plugin);
        f.WriteManifest();

        // Started without awaiting, because the load does not finish until the button is pressed;
        // awaiting it here would never return.
        var loading = s.T.Engine.Start(f.Runtime.LoadNimbraPluginsFromBundles);
        f.Until(() => s.Ui.AlertPanel!.ActiveSelf);

        Assert.Equal("Some core QEL modules could not be loaded. The game can not run.", s.Ui.Message!.Text);
        Assert.Equal("Quit", s.Ui.DismissButton!.Caption!.Text);
        // Quitting has to wait for the player's answer, so it is checked both before and after the
        // press.
        Assert.False(s.T.Engine.Application.QuitRequested);
        s.Press(s.Ui.DismissButton);
        f.Until(() => loading.IsCompleted);
        Assert.False(await loading);
        Assert.True(s.T.Engine.Application.QuitRequested);
    }

    /// <summary>
    /// Loading is done once for a runtime: the repeated call answers true and raises the event, but
    /// keeps the same plugins and initialises nothing.
    /// </summary>
    [Fact]
    public void A_second_call_only_raises_the_event_again()
    {
        using var f = new ContentFixture();
        f.AddCorePlugins(extraPlugins: ", " + Tagged("once"));
        f.WriteManifest();
        var raised = 0;
        f.Runtime.OnPluginsLoaded += () => raised++;
        Assert.True(f.LoadPlugins());
        // Copied to an array before the second call; the live collection would otherwise be
        // compared with itself.
        var plugins = f.Runtime._nimbraPluginsCache.Values.ToArray();

        Assert.True(f.LoadPlugins());

        Assert.Equal(2, raised);
        Assert.Equal(plugins, f.Runtime._nimbraPluginsCache.Values);
        Assert.Empty(TestPlugin.Initialised);
    }

    /// <summary>
    /// A manifest without a modification time counts as an update still under way. Loading then
    /// answers false without logging an error, so callers cannot rely on an error line to explain a
    /// false answer.
    /// </summary>
    [Fact]
    public void A_manifest_of_an_update_in_progress_loads_nothing_and_shows_nothing()
    {
        using var f = new ContentFixture();
        f.AddCorePlugins();
        f.WriteManifest(lastModifiedTime: null);

        Assert.False(f.LoadPlugins());

        Assert.Empty(f.Runtime._nimbraPluginsCache);
        Assert.Empty(f.LoadedBundleNames);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The columns are platform, signed bundles, text of the shipped entry and outcome. The word
    /// "module" is replaced by a real assembly in the test. The outcome is either a keyword or, in
    /// the AsmLoader case, the exact error line expected.
    /// </summary>
    public static TheoryData<RuntimePlatform, bool, string, string> CodeLoaderCases => new()
    {
        { RuntimePlatform.Other, true, "module", "not registered" },
        { RuntimePlatform.Android, true, "", "AsmLoader: Can not load game assembly. No shipped assembly file or content!" },
        { RuntimePlatform.LinuxPlayer, false, "module", "not loaded" },
        { RuntimePlatform.LinuxPlayer, true, "module", "loaded" },
        { RuntimePlatform.WindowsPlayer, true, "%%not base64%%", "reported" },
    };

    /// <summary>
    /// The module is loaded only in the signed LinuxPlayer case. Without signing on the same
    /// platform the plugin is still registered, but its module stays null and no error is logged.
    /// </summary>
    [Theory]
    [MemberData(nameof(CodeLoaderCases))]
    public void The_code_loader_loads_a_shipped_module_into_its_own_context_only_from_signed_bundles(RuntimePlatform platform, bool signed, string file, string outcome)
    {
        using var f = new ContentFixture(platform: platform, signedBundles: signed);
        var text = file == "module" ? Convert.ToBase64String(PatchModule()) : file;
        f.AddCorePlugins();
        // The field refers to an asset by name within the same bundle, so the text entry must be
        // called "patch" as well.
        f.AddBundle("patcher", ContentFixture.PluginBundle(ContentFixture.Component<Patcher>("""{ "ShippedAssemblyFile": { "$asset": "patch" } }"""))
            .AddText(BundleEntryKind.Text, "patch", text), BundleType.Plugin);
        f.WriteManifest();

        Assert.True(f.LoadPlugins());

        // Gives null when the type is not in the cache, which is what the "not registered" case
        // expects.
        var patcher = f.Runtime._nimbraPluginsCache.GetValueOrDefault(typeof(Patcher)) as Patcher;
        Assert.Equal(outcome != "not registered", patcher is not null);
        // The null-conditional access makes this false both for an unregistered plugin and for one
        // that loaded no module, so one line serves all five cases.
        Assert.Equal(outcome == "loaded", patcher?.LoadedModule is not null);
        if (outcome == "loaded")
        {
            Assert.Equal(Patcher.LoadContextName, AssemblyLoadContext.GetLoadContext(patcher!.LoadedModule!)!.Name);
            // A separate context keeps the shipped module apart from the assemblies of the default
            // one.
            Assert.NotSame(AssemblyLoadContext.Default, AssemblyLoadContext.GetLoadContext(patcher.LoadedModule!));
            // Loading is not enough: the engine must also find the module's component types by
            // full name, or content could not refer to them.
            Assert.Equal("Morvane.Patch.Marker", f.Engine.ComponentTypes.FindComponentType("Morvane.Patch.Marker")!.FullName);
        }

        // The percent signs are outside the base64 alphabet, so decoding raises a FormatException.
        // It is logged as an exception, and the plugin stays registered without a module.
        Assert.Equal(outcome == "reported", f.T.Log.Entries.Any(e => e.Level == LogLevel.Exception && e.Exception is FormatException));
        if (outcome != "reported")
        {
            Assert.Equal(outcome.StartsWith("AsmLoader", StringComparison.Ordinal) ? [outcome] : [], f.Errors);
        }
    }

    [Fact]
    public void With_signed_content_a_plugin_bundle_changed_after_it_was_stored_is_not_loaded()
    {
        using var f = new ContentFixture(platform: RuntimePlatform.LinuxPlayer, signedBundles: true);
        f.AddCorePlugins();
        var path = f.AddBundle("patcher", ContentFixture.PluginBundle(ContentFixture.Component<Patcher>("""{ "ShippedAssemblyFile": { "$asset": "patch" } }"""))
            .AddText(BundleEntryKind.Text, "patch", Convert.ToBase64String(PatchModule())), BundleType.Plugin);
        f.WriteManifest();
        var bytes = File.ReadAllBytes(path);
        // Flips the lowest bit of the last byte. The length stays the same, so only a check of the
        // content can notice the change.
        bytes[^1] ^= 1;
        File.WriteAllBytes(path, bytes);

        Assert.True(f.LoadPlugins());

        Assert.DoesNotContain(typeof(Patcher), f.Runtime._nimbraPluginsCache.Keys);
        Assert.Contains("QEL Runtime Core: The bundle <patcher> does not match its signature and is not loaded.", f.Errors);
        // The specific reason is logged first and the general load failure last, which is why the
        // last line is compared exactly.
        Assert.Equal("Failed to load AssetBundle with name <patcher>", f.Errors[^1]);
        Assert.Empty(f.LoadedBundleNames);
    }

    /// <summary>
    /// The code lies in a bundle of its own that the plugin's field points to. A plugin bundle that
    /// is itself intact must still be refused when that dependency was changed or is absent.
    /// </summary>
    [Theory]
    [InlineData("intact", true, "")]
    [InlineData("rewritten", false, "QEL Runtime Core: The bundle <code> does not match its signature and is not loaded.")]
    [InlineData("missing", false, "QEL Runtime Core: The plugin bundle <patcher> is not loaded: its dependency <code> did not load checked.")]
    public void With_signed_content_a_plugin_loads_only_when_every_bundle_its_fields_can_reach_is_intact(string dependency, bool loaded, string line)
    {
        using var f = new ContentFixture(platform: RuntimePlatform.LinuxPlayer, signedBundles: true);
        f.AddCorePlugins();
        if (dependency == "missing")
        {
            f.AddMissingBundle("code");
        }
        else
        {
            var code = f.AddBundle("code", new BundleWriter().AddText(BundleEntryKind.Text, "patch", Convert.ToBase64String(PatchModule())));
            if (dependency == "rewritten")
            {
                // Changed after the manifest was signed; the plugin bundle itself is untouched.
                var bytes = File.ReadAllBytes(code);
                bytes[^2] ^= 1;
                File.WriteAllBytes(code, bytes);
            }
        }

        // The dependency is given both to the bundle writer and to AddBundle, and the field names
        // the bundle through $bundle.
        f.AddBundle("patcher", ContentFixture.PluginBundle(ContentFixture.Component<Patcher>("""{ "ShippedAssemblyFile": { "$asset": "patch", "$bundle": "code" } }""")).AddDependency("code"), BundleType.Plugin, "code");
        f.WriteManifest();

        Assert.True(f.LoadPlugins());

        var patcher = f.Runtime._nimbraPluginsCache.GetValueOrDefault(typeof(Patcher)) as Patcher;
        Assert.Equal(loaded, patcher is not null);
        Assert.Equal(loaded, patcher?.LoadedModule is not null);
        // The intact case has no line to look for; its text is empty.
        if (!loaded)
        {
            Assert.Contains(line, f.Errors);
        }

        // Holds for refused plugins too: neither the plugin bundle nor its dependency may stay
        // loaded after a refusal.
        Assert.Empty(f.LoadedBundleNames);
    }

    /// <summary>
    /// The name climbs out of the data folder with "..". Only this bundle is refused; the core
    /// plugins are still registered.
    /// </summary>
    [Fact]
    public void With_signed_content_a_plugin_bundle_named_outside_the_data_folder_is_refused()
    {
        using var f = new ContentFixture(platform: RuntimePlatform.LinuxPlayer, signedBundles: true);
        f.AddCorePlugins();
        f.AddMissingBundle("../patcher", BundleType.Plugin);
        f.WriteManifest();

        Assert.True(f.LoadPlugins());

        Assert.Equal([typeof(NimbraBundleAccessors), typeof(LevelDataLoader)], f.Runtime._nimbraPluginsCache.Keys);
        Assert.Equal("Failed to load AssetBundle with name <../patcher>", f.Errors[^1]);
    }

    /// <summary>A module holding one component type, made in memory as the content tool would ship it.</summary>
    private static byte[] PatchModule()
    {
        // This builder writes an assembly out instead of running it, so the type does not exist in
        // the test process until the runtime loads the bytes. The second argument is the core
        // library its references resolve to.
        var assembly = new PersistedAssemblyBuilder(new AssemblyName("Morvane.Patch"), typeof(object).Assembly);
        var type = assembly.DefineDynamicModule("Morvane.Patch").DefineType("Morvane.Patch.Marker", TypeAttributes.Public | TypeAttributes.Sealed, typeof(Component));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        // The type has to be completed before the assembly is saved.
        type.CreateType();
        using var image = new MemoryStream();
        assembly.Save(image);
        return image.ToArray();
    }
}
