/*
 * Exercises the single QelRuntimeAPI object: its creation from the first record, its server
 * handler, its plugin cache, its events, and its reactions to a failed update and to the startup
 * splash. The runtime is reached through static members, so each test opens a TestEngine or
 * LoaderScene first and relies on starting without a runtime. Tests then create the runtime with
 * GetCreateRuntime, subscribe or fill the cache, act, and read the results from lists, the log or
 * the screen. LoaderScene is used where the alert or the splash must be visible, a plain
 * TestEngine elsewhere.
 */
using Morvane.Platform.Assets;
using Morvane.Platform.Logging;
using Morvane.Platform.Rendering;
using Vrt.Halvesta.Core;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.NimbraPlugins;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraLevelLoader;
using Vrt.Halvesta.Core.PatchesServerIntegration;
using Vrt.Halvesta.Tests.Support;
using Vrt.Halvesta.Tests.Ui;

namespace Vrt.Halvesta.Tests.Core;

public sealed class QelRuntimeAPITests
{
    /// <summary>
    /// The default backend name matches no handler, so the runtime is created without a server
    /// connection but logs an error. Tests that count log lines therefore clear the log after
    /// creating the runtime.
    /// </summary>
    private static QelRuntimeParameters Record(string backend = "NoSuchBackend", bool headless = false) =>
        new() { BackendServer = backend, HeadlessLibraryMode = headless };

    [Fact]
    public void Instance_before_creation_raises_with_the_exact_message()
    {
        using var t = new TestEngine();
        // Reading Instance does not create the runtime; only GetCreateRuntime does.
        var error = Assert.Throws<InvalidOperationException>(() => QelRuntimeAPI.Instance);
        Assert.Equal("QEL Runtime Core: Failed to obtain runtime instance. Class was not initialised using the GetCreateRuntime method!", error.Message);
    }

    [Fact]
    public void The_first_record_wins_and_later_ones_are_ignored()
    {
        using var t = new TestEngine();
        var first = Record("First");

        var runtime = QelRuntimeAPI.GetCreateRuntime(first);
        var again = QelRuntimeAPI.GetCreateRuntime(Record("Second"));

        Assert.Same(runtime, again);
        Assert.Same(runtime, QelRuntimeAPI.Instance);
        // The same reference is expected: the runtime keeps the caller's record itself, and the
        // record with "Second" never reaches it.
        Assert.Same(first, runtime.RuntimeParameters);
    }

    [Fact]
    public void A_null_record_raises_also_when_the_runtime_exists()
    {
        using var t = new TestEngine();
        Assert.Equal("runtimeParameters", Assert.Throws<ArgumentNullException>(() => QelRuntimeAPI.GetCreateRuntime(null!)).ParamName);
        // With a runtime in place the record would be ignored anyway, yet null must still be
        // refused, so the argument check has to come before the early return of the existing
        // object.
        QelRuntimeAPI.GetCreateRuntime(Record());
        Assert.Equal("runtimeParameters", Assert.Throws<ArgumentNullException>(() => QelRuntimeAPI.GetCreateRuntime(null!)).ParamName);
    }

    [Fact]
    public void Callers_racing_to_create_the_runtime_get_the_same_object()
    {
        using var t = new TestEngine();
        const int callers = 8;
        // The barrier holds the threads until all eight have arrived, so that their calls overlap
        // as closely as possible. Its count must equal the number of threads, or SignalAndWait
        // would never return.
        using var start = new Barrier(callers);
        var seen = new QelRuntimeAPI[callers];
        var threads = Enumerable.Range(0, callers).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            // Each thread writes only its own slot, as i is the lambda's parameter and not a
            // shared loop variable, so the array needs no lock.
            seen[i] = QelRuntimeAPI.GetCreateRuntime(Record());
        })).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }

        // Joining all threads before the check guarantees that every slot is written and visible
        // here.
        foreach (var thread in threads)
        {
            thread.Join();
        }

        Assert.All(seen, r => Assert.Same(QelRuntimeAPI.Instance, r));
    }

    [Fact]
    public void An_unknown_backend_leaves_the_runtime_without_a_server_handler()
    {
        using var t = new TestEngine();
        var runtime = QelRuntimeAPI.GetCreateRuntime(Record("NoSuchBackend"));
        // An unknown backend does not stop creation: the handler stays null, the bundle repository
        // is still built, and the error line names the backend.
        Assert.Null(runtime.PatchingServerHandler);
        Assert.NotNull(runtime._assetBundleRepository);
        Assert.Contains(t.Lines(LogLevel.Error), l => l.Contains("NoSuchBackend", StringComparison.Ordinal));
    }

    [Fact]
    public void A_substituted_handler_becomes_the_runtimes_and_receives_its_record()
    {
        using var t = new TestEngine();
        var handler = new RecordingHandler();
        var record = Record("AnyBackendName");

        QelRuntimeAPI runtime;
        // The substitute applies only inside this block, and the handler is chosen during
        // creation, so the runtime must be created here. It keeps the handler after the block
        // ends.
        using (PatchesServerHandlerFactory.Substitute(handler))
        {
            runtime = QelRuntimeAPI.GetCreateRuntime(record);
        }

        Assert.Same(handler, runtime.PatchingServerHandler);
        // Exactly one entry is expected, so a second initialisation would fail the test as well as
        // a missing one.
        Assert.Equal([record], handler.Initialisations);
        Assert.Empty(t.Lines(LogLevel.Error));
    }

    [Fact]
    public void GetPlugin_raises_while_no_plugins_are_loaded()
    {
        using var t = new TestEngine();
        var runtime = QelRuntimeAPI.GetCreateRuntime(Record());
        // An empty cache raises, whereas a filled cache that lacks the requested type only logs
        // and answers null, as the next test shows.
        var error = Assert.Throws<InvalidOperationException>(() => runtime.GetPlugin<LevelDataLoader>());
        Assert.Equal("QEL Runtime Core: No plugins data. Plugins have not been properly loaded and initialised.", error.Message);
    }

    [Fact]
    public void GetPlugin_answers_a_loaded_plugin_and_logs_and_answers_null_for_a_missing_one()
    {
        using var t = new TestEngine();
        var runtime = QelRuntimeAPI.GetCreateRuntime(Record());
        var other = t.CreateObject("Accessors").AddComponent<OtherPlugin>();
        // Adding to the cache directly takes the place of loading plugins and makes it non-empty,
        // which gets GetPlugin past its "no plugins data" error.
        runtime._nimbraPluginsCache.Add(typeof(OtherPlugin), other);
        t.Log.Clear();

        Assert.Same(other, runtime.GetPlugin<OtherPlugin>());
        Assert.Null(runtime.GetPlugin<LevelDataLoader>());
        Assert.Equal(["QEL Runtime Core: No plugin instance for type <Vrt.Halvesta.Core.NimbraPlugins.NimbraLevelLoader.LevelDataLoader>"], t.Lines(LogLevel.Error));

        // The key now exists but holds an instance of another type. GetPlugin must raise on the
        // cast, so a wrong registration is not mistaken for a missing plugin.
        runtime._nimbraPluginsCache.Add(typeof(LevelDataLoader), other);
        Assert.Throws<InvalidCastException>(() => runtime.GetPlugin<LevelDataLoader>());
    }

    [Fact]
    public void FireSceneLoadedEvent_with_a_missing_argument_logs_and_raises_nothing()
    {
        using var t = new TestEngine();
        var runtime = QelRuntimeAPI.GetCreateRuntime(Record());
        var raised = 0;
        runtime.OnSceneLoaded += (_, _) => raised++;
        var loader = t.CreateObject("Levels").AddComponent<LevelDataLoader>();
        t.Log.Clear();

        // Each call leaves out a different argument, which gives two identical error lines and no
        // raised event.
        runtime.FireSceneLoadedEvent(null, loader);
        runtime.FireSceneLoadedEvent(new LevelData(), null);

        Assert.Equal(0, raised);
        Assert.Equal(2, t.Lines(LogLevel.Error).Count(l => l == "QEL Runtime Core: Invalid param. Can not fire scene loaded event"));
    }

    /// <summary>
    /// The rows are the menu with a screen, another level with a screen, and the menu in headless
    /// mode; the expected resets are 1, 0 and 0. The event is raised once in all three.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void FireSceneLoadedEvent_raises_the_event_for_the_main_menu_and_for_other_levels(bool mainMenu, bool headless)
    {
        using var t = new TestEngine();
        var runtime = QelRuntimeAPI.GetCreateRuntime(Record(headless: headless));
        var loader = t.CreateObject("Levels").AddComponent<LevelDataLoader>();
        loader.MainMenuLevelConfig = new LevelData { LevelName = "Menu" };
        // The menu case passes the loader's own MainMenuLevelConfig object; the other level
        // differs from it in both identity and name.
        var level = mainMenu ? loader.MainMenuLevelConfig : new LevelData { LevelName = "Route 1" };
        var seen = new List<(LevelData, LevelDataLoader)>();
        runtime.OnSceneLoaded += (s, l) => seen.Add((s, l));
        t.Log.Clear();

        runtime.FireSceneLoadedEvent(level, loader);

        Assert.Equal([(level, loader)], seen);

        // Only the main menu, with a screen, resets the progress intervals; this scene has no
        // progress screen, so the reset shows as the screen's missing-instance line.
        var resets = t.Lines(LogLevel.Error).Count(l => l.StartsWith("QelUi: No singleton instance.", StringComparison.Ordinal));
        Assert.Equal(mainMenu && !headless ? 1 : 0, resets);
        // The total equals the number of resets, so no other error line may appear.
        Assert.Equal(resets, t.Lines(LogLevel.Error).Count);
    }

    [Fact]
    public void ClearSceneLoadedEvents_removes_every_handler_and_new_ones_can_subscribe_afterwards()
    {
        using var t = new TestEngine();
        var runtime = QelRuntimeAPI.GetCreateRuntime(Record());
        var loader = t.CreateObject("Levels").AddComponent<LevelDataLoader>();
        var calls = new List<string>();
        Action<LevelData, LevelDataLoader> a = (_, _) => calls.Add("a"), b = (_, _) => calls.Add("b");
        // Clearing before anything has subscribed must do no harm.
        runtime.ClearSceneLoadedEvents();
        runtime.OnSceneLoaded += a;
        runtime.OnSceneLoaded += b;
        // Handler a is subscribed twice, so clearing has to drop both occurrences. The first raise
        // then calls nobody, and the second calls only the b added after the clear.
        runtime.OnSceneLoaded += a;

        runtime.ClearSceneLoadedEvents();
        runtime.FireSceneLoadedEvent(new LevelData(), loader);
        runtime.OnSceneLoaded += b;
        runtime.FireSceneLoadedEvent(new LevelData(), loader);

        Assert.Equal(["b"], calls);
    }

    /// <summary>
    /// These names are the cases that Hooks switches on; a name added here needs a case there, or
    /// Hooks raises ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> Events => new() { "completed", "failed", "scene" };

    [Theory]
    [MemberData(nameof(Events))]
    public void Unsubscribing_removes_the_last_occurrence_and_raising_keeps_subscription_order(string name)
    {
        using var t = new TestEngine();
        var runtime = QelRuntimeAPI.GetCreateRuntime(Record());
        var loader = t.CreateObject("Levels").AddComponent<LevelDataLoader>();
        var calls = new List<string>();
        var hooks = Hooks(runtime, loader, name);
        // Each handler is wrapped once and the result reused, because unsubscribing compares
        // delegates and a second Wrap would give one that does not equal the first.
        var a = hooks.Wrap(() => calls.Add("a"));
        var b = hooks.Wrap(() => calls.Add("b"));
        var c = hooks.Wrap(() => calls.Add("c"));
        hooks.Add(a);
        hooks.Add(b);
        hooks.Add(a);
        hooks.Add(c);

        // The subscriptions are a, b, a, c. Removing the last a leaves a, b, c, whereas removing
        // the first would leave b, a, c. The second removal names a handler that was never added
        // and must change nothing.
        hooks.Remove(a);
        hooks.Remove(hooks.Wrap(() => calls.Add("never subscribed")));
        hooks.Raise();

        Assert.Equal(["a", "b", "c"], calls);
    }

    [Fact]
    public void A_failed_update_that_still_lets_the_game_load_only_raises_the_event()
    {
        using var t = new TestEngine();
        var runtime = QelRuntimeAPI.GetCreateRuntime(Record());
        var seen = new List<bool>();
        runtime.OnAssetsPatchingFailed += seen.Add;
        t.Log.Clear();

        // The argument true means the game can still load, so the handler has nothing to wait for
        // and its task comes back already completed, with no log line and no request to quit.
        var handling = runtime.OnPatchingFailedHandler(true);

        Assert.True(handling.IsCompletedSuccessfully);
        Assert.Equal([true], seen);
        Assert.Empty(t.Log.Entries);
        Assert.False(t.Engine.Application.QuitRequested);
    }

    [Fact]
    public void A_failed_update_without_content_raises_in_headless_mode_after_the_event()
    {
        using var t = new TestEngine();
        var runtime = QelRuntimeAPI.GetCreateRuntime(Record(headless: true));
        var seen = new List<bool>();
        runtime.OnAssetsPatchingFailed += seen.Add;

        var handling = runtime.OnPatchingFailedHandler(false);

        Assert.Equal([false], seen);
        // The error is held in the returned task and not thrown at the call, and Task.Exception
        // wraps it in an AggregateException, hence InnerException. Had the task not failed, the
        // null-conditional would give null and IsType would report it.
        var error = Assert.IsType<InvalidOperationException>(handling.Exception?.InnerException);
        Assert.Equal("QEL Runtime Core: No remote and local bundle data! Game can not load!", error.Message);
        // In headless mode the caller gets the exception and decides; the runtime does not ask the
        // application to quit.
        Assert.False(t.Engine.Application.QuitRequested);
    }

    [Fact]
    public void A_failed_update_without_content_ends_the_game_once_the_alert_is_dismissed()
    {
        using var t = new TestEngine();
        var runtime = QelRuntimeAPI.GetCreateRuntime(Record());
        var seen = new List<bool>();
        runtime.OnAssetsPatchingFailed += seen.Add;

        // Run sees the handler through to its end, so the quit request can be read straight
        // afterwards; the next test steps through the wait by hand.
        t.Run(() => runtime.OnPatchingFailedHandler(false));

        Assert.Equal([false], seen);
        Assert.True(t.Engine.Application.QuitRequested);
    }

    [Fact]
    public void A_failed_update_without_content_shows_the_exit_alert_and_quits_only_once_it_is_pressed()
    {
        using var s = new LoaderScene();
        var runtime = QelRuntimeAPI.GetCreateRuntime(Record());

        // Start returns the task while the handler is still waiting, which lets the test advance
        // frames itself and look at the alert before anyone answers it.
        var handling = s.T.Engine.Start(() => runtime.OnPatchingFailedHandler(false));
        s.Frame();
        s.Frame();

        var ui = s.Ui;
        Assert.True(ui.AlertPanel!.ActiveSelf);
        Assert.Equal("No remote and local bundle data! Game can not load!", ui.Message!.Text);
        Assert.Equal("Exit", ui.DismissButton!.Caption!.Text);
        Assert.True(ui.ErrorIcon!.ActiveSelf);
        Assert.False(s.T.Engine.Application.QuitRequested);
        Assert.False(handling.IsCompleted);

        // The press is what ends the wait: before it the task is pending and no quit is requested,
        // after it both have happened.
        s.Press(ui.DismissButton);

        Assert.True(handling.IsCompletedSuccessfully);
        Assert.True(s.T.Engine.Application.QuitRequested);
    }

    public static TheoryData<bool, string, bool, bool> StartupSplashCases => new()
    {
        // switched on, picture (live, freed with its asset, none), headless -> shown
        { true, "live", false, true },
        { true, "none", false, false },
        { true, "freed", false, false },
        { false, "live", false, false },
        { true, "live", true, false },
    };

    [Theory]
    [MemberData(nameof(StartupSplashCases))]
    public void The_company_splash_shows_only_when_switched_on_with_a_picture_and_a_screen(bool show, string picture, bool headless, bool shown)
    {
        using var s = new LoaderScene();
        var sprite = picture == "none" ? null : Sprite.Of(Texture2D.Solid("company", 2, 2, Color.White));
        if (picture == "freed")
        {
            // Destroying the sprite leaves a non-null reference to a dead object, which must be
            // treated like having no picture.
            sprite!.Destroy();
        }

        var runtime = QelRuntimeAPI.GetCreateRuntime(new QelRuntimeParameters
        {
            ShowCompanySplashScreen = show,
            CompanySplashImage = sprite,
            CompanySplashScreenDuration = 2,
            HeadlessLibraryMode = headless,
        });

        var splash = s.T.Engine.Start(runtime.TryDisplayStartupSplashScreen);
        // A skipped splash gives a completed task at once; a shown one is still pending because
        // its duration has not passed.
        Assert.Equal(!shown, splash.IsCompleted);
        s.Frame();
        Assert.Equal(shown, s.Ui.SplashPanel!.ActiveSelf);
        // With "none" the sprite is null and false is still expected, so the splash screen must
        // already hold a picture of its own that a skipped splash leaves in place.
        Assert.Equal(shown, ReferenceEquals(sprite, s.Ui.SplashScreen!.Sprite));
    }

    /// <summary>One of the events seen through parameterless handlers: wrap, subscribe, unsubscribe, raise.</summary>
    private sealed record EventHooks(Func<Action, Delegate> Wrap, Action<Delegate> Add, Action<Delegate> Remove, Action Raise);

    /// <summary>
    /// Gives the three events one shape, so a single test can cover them. Add and Remove cast back
    /// to the event's own delegate type, so they accept only delegates made by the Wrap of the same
    /// case. The "failed" case raises with true, because false would go on to the exit alert and
    /// the quit.
    /// </summary>
    private static EventHooks Hooks(QelRuntimeAPI runtime, LevelDataLoader loader, string name) => name switch
    {
        "completed" => new(
            h => h,
            d => runtime.OnAssetsPatchingCompleted += (Action)d,
            d => runtime.OnAssetsPatchingCompleted -= (Action)d,
            runtime.OnPatchingSucceededHandler),
        "failed" => new(
            h => new Action<bool>(_ => h()),
            d => runtime.OnAssetsPatchingFailed += (Action<bool>)d,
            d => runtime.OnAssetsPatchingFailed -= (Action<bool>)d,
            () => runtime.OnPatchingFailedHandler(true)),
        "scene" => new(
            h => new Action<LevelData, LevelDataLoader>((_, _) => h()),
            d => runtime.OnSceneLoaded += (Action<LevelData, LevelDataLoader>)d,
            d => runtime.OnSceneLoaded -= (Action<LevelData, LevelDataLoader>)d,
            () => runtime.FireSceneLoadedEvent(new LevelData(), loader)),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// Serves twice: as the plugin found under its own type, and as the wrong instance stored under
    /// LevelDataLoader to force the failed cast.
    /// </summary>
    private sealed class OtherPlugin : NimbraPluginBase
    {
        public override void Initialise(QelRuntimeAPI handler)
        {
        }

        public override object GetModuleEntryPoint() => this;

        public override bool IsEssential() => false;

        public override bool IsRunTimeCompatible() => true;

        public override string GetPluginName() => "Other";
    }

    /// <summary>Records the records it is initialised with; it never reaches a server.</summary>
    private sealed class RecordingHandler : PatchesServerHandlerBase
    {
        /// <summary>
        /// A list and not a flag, so that the number of calls and the record passed to each can be
        /// checked.
        /// </summary>
        public List<QelRuntimeParameters> Initialisations { get; } = new();

        /// <summary>
        /// Raising here makes a test fail if creating the runtime asks for a file, where a quiet
        /// null could pass unnoticed.
        /// </summary>
        public override Task<Stream?> GetFileStreamFromServerAsync(string fileName) => throw new NotSupportedException();

        public override Task<bool> FileExistsOnServerAsync(string fileName, string platformFolder) => throw new NotSupportedException();

        public override bool InitialiseClientCredentials(QelRuntimeParameters runtimeParameters)
        {
            Initialisations.Add(runtimeParameters);
            // Reports success, in keeping with the test's expectation that creation logs no error.
            return true;
        }
    }
}
