using Morvane.Platform;
using Morvane.Platform.Bundles;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.MemoryCaching;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Core.DataAccess.Bundles;

/// <summary>
/// Keeps loaded bundles in the memory cache under their names and reuses them, so taking
/// several assets out of the same bundles opens each file once; the cache's eviction unloads
/// a bundle that went unused. A bundle and its dependencies stay pinned in the cache from the
/// start of a request until its record's <see cref="RelationalAssetBundleData.ReleaseCachePins"/>.
/// With bundle caching off it is the plain repository.
/// </summary>
public sealed class AssetBundleAccessCacheDecorator : IAssetBundleAccess
{
    private readonly IMemoryCache _cacheHandler;
    private readonly IAssetBundleAccess _assetBundleRepository;

    public AssetBundleAccessCacheDecorator(IMemoryCache cacheHandler)
    {
        ArgumentNullException.ThrowIfNull(cacheHandler);
        _cacheHandler = cacheHandler;
        _assetBundleRepository = new AssetBundleRepository();
        _cacheHandler.RegisterEvictionHandlerForType(typeof(ContentBundle), OnAssetBundleEvictedFromCacheHandler);
    }

    private bool IsBundleCachingOn => _cacheHandler.IsAssetBundleCacheEnabled();

    private double BundleExpiration => _cacheHandler.MemoryCacheConfig.BundlesExpirationInterval;

    public List<string>? GetDependentBundleNames(string bundleName) => _assetBundleRepository.GetDependentBundleNames(bundleName);

    public async Task<ContentBundle?> LoadAssetBundleAsync(string bundleName, string bundlesPath, Action<float>? loadingProgress, float currentProgress, float increment)
    {
        if (string.IsNullOrEmpty(bundleName) || string.IsNullOrEmpty(bundlesPath))
        {
            VrtLogger.LogMessage("AssetBundleAccessCacheDecorator: Invalid param", VrtLogger.LogSeverity.Error);
            return null;
        }

        if (!IsBundleCachingOn)
        {
            return await _assetBundleRepository.LoadAssetBundleAsync(bundleName, bundlesPath, loadingProgress, currentProgress, increment);
        }

        try
        {
            // A handle someone unloaded behind the cache's back is not a hit: its file is closed.
            if (_cacheHandler.TryGet<ContentBundle>(bundleName, out var cached) && cached is { IsLoaded: true })
            {
                loadingProgress?.Invoke(currentProgress + increment);
                return cached;
            }

            var loaded = await _assetBundleRepository.LoadAssetBundleAsync(bundleName, bundlesPath, loadingProgress, currentProgress, increment);
            if (loaded is not null)
            {
                _cacheHandler.Add(bundleName, loaded, BundleExpiration, CacheEvictionPriority.High);
            }

            return loaded;
        }
        finally
        {
            SyncLoadedBundlesWithCache();
        }
    }

    public async Task<RelationalAssetBundleData?> LoadAssetBundleAndDependenciesAsync(string bundleName, string bundlesPath, Action<float>? loadingProgress)
    {
        if (string.IsNullOrEmpty(bundleName) || string.IsNullOrEmpty(bundlesPath))
        {
            VrtLogger.LogMessage("AssetBundleAccessCacheDecorator: Invalid param", VrtLogger.LogSeverity.Error);
            return null;
        }

        if (!IsBundleCachingOn)
        {
            return await _assetBundleRepository.LoadAssetBundleAndDependenciesAsync(bundleName, bundlesPath, loadingProgress);
        }

        var dependencyData = _assetBundleRepository.GetDependentBundleNames(bundleName);
        var hasDependencies = dependencyData is { Count: > 0 };

        // Pinned before the first load: loading a dependency takes frames, and a sweep under
        // memory pressure in one of them would unload the bundles already loaded for this request.
        string[] pinned = [bundleName, .. dependencyData ?? []];
        foreach (var name in pinned)
        {
            _cacheHandler.Pin(name);
        }

        void Unpin()
        {
            foreach (var name in pinned)
            {
                _cacheHandler.Unpin(name);
            }
        }

        try
        {
            var increment = hasDependencies ? 1f / (dependencyData!.Count + 1) : 1f;
            var main = await LoadAssetBundleAsync(bundleName, bundlesPath, loadingProgress, 0f, increment);
            if (main is null)
            {
                VrtLogger.LogMessage("AssetBundleAccessCacheDecorator::Failed to obtain bundle with name <" + bundleName + ">.", VrtLogger.LogSeverity.Error);
                Unpin();
                return null;
            }

            var record = new RelationalAssetBundleData { LoadedAssetBundle = main, ReleasePins = Unpin };
            if (!hasDependencies)
            {
                return record;
            }

            record.DependentAssetBundles = new List<ContentBundle>();
            var totalProgress = increment;
            foreach (var name in dependencyData!)
            {
                var dependency = await LoadAssetBundleAsync(name, bundlesPath, loadingProgress, totalProgress, increment);
                totalProgress += increment;
                if (dependency is not null)
                {
                    record.DependentAssetBundles.Add(dependency);
                }
            }

            return record;
        }
        catch
        {
            Unpin();
            throw;
        }
    }

    private void OnAssetBundleEvictedFromCacheHandler(object bundle)
    {
        if (bundle is not null && bundle.GetType() == typeof(ContentBundle))
        {
            var handle = (ContentBundle)bundle;
            if (handle.IsLoaded)
            {
                Engine.Current.Bundles.Unload(handle, destroyObjects: false);
            }

            return;
        }

        VrtLogger.LogMessage("MemoryCache: Invalid argument passed to AssetBundle eviction handler", VrtLogger.LogSeverity.Error);
    }

    /// <summary>Makes the cache the owner of every loaded bundle, so one loaded elsewhere and never released is unloaded once unused.</summary>
    private void SyncLoadedBundlesWithCache()
    {
        if (!IsBundleCachingOn)
        {
            return;
        }

        foreach (var bundle in Engine.Current.Bundles.LoadedBundles)
        {
            if (!_cacheHandler.Contains(bundle.Name))
            {
                _cacheHandler.Add(bundle.Name, bundle, BundleExpiration, CacheEvictionPriority.High);
            }
        }
    }
}
