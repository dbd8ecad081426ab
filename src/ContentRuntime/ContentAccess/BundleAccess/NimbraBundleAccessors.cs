using System.Numerics;
using System.Reflection;
using Morvane.Platform.Scenes;
using Vrt.Halvesta.Core.DataAccess.Assets;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.MemoryCaching;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Core.NimbraPlugins.NimbraBundleAccess;

/// <summary>
/// The core plugin through which the game and the other plugins take scenes and objects out
/// of bundles. Initialising it builds the memory cache from its stored settings and puts the
/// caching asset service on top; it also carries the table of content descriptors.
/// </summary>
public sealed class NimbraBundleAccessors : NimbraPluginBase
{
    public static BundledAsset NewDelhiToKanpurCentral = new()
    {
        AssetBundle = "8c03cb60c8c4d0b992299ce597998be8",
        UniqueProjectIdentifier = "5eb102a2a013bd636539bbe44865ef58",
        PropName = "New Delhi To Kanpur Central",
        AssetType = typeof(Scene),
    };

    /// <summary>
    /// The route scene a catalog names, for levels that load whichever route the player picked:
    /// the game points <see cref="Picked"/> at the route's bundle and scene, then asks the level
    /// loader for a level whose assets name <see cref="Identifier"/>. The table holds this very
    /// descriptor, so the loader finds the route picked last.
    /// </summary>
    public static class CatalogRoutes
    {
        public const string Identifier = "catalog-route-picked";

        public static BundledAsset Picked = new()
        {
            UniqueProjectIdentifier = Identifier,
            PropName = string.Empty,
            AssetType = typeof(Scene),
        };

        /// <summary>Points the descriptor at a scene: its bundle's disk name and its path in the bundle.</summary>
        public static void Pick(string bundle, string scenePath)
        {
            ArgumentException.ThrowIfNullOrEmpty(bundle);
            ArgumentException.ThrowIfNullOrEmpty(scenePath);
            Picked.AssetBundle = bundle;
            Picked.PropName = scenePath;
        }
    }

    public bool EnableCaching;
    public bool AddBundlesToCache;
    public int BundlesExpirationInterval;
    public int CleanupPollingInterval;
    public int EvictedObjectsBeforeMemoryCleanup;
    public bool MonitorMemoryConsumption;
    public long OccupiedMemoryThreshold;
    public float EvictedPercentOnMemoryExceeded;

    /// <summary>The class whose descriptors make the table; tests point it at a table of their own content.</summary>
    internal static Type DescriptorTable = typeof(NimbraBundleAccessors);

    private IBundledAssetsAccess? _cachedAssetsAndScenesAccess;

    public NimbraBundleAccessors()
    {
        IsEnabled = true;
    }

    /// <summary>Scenes loaded with tracking, most recent on top; the level loader empties it.</summary>
    public Stack<SceneHandle> TrackedLoadedScenes { get; } = new();

    /// <summary>The cache built by <see cref="Initialise"/>; null before.</summary>
    internal MemoryObjectCacheWithEviction? Cache { get; private set; }

    private IBundledAssetsAccess Access => _cachedAssetsAndScenesAccess
        ?? throw new InvalidOperationException("Assets loader: the bundle accessors plugin has not been initialised.");

    public override void Initialise(QelRuntimeAPI handler)
    {
        var config = new QelMemoryCacheConfig
        {
            IsGlobalCacheEnabled = EnableCaching,
            AddBundlesToCache = AddBundlesToCache,
            BundlesExpirationInterval = BundlesExpirationInterval <= 10 ? 10 : BundlesExpirationInterval,
            CleanupPollingInterval = CleanupPollingInterval <= 1 ? 1 : CleanupPollingInterval,
            EvictedObjectsBeforeMemoryCleanup = EvictedObjectsBeforeMemoryCleanup <= 10 ? 10 : EvictedObjectsBeforeMemoryCleanup,
            MonitorMemoryConsumption = MonitorMemoryConsumption,
            OccupiedMemoryThreshold = OccupiedMemoryThreshold <= 20 ? 20 : OccupiedMemoryThreshold,
            EvictedPercentOnMemoryExceeded = (double)EvictedPercentOnMemoryExceeded < 0.1 ? 0.1f : EvictedPercentOnMemoryExceeded,
        };
        Cache = new MemoryObjectCacheWithEviction(config);
        _cachedAssetsAndScenesAccess = new BundledAssetCacheDecorator(Cache);
    }

    public override object GetModuleEntryPoint() => this;

    public override bool IsEssential() => true;

    public override bool IsRunTimeCompatible() => true;

    public override string GetPluginName() => "Bundles Accessors";

    /// <summary>Identifier to descriptor, from the descriptors of the class and of its public nested groups (one level).</summary>
    public static Dictionary<string, BundledAsset> GetBundledAssets()
    {
        var table = DescriptorTable;
        var map = new Dictionary<string, BundledAsset>(StringComparer.Ordinal);
        foreach (var group in new[] { table }.Concat(table.GetNestedTypes(BindingFlags.Public)))
        {
            foreach (var field in group.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.FieldType == typeof(BundledAsset)))
            {
                var descriptor = (BundledAsset?)field.GetValue(null)
                    ?? throw new InvalidOperationException($"Assets loader: the descriptor {group.Name}.{field.Name} is not set.");
                if (string.IsNullOrEmpty(descriptor.UniqueProjectIdentifier))
                {
                    VrtLogger.LogMessage("Assets loader: Bundled asset <" + descriptor.PropName + "> does not have a valid unique identifier! Please rebuild bundles! ", VrtLogger.LogSeverity.Error);
                    continue;
                }

                map[descriptor.UniqueProjectIdentifier] = descriptor;
            }
        }

        return map;
    }

    public async Task<SceneHandle> LoadBundledSceneAsync(BundledAsset bundledSceneRef, Action<float>? progress, bool mergeScenes, bool keepTrack)
    {
        if (bundledSceneRef is null)
        {
            VrtLogger.LogMessage("Assets loader: Invalid param. Could not load bundled scene", VrtLogger.LogSeverity.Error);
            return SceneHandle.Invalid;
        }

        if (!bundledSceneRef.IsScene)
        {
            VrtLogger.LogMessage("Assets loader: To load a bundled asset please use the LoadAssetAsync method.", VrtLogger.LogSeverity.Error);
            return SceneHandle.Invalid;
        }

        // Taken before the wait: a scene another request makes active meanwhile is not the merge target.
        var engine = Morvane.Platform.Engine.Current;
        var activeBefore = engine.ActiveScene;
        var loaded = await Access.LoadBundledSceneAsync(bundledSceneRef, progress);
        if (!loaded.IsValid || engine.GetScene(loaded) is not { } scene)
        {
            VrtLogger.LogMessage("Assets loader: Scene with name <" + bundledSceneRef.PropName + "> was loaded but can not be merged into QEL one", VrtLogger.LogSeverity.Error);
            return SceneHandle.Invalid;
        }

        if (mergeScenes)
        {
            engine.MergeScenes(scene, activeBefore);
            return activeBefore.Handle;
        }

        if (keepTrack)
        {
            TrackedLoadedScenes.Push(loaded);
        }

        return loaded;
    }

    public async Task<T?> LoadBundledAssetAsync<T>(BundledAsset assetReference, bool cacheIt, Action<float>? progress)
        where T : class
    {
        if (assetReference is null)
        {
            VrtLogger.LogMessage("Assets loader: Invalid param", VrtLogger.LogSeverity.Error);
            return null;
        }

        if (assetReference.IsScene)
        {
            VrtLogger.LogMessage("Assets loader: To load a bundled scene please use the LoadBundledSceneAsync method.", VrtLogger.LogSeverity.Error);
            return null;
        }

        var result = await Access.LoadBundledAssetAsync<T>(assetReference, cacheIt, progress);
        if (result is null || (result is EngineObject o && !o.IsAlive))
        {
            VrtLogger.LogMessage("Assets loader: Failed to load asset with name <" + assetReference.PropName + ">", VrtLogger.LogSeverity.Error);
            return null;
        }

        return result;
    }

    public async Task<T?> InstantiateBundledAssetInSceneAsync<T>(BundledAsset assetReference, Vector3 position, Quaternion rotation, bool cacheIt, Transform? parent, Action<float>? progress)
        where T : class
    {
        if (assetReference is null)
        {
            VrtLogger.LogMessage("Assets loader: Could not instantiate in scene. Invalid param", VrtLogger.LogSeverity.Error);
            return null;
        }

        var loaded = await LoadBundledAssetAsync<T>(assetReference, cacheIt, progress);
        return loaded is null ? null : Place<T>(loaded, source =>
        {
            var copy = source.Engine.Instantiate(source, position, rotation);
            if (parent is not null)
            {
                copy.Transform.SetParent(parent, worldPositionStays: true);
            }

            return copy;
        });
    }

    public async Task<T?> InstantiateBundledAssetInSceneAtDefaultPositionAsync<T>(BundledAsset assetReference, bool cacheIt, Transform? parent, Action<float>? progress)
        where T : class
    {
        if (assetReference is null)
        {
            VrtLogger.LogMessage("Assets loader: Could not instantiate in scene. Invalid param", VrtLogger.LogSeverity.Error);
            return null;
        }

        var loaded = await LoadBundledAssetAsync<T>(assetReference, cacheIt, progress);
        return loaded is null ? null : Place<T>(loaded, source => source.Engine.Instantiate(source, parent, keepLocalValues: true));
    }

    /// <summary>Copies the object a loaded asset stands for and answers the copy as the caller's type: the object itself or the same component on the copy.</summary>
    private static T Place<T>(object loaded, Func<GameObject, GameObject> copy)
        where T : class
    {
        switch (loaded)
        {
            case GameObject template:
                return (T)(object)copy(template);
            case Component component:
                var placed = copy(component.GameObject);
                return (T)(object)placed.Components[component.GameObject.Components.ToList().IndexOf(component)];
            default:
                throw new InvalidOperationException($"Assets loader: a {loaded.GetType().Name} is not an object and cannot be placed in a scene.");
        }
    }
}
