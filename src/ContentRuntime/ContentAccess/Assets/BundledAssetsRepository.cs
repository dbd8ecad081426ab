/*
 * Takes one scene or asset out of a content bundle for a descriptor. Both load methods follow the
 * same path: check the descriptor, take the semaphore, load the bundle and its dependencies
 * through the caching decorator, start the engine request, wait for it frame by frame, then clean
 * up in a finally block. A rejected descriptor or a failed bundle load gives the invalid handle or
 * null rather than an exception. The decorator and the clean-up share one cache object, so both
 * read the same bundle caching switch.
 */
using Morvane.Platform;
using Morvane.Platform.Bundles;
using Morvane.Platform.Scenes;
using Vrt.Halvesta.Core.DataAccess.Bundles;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.MemoryCaching;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Core.DataAccess.Assets;

/// <summary>
/// Loads a descriptor's bundle with its dependencies through the bundle cache, takes the
/// scene or asset out and, with bundle caching off, releases the bundles again. Requests run
/// one at a time in the whole process, from the first bundle load to the end of the take-out,
/// so two requests never race for the same bundle.
/// </summary>
public sealed class BundledAssetsRepository : IBundledAssetsAccess
{
    /// <summary>
    /// Not reentrant: code that already holds it and awaits either load method here waits forever.
    /// </summary>
    public static readonly SemaphoreSlim AssetsAccessSemaphore = new(1, 1);

    private readonly IMemoryCache _assetsCacheWithEviction;
    private readonly IAssetBundleAccess _cachedAssetBundleAccess;
    private readonly string _bundlesFolder;

    /// <summary>
    /// Reads the data folder from the current engine once, so an engine must exist before
    /// construction.
    /// </summary>
    public BundledAssetsRepository(IMemoryCache assetsCacheWithEviction)
    {
        ArgumentNullException.ThrowIfNull(assetsCacheWithEviction);
        _assetsCacheWithEviction = assetsCacheWithEviction;
        _cachedAssetBundleAccess = new AssetBundleAccessCacheDecorator(assetsCacheWithEviction);
        _bundlesFolder = Engine.Current.Application.PersistentDataPath;
    }

    public async Task<SceneHandle> LoadBundledSceneAsync(BundledAsset bundledSceneRef, Action<float>? progress)
    {
        if (bundledSceneRef is null)
        {
            VrtLogger.LogMessage("BundledAssetsRepository: Invalid param. Could not load bundled scene", VrtLogger.LogSeverity.Error);
            return SceneHandle.Invalid;
        }

        if (!bundledSceneRef.IsScene)
        {
            VrtLogger.LogMessage("BundledAssetsRepository: To load a bundled asset please use the LoadAssetAsync method.", VrtLogger.LogSeverity.Error);
            return SceneHandle.Invalid;
        }

        // Taken outside the try, so the finally releases only a semaphore that was really
        // acquired.
        await AssetsAccessSemaphore.WaitAsync();
        // Stays null if the bundle load returns null or throws; the clean-up accepts that.
        RelationalAssetBundleData? record = null;
        try
        {
            var engine = Engine.Current;
            record = await _cachedAssetBundleAccess.LoadAssetBundleAndDependenciesAsync(bundledSceneRef.AssetBundle, _bundlesFolder, Halved(progress));
            // Only the main bundle is checked. A dependency that failed to load is just missing
            // from the record, and the request goes on.
            if (record?.LoadedAssetBundle is not { } bundle)
            {
                return SceneHandle.Invalid;
            }

            var paths = bundle.GetAllScenePaths();
            if (paths.Count == 0)
            {
                VrtLogger.LogMessage("BundledAssetsRepository: No scenes in Asset Bundle with name <" + bundledSceneRef.AssetBundle + ">. Can not load scene <" + bundledSceneRef.PropName + ">", VrtLogger.LogSeverity.Error);
                return SceneHandle.Invalid;
            }

            // The table is sorted, so containment alone would answer "Coast" with "Coast 2", listed first.
            var path = paths.FirstOrDefault(p => string.Equals(BundleService.SceneName(p), bundledSceneRef.PropName, StringComparison.Ordinal))
                ?? paths.FirstOrDefault(p => p.Contains(bundledSceneRef.PropName, StringComparison.Ordinal));
            if (path is null)
            {
                VrtLogger.LogMessage("BundledAssetsRepository: No scenes with name <" + bundledSceneRef.PropName + "> in Asset Bundle <" + bundledSceneRef.AssetBundle + ">", VrtLogger.LogSeverity.Error);
                return SceneHandle.Invalid;
            }

            // A PropName holding the full scene path, as a picked catalog route has, is matched by
            // the containment search, since a path contains itself.
            var request = engine.Bundles.LoadSceneAsync(bundle, path);
            while (!request.IsDone)
            {
                // The take-out fills the second half of the range: request progress 0.4 reports
                // 0.7. Nothing is reported after the loop, so callers must not wait for exactly 1.
                progress?.Invoke(0.5f + (request.Progress / 2f));
                await engine.Scheduler.NextFrame();
            }

            return request.Result?.Handle ?? SceneHandle.Invalid;
        }
        finally
        {
            // Must come before the semaphore is released: with caching off, the next request for
            // this bundle would be refused while it is still loaded.
            ReleaseUnlessCached(record);
            AssetsAccessSemaphore.Release();
        }
    }

    public async Task<T?> LoadBundledAssetAsync<T>(BundledAsset assetReference, bool cacheIt, Action<float>? progress)
        where T : class
    {
        if (assetReference is null)
        {
            VrtLogger.LogMessage("BundledAssetsRepository: Invalid param", VrtLogger.LogSeverity.Error);
            return null;
        }

        if (assetReference.IsScene)
        {
            VrtLogger.LogMessage("BundledAssetsRepository: To load a bundled scene please use the LoadBundledSceneAsync method.", VrtLogger.LogSeverity.Error);
            return null;
        }

        await AssetsAccessSemaphore.WaitAsync();
        RelationalAssetBundleData? record = null;
        try
        {
            var engine = Engine.Current;
            record = await _cachedAssetBundleAccess.LoadAssetBundleAndDependenciesAsync(assetReference.AssetBundle, _bundlesFolder, Halved(progress));
            if (record?.LoadedAssetBundle is not { } bundle)
            {
                return null;
            }

            var request = engine.Bundles.LoadAssetAsync(bundle, assetReference.PropName, typeof(T));
            while (!request.IsDone)
            {
                progress?.Invoke(0.5f + (request.Progress / 2f));
                await engine.Scheduler.NextFrame();
            }

            // A result that is not a T makes the cast throw; the finally block still cleans up.
            return request.Result is { } asset ? (T)(object)asset : null;
        }
        finally
        {
            ReleaseUnlessCached(record);
            AssetsAccessSemaphore.Release();
        }
    }

    /// <summary>
    /// Maps bundle loading onto the first half of the range, so 0.8 reports 0.4. A null callback
    /// stays null.
    /// </summary>
    private static Action<float>? Halved(Action<float>? progress) => progress is null ? null : p => progress(p / 2f);

    /// <summary>
    /// Unpins first in either mode. With caching on, the bundles stay loaded and the cache's
    /// eviction unloads them later; with it off, nothing else owns them, so the record is disposed
    /// here.
    /// </summary>
    private void ReleaseUnlessCached(RelationalAssetBundleData? record)
    {
        record?.ReleaseCachePins();
        if (record is not null && !_assetsCacheWithEviction.IsAssetBundleCacheEnabled())
        {
            record.Dispose();
        }
    }
}
