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

    /// <summary>
    /// Keeps the entry under <paramref name="key"/>, stored now or added later, out of every
    /// eviction until as many <see cref="Unpin"/> calls; for objects a request is still using.
    /// </summary>
    void Pin(string key);

    /// <summary>Takes back one <see cref="Pin"/>; the entry counts as used now.</summary>
    void Unpin(string key);

    bool IsGlobalCacheEnabled();

    bool IsAssetBundleCacheEnabled();
}
