using System.Collections.Immutable;
using Morvane.Platform;
using Morvane.Platform.Scenes;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraBundleAccess;
using Vrt.Halvesta.Core.Ui;

namespace Vrt.Halvesta.Core.NimbraPlugins.NimbraLevelLoader;

/// <summary>
/// The core plugin that loads levels: it clears what the previous level left, shows the
/// level's splash and progress, takes every scene and object of the level out of the bundles
/// through the accessors, makes the last scene active and announces the level.
/// </summary>
public sealed class LevelDataLoader : NimbraPluginBase
{
    private const bool MERGE_LOADED_SCENES = false;

    public LevelData? MainMenuLevelConfig;

    /// <summary>Stored with the plugin; nothing reads it.</summary>
    public LevelData? MainLoaders;

    private ImmutableList<Action<LevelData, LevelDataLoader>> _onSceneLoaded = ImmutableList<Action<LevelData, LevelDataLoader>>.Empty;
    private Action? _clearPreviousSceneEvents;
    private GameObject? _previousLevelData;
    private GameObject? _nimbraLoaderObject;
    private NimbraBundleAccessors? _accessorsPluginInstance;
    private Dictionary<string, BundledAsset>? _guidToBundledAsset;
    private bool _headlessMode;

    public LevelDataLoader()
    {
        IsEnabled = true;
    }

    private event Action<LevelData, LevelDataLoader> OnSceneLoaded
    {
        add => ImmutableInterlocked.Update(ref _onSceneLoaded, static (l, h) => l.Add(h), value);
        remove => ImmutableInterlocked.Update(ref _onSceneLoaded, static (l, h) => l.Remove(h), value);
    }

    public override void Initialise(QelRuntimeAPI handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _nimbraLoaderObject = handler.RuntimeParameters.NimbraLoaderObject;
        _accessorsPluginInstance = handler.GetPlugin<NimbraBundleAccessors>();
        _onSceneLoaded = ImmutableList<Action<LevelData, LevelDataLoader>>.Empty;
        OnSceneLoaded += handler.FireSceneLoadedEvent;
        _clearPreviousSceneEvents = handler.ClearSceneLoadedEvents;
        _guidToBundledAsset = NimbraBundleAccessors.GetBundledAssets();
        _headlessMode = handler.RuntimeParameters.HeadlessLibraryMode;
    }

    public override object GetModuleEntryPoint() => this;

    public override bool IsEssential() => true;

    public override bool IsRunTimeCompatible() => true;

    public override string GetPluginName() => "Level Loader";

    public void LoadMainMenu() => LoadLevelData(MainMenuLevelConfig);

    /// <summary>Starts loading the level and returns at once; an error ends the load and is reported as unhandled.</summary>
    public void LoadLevelData(LevelData? newLevelData) => LevelLoading = Morvane.Platform.Engine.Current.Start(() => LoadLevelDataAsync(newLevelData));

    /// <summary>The level load started last; callers never wait on it, the screens and the scene-loaded event tell them.</summary>
    internal Task? LevelLoading { get; private set; }

    private async Task LoadLevelDataAsync(LevelData? newLevelData)
    {
        var engine = Morvane.Platform.Engine.Current;
        if (!engine.Application.IsPlaying)
        {
            VrtLogger.LogMessage("LevelLoader: Application is no longer in play mode!", VrtLogger.LogSeverity.Warn);
            return;
        }

        if (_accessorsPluginInstance is null)
        {
            VrtLogger.LogMessage("LevelLoader: No accessors plugin loaded", VrtLogger.LogSeverity.Error);
            return;
        }

        if (newLevelData is null)
        {
            VrtLogger.LogMessage("LevelLoader: invalid param", VrtLogger.LogSeverity.Error);
            return;
        }

        if (newLevelData.AssetsToLoad is not { Length: > 0 })
        {
            VrtLogger.LogMessage("LevelLoader: No data to load", VrtLogger.LogSeverity.Error);
            return;
        }

        if (_guidToBundledAsset is not { Count: > 0 })
        {
            VrtLogger.LogMessage("LevelLoader: No GUID mapping data!", VrtLogger.LogSeverity.Error);
            return;
        }

        await SceneCleanup();
        if (newLevelData.Skybox is not null)
        {
            engine.Skybox = newLevelData.Skybox;
        }

        var root = engine.CreateObject(newLevelData.LevelName);
        root.Transform.Position = System.Numerics.Vector3.Zero;
        _previousLevelData = root;

        CancellationTokenSource? slideshow = null;
        if (!_headlessMode)
        {
            PrepareUi(newLevelData, ref slideshow);
            await SplashUi.SetSplashVisibilityWithFading(true, 0.15f);
        }

        var currentProgress = 0f;
        var progressIncrement = 1f / newLevelData.AssetsToLoad.Length;
        SetProgress(0f);
        void Report(float p) => SetProgress(currentProgress + (progressIncrement * p));

        foreach (var identifier in newLevelData.AssetsToLoad)
        {
            if (identifier is null || !_guidToBundledAsset.TryGetValue(identifier, out var descriptor))
            {
                VrtLogger.LogMessage("LevelLoader: Failed to load asset with GUID <" + identifier + "> for Level Configuration <" + newLevelData.LevelName + ">. Please check the configuration prefab for missing references", VrtLogger.LogSeverity.Error);
                continue;
            }

            if (!_headlessMode)
            {
                QelUi.SetProgressText("Loading " + descriptor.PropName + "...");
            }

            if (descriptor.IsScene)
            {
                await _accessorsPluginInstance.LoadBundledSceneAsync(descriptor, Report, MERGE_LOADED_SCENES, keepTrack: true);
            }
            else
            {
                await _accessorsPluginInstance.InstantiateBundledAssetInSceneAtDefaultPositionAsync<EngineObject>(descriptor, false, root.Transform, Report);
            }

            currentProgress += progressIncrement;
            SetProgress(currentProgress);
        }

        if (_accessorsPluginInstance.TrackedLoadedScenes.Count > 0 && engine.GetScene(_accessorsPluginInstance.TrackedLoadedScenes.Peek()) is { } last)
        {
            engine.SetActiveScene(last);
        }

        foreach (var handler in _onSceneLoaded)
        {
            handler(newLevelData, this);
        }

        if (_headlessMode)
        {
            return;
        }

        slideshow?.Cancel();
        await engine.Scheduler.DelayRealtime(0.3);
        await SplashUi.SetSplashVisibilityWithFading(false, 0.5f);
    }

    /// <summary>Removes the previous level: its tracked scenes (last loaded first), its root, and the active objects it left in built-in scenes.</summary>
    private async Task<bool> SceneCleanup()
    {
        var engine = Morvane.Platform.Engine.Current;
        var cleanedUp = false;
        var tracked = _accessorsPluginInstance!.TrackedLoadedScenes;
        while (tracked.Count > 0)
        {
            if (engine.GetScene(tracked.Pop()) is { } scene)
            {
                await engine.UnloadSceneAsync(scene);
            }

            cleanedUp = true;
        }

        if (_previousLevelData is not null)
        {
            _clearPreviousSceneEvents?.Invoke();
            _previousLevelData.Destroy();
            foreach (var obj in engine.FindAllActiveObjects())
            {
                if (!IsObjectEligibleToBeKeptInScene(obj))
                {
                    obj.Destroy();
                }
            }

            cleanedUp = true;
        }
        else if (!cleanedUp)
        {
            return false;
        }

        await engine.Assets.ReleaseUnusedAsync();
        return cleanedUp;
    }

    private void PrepareUi(LevelData newLevelData, ref CancellationTokenSource? cancellationToken)
    {
        if (_headlessMode)
        {
            return;
        }

        QelUi.SetProgress(0f);
        QelUi.SetProgressText(string.Empty);
        SplashUi.PickSplashAndStartSlideshow(newLevelData, ref cancellationToken);
    }

    /// <summary>
    /// The loader and what is under it, bundle scenes and the persistent scene survive a level
    /// change; the rest goes. The loader is the whole tree the configuration object belongs to:
    /// the configuration may sit on a child of the loader's root (one per content downloader),
    /// and destroying that root would take the configuration and the screens with it.
    /// </summary>
    private bool IsObjectEligibleToBeKeptInScene(GameObject? candidate)
    {
        if (!candidate.IsLive())
        {
            return true;
        }

        if (candidate.Scene is null || candidate.Scene.BuildIndex == -1)
        {
            return true;
        }

        if (!_nimbraLoaderObject.IsLive())
        {
            return false;
        }

        var loaderRoot = _nimbraLoaderObject.Transform;
        while (loaderRoot.Parent is not null)
        {
            loaderRoot = loaderRoot.Parent;
        }

        for (var t = candidate.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, loaderRoot))
            {
                return true;
            }
        }

        return false;
    }

    private void SetProgress(float progress)
    {
        if (!_headlessMode)
        {
            QelUi.SetProgress(progress);
        }
    }
}
