/*
 * Builds and hands out one shared object and passes the outcome of patching and level loading to
 * subscribers. GetCreateRuntime has to run before Instance is read; its constructor call stores
 * the parameters first, because the patch server handler takes its credentials from them. The
 * events here keep their handlers in immutable lists swapped by compare-and-exchange, so
 * subscribing takes no lock and a raise walks the list as it stood at the start. Headless mode
 * skips the UI calls, and turns the fatal patching alert into an exception.
 */
using System.Collections.Immutable;
using Morvane.Platform;
using Morvane.Platform.Scenes;
using Morvane.Platform.Threading;
using Vrt.Halvesta.Core.DataAccess.Bundles;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.NimbraPlugins;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraLevelLoader;
using Vrt.Halvesta.Core.ObjectsPooling;
using Vrt.Halvesta.Core.PatchesServerIntegration;
using Vrt.Halvesta.Core.Ui;

namespace Vrt.Halvesta.Core;

/// <summary>
/// The single runtime object: it owns the parameters, the patch server handler, the bundle
/// repository and the loaded plugins, and raises the events through which the game learns
/// how patching, plugin loading and level loading went. It lives for the whole process.
/// </summary>
public sealed partial class QelRuntimeAPI
{
    /// <summary>
    /// Guards the writes to _instance in GetCreateRuntime and Reset; Instance and Current read the
    /// field without taking it.
    /// </summary>
    public static readonly object InitializationLock = new();

    private static QelRuntimeAPI? _instance;

    // Handler lists are immutable and replaced atomically, so raising takes one consistent snapshot.
    private ImmutableList<Action> _onAssetsPatchingCompleted = ImmutableList<Action>.Empty;
    /// <summary>
    /// The bool handed to these handlers tells whether the game can still be loaded despite the
    /// failure.
    /// </summary>
    private ImmutableList<Action<bool>> _onAssetsPatchingFailed = ImmutableList<Action<bool>>.Empty;
    private ImmutableList<Action<LevelData, LevelDataLoader>> _onSceneLoaded = ImmutableList<Action<LevelData, LevelDataLoader>>.Empty;
    private ImmutableList<Action> _onPluginsLoaded = ImmutableList<Action>.Empty;

    /// <summary>
    /// Keyed by the exact type that GetPlugin is asked for: a lookup by a base class or interface
    /// finds nothing unless the entry was stored under that type.
    /// </summary>
    internal readonly OrderedDictionary<Type, object> _nimbraPluginsCache;
    private PatchesServerHandlerBase? _patchingServerHandler;
    internal readonly IAssetBundleAccess _assetBundleRepository;

    private QelRuntimeAPI(QelRuntimeParameters runtimeParameters)
    {
        _nimbraPluginsCache = new OrderedDictionary<Type, object>();
        ArgumentNullException.ThrowIfNull(runtimeParameters);
        RuntimeParameters = runtimeParameters;
        _assetBundleRepository = new AssetBundleRepository(IsBundleAuthenticAsync);
        // Has to follow the RuntimeParameters assignment, since the call reads that property for
        // the credentials. An exception here leaves _instance null, so a later GetCreateRuntime
        // call tries again.
        InitialisePatchingServerBackend(RuntimeParameters.BackendServer);
    }

    public event Action OnAssetsPatchingCompleted
    {
        // Update reruns the lambda when another thread swapped the list in between, so the lambda
        // must stay free of side effects. The same handler added twice is called twice.
        add => ImmutableInterlocked.Update(ref _onAssetsPatchingCompleted, static (l, h) => l.Add(h), value);
        remove => ImmutableInterlocked.Update(ref _onAssetsPatchingCompleted, static (l, h) => RemoveLast(l, h), value);
    }

    public event Action<bool> OnAssetsPatchingFailed
    {
        add => ImmutableInterlocked.Update(ref _onAssetsPatchingFailed, static (l, h) => l.Add(h), value);
        remove => ImmutableInterlocked.Update(ref _onAssetsPatchingFailed, static (l, h) => RemoveLast(l, h), value);
    }

    public event Action<LevelData, LevelDataLoader> OnSceneLoaded
    {
        add => ImmutableInterlocked.Update(ref _onSceneLoaded, static (l, h) => l.Add(h), value);
        remove => ImmutableInterlocked.Update(ref _onSceneLoaded, static (l, h) => RemoveLast(l, h), value);
    }

    public event Action OnPluginsLoaded
    {
        add => ImmutableInterlocked.Update(ref _onPluginsLoaded, static (l, h) => l.Add(h), value);
        remove => ImmutableInterlocked.Update(ref _onPluginsLoaded, static (l, h) => RemoveLast(l, h), value);
    }

    /// <summary>The runtime object; raises when <see cref="GetCreateRuntime"/> has not created it.</summary>
    public static QelRuntimeAPI Instance => _instance ?? throw new InvalidOperationException(
        "QEL Runtime Core: Failed to obtain runtime instance. Class was not initialised using the GetCreateRuntime method!");

    /// <summary>The runtime object, or null before <see cref="GetCreateRuntime"/> created it.</summary>
    public static QelRuntimeAPI? Current => _instance;

    public QelRuntimeParameters RuntimeParameters { get; private set; }

    /// <summary>Creates the runtime object on the first call; later calls answer it and ignore their parameters.</summary>
    public static QelRuntimeAPI GetCreateRuntime(QelRuntimeParameters runtimeParameters)
    {
        // Checked on later calls too, so null raises even when the object exists and the
        // parameters would be ignored.
        ArgumentNullException.ThrowIfNull(runtimeParameters);
        lock (InitializationLock)
        {
            _instance ??= new QelRuntimeAPI(runtimeParameters);
            return Instance;
        }
    }

    /// <summary>The loaded plugin of type T, or null (after an error line) when there is none.</summary>
    public T? GetPlugin<T>()
        where T : class
    {
        // An empty cache means plugins were not loaded yet, which is a wrong order of calls and
        // raises; a filled cache without T only logs and answers null.
        if (_nimbraPluginsCache.Count == 0)
        {
            throw new InvalidOperationException("QEL Runtime Core: No plugins data. Plugins have not been properly loaded and initialised.");
        }

        if (!_nimbraPluginsCache.TryGetValue(typeof(T), out var plugin))
        {
            VrtLogger.LogMessage($"QEL Runtime Core: No plugin instance for type <{typeof(T).FullName}>", VrtLogger.LogSeverity.Error);
            return null;
        }

        return (T)plugin;
    }

    /// <summary>Housekeeping after a level loaded, then the scene-loaded event.</summary>
    public void FireSceneLoadedEvent(LevelData? scene, LevelDataLoader? loader)
    {
        if (scene is null || loader is null)
        {
            VrtLogger.LogMessage("QEL Runtime Core: Invalid param. Can not fire scene loaded event", VrtLogger.LogSeverity.Error);
            return;
        }

        // Compares by reference, so only the very config object the loader holds as its main menu
        // resets the progress intervals, not an equal copy.
        if (!RuntimeParameters.HeadlessLibraryMode && ReferenceEquals(scene, loader.MainMenuLevelConfig))
        {
            QelUi.ResetProgressIntervals();
        }

        // Pools go before the handlers run, so pools that a handler creates for the new level
        // survive; the other order would destroy them.
        QelObjectsPooling.DestroyObjectPools();
        // Handlers run one after another on the caller's thread. One that subscribes or
        // unsubscribes here takes effect at the next raise, and one that throws stops the rest and
        // reaches the caller.
        foreach (var handler in _onSceneLoaded)
        {
            handler(scene, loader);
        }
    }

    public void ClearSceneLoadedEvents()
    {
        var handlers = _onSceneLoaded;
        if (handlers.IsEmpty)
        {
            return;
        }

        // Removes just the handlers in the snapshot, so one added by another thread meanwhile
        // stays subscribed. A handler listed twice is met twice and removed twice.
        foreach (var handler in handlers)
        {
            OnSceneLoaded -= handler;
        }
    }

    public async Task TryDisplayStartupSplashScreen()
    {
        // Any failed condition completes the task at once, so callers can await this without
        // checking the settings themselves.
        if (!RuntimeParameters.HeadlessLibraryMode && RuntimeParameters.ShowCompanySplashScreen && RuntimeParameters.CompanySplashImage.IsLive())
        {
            await SplashUi.ShowCompanySplashAsync(RuntimeParameters.CompanySplashImage, RuntimeParameters.CompanySplashScreenDuration);
        }
    }

    internal void PrepareUi()
    {
        if (RuntimeParameters.HeadlessLibraryMode)
        {
            return;
        }

        SplashUi.SetSplashImage(RuntimeParameters.DefaultProgressScreenSplashImage);
        QelUi.SetProgressBackgroundImage(RuntimeParameters.DefaultProgressBarBackgroundImage);
        QelUi.SetProgressFillImage(RuntimeParameters.DefaultProgressBarFillImage);
        QelUi.SetProgressPercentTextColor(RuntimeParameters.ProgressPercentTextColor);
        QelUi.SetProgressDetailsTextColor(RuntimeParameters.ProgressDetailsTextColor);
        QelUi.UpdatePlayerVersion(true, "Player Version " + Engine.Current.Application.Version);
    }

    private void QuitGame() => Engine.Current.Application.Quit();

    private void InitialisePatchingServerBackend(string newSelection)
    {
        // The factory may answer null for a selection; the field then stays null and the
        // credentials step is skipped, so users of PatchingServerHandler must allow for null.
        _patchingServerHandler = PatchesServerHandlerFactory.GetCreate(newSelection);
        _patchingServerHandler?.InitialiseClientCredentials(RuntimeParameters);
    }

    /// <summary>Started fire-and-forget by the update pipeline.</summary>
    internal async Task OnPatchingFailedHandler(bool gameCanStillBeLoaded)
    {
        // Runs before the first await, so every handler has been called by the time the caller
        // gets the task back, unless one throws.
        foreach (var handler in _onAssetsPatchingFailed)
        {
            handler(gameCanStillBeLoaded);
        }

        if (gameCanStillBeLoaded)
        {
            return;
        }

        // No dialog can be shown here, so the failure is carried by the returned task and surfaces
        // where that task is awaited.
        if (RuntimeParameters.HeadlessLibraryMode)
        {
            throw new InvalidOperationException("QEL Runtime Core: No remote and local bundle data! Game can not load!");
        }

        // Awaited before quitting, so the player can read the message before the game closes.
        await ModalUi.ShowSimpleAwaitableAlertAsync("No remote and local bundle data! Game can not load!", "Exit", AlertType.Error);
        QuitGame();
    }

    internal void OnPatchingSucceededHandler()
    {
        foreach (var handler in _onAssetsPatchingCompleted)
        {
            handler();
        }
    }

    private static ImmutableList<T> RemoveLast<T>(ImmutableList<T> list, T handler)
    {
        // Delegates compare by target and method, so a fresh delegate for the same method matches.
        // Removing A from [A, B, A] leaves [A, B]; an unknown handler gives index -1 and the same
        // list back.
        var index = list.LastIndexOf(handler);
        return index < 0 ? list : list.RemoveAt(index);
    }

    /// <summary>Forgets the runtime object, as a new process would. Nothing in the game calls it.</summary>
    internal static void Reset()
    {
        // Shares the lock with creation, so the two cannot interleave. The next GetCreateRuntime
        // call then builds a new object from its own parameters, while references already held
        // keep pointing to the old one.
        lock (InitializationLock)
        {
            _instance = null;
        }
    }

    internal PatchesServerHandlerBase? PatchingServerHandler => _patchingServerHandler;
}
