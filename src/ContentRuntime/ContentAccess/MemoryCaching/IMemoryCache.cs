using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Core.MemoryCaching;

/// <summary>Objects kept in memory under string keys, each with a sliding expiration and an eviction priority.</summary>
public interface IMemoryCache
{
    QelMemoryCacheConfig MemoryCacheConfig { get; }

    void RegisterEvictionHandlerForType(Type type, Action<object> handler);

    bool TryGet<T>(string key, out T? result);

    bool Contains(string key);

    void Add<T>(string key, T cachedObject, double unusedItemExpirationSeconds, CacheEvictionPriority itemEvictionPriority);

    bool IsGlobalCacheEnabled();

    bool IsAssetBundleCacheEnabled();
}
