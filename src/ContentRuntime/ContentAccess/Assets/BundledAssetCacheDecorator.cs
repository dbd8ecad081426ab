/*
 * Sits in front of the bundle repository, which it creates itself, and checks each request before
 * passing it on. Assets are looked up in the memory cache first and stored there after a
 * successful load if the caller wants that. Scene requests go straight to the repository. Bad
 * requests are logged and answered with null or an invalid handle instead of an exception.
 */
using Morvane.Platform.Scenes;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.MemoryCaching;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Core.DataAccess.Assets;

/// <summary>
/// Keeps assets taken out of bundles in the memory cache under their identifiers; a hit is
/// answered at once, without the repository's semaphore and without touching a bundle.
/// Scenes are never cached.
/// </summary>
public sealed class BundledAssetCacheDecorator : IBundledAssetsAccess
{
    /// <summary>
    /// Lifetime handed to the cache with each asset, in seconds.
    /// </summary>
    private const double AssetExpirationSeconds = 120.0;

    private readonly IBundledAssetsAccess _bundledAssetsRepository;
    private readonly IMemoryCache _assetsCacheWithEviction;

    public BundledAssetCacheDecorator(IMemoryCache assetsCacheWithEviction)
    {
        ArgumentNullException.ThrowIfNull(assetsCacheWithEviction);
        _assetsCacheWithEviction = assetsCacheWithEviction;
        // The repository gets the same cache instance, so both work on one store.
        _bundledAssetsRepository = new BundledAssetsRepository(assetsCacheWithEviction);
    }

    public async Task<SceneHandle> LoadBundledSceneAsync(BundledAsset bundledSceneRef, Action<float>? progress)
    {
        if (bundledSceneRef is null)
        {
            VrtLogger.LogMessage("BundledAssetCacheDecorator: Invalid param. Could not load bundled scene", VrtLogger.LogSeverity.Error);
            return SceneHandle.Invalid;
        }

        if (!bundledSceneRef.IsScene)
        {
            VrtLogger.LogMessage("BundledAssetCacheDecorator: To load a bundled asset please use the LoadAssetAsync method.", VrtLogger.LogSeverity.Error);
            return SceneHandle.Invalid;
        }

        return await _bundledAssetsRepository.LoadBundledSceneAsync(bundledSceneRef, progress);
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

        // Read once before the load, so the lookup and the later store follow the same setting
        // even if it changes during the await.
        var enabled = _assetsCacheWithEviction.IsGlobalCacheEnabled();
        // An entry whose object is no longer live counts as a miss and is loaded again. A hit is
        // used even when cacheIt is false, as that flag governs only storing.
        if (enabled && _assetsCacheWithEviction.TryGet<EngineObject>(assetReference.UniqueProjectIdentifier, out var cached) && cached.IsLive())
        {
            progress?.Invoke(1f);
            // The identifier alone is the key, so T must fit the type of the object stored under
            // it.
            return (T)(object)cached;
        }

        var loaded = await _bundledAssetsRepository.LoadBundledAssetAsync<T>(assetReference, cacheIt, progress);
        if (loaded is null)
        {
            return null;
        }

        // A result that is not an EngineObject is still returned, just not stored here.
        if (enabled && cacheIt && loaded is EngineObject asset)
        {
            _assetsCacheWithEviction.Add(assetReference.UniqueProjectIdentifier, asset, AssetExpirationSeconds, CacheEvictionPriority.Medium);
        }

        return loaded;
    }
}
