/*
 * Keeps objects under string keys and drops them after a period without use, or earlier when
 * memory runs short. Add stamps each entry with a last-used time, which TryGet and Unpin renew; a
 * background loop started by the constructor compares those stamps with the clock. Its passes send
 * each entry to be dropped through Evict, which removes it, calls the handler for its type and
 * starts the counted memory cleanup. Handlers therefore have to be registered before the first
 * entry of their type is evicted. With the global switch off there is no store and no loop, and
 * the public operations do nothing or report a miss.
 */
using Morvane.Platform;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Core.MemoryCaching;

/// <summary>
/// The memory object cache. It stores references, never copies; releasing an evicted object
/// is the job of the handler registered for its declared type. An enabled cache sweeps its
/// entries every <see cref="QelMemoryCacheConfig.CleanupPollingInterval"/> seconds of the
/// engine's real-time clock until the application quits, so tests drive it by stepping a
/// manual clock. A pinned entry is skipped by every sweep, expired or not, memory pressure or
/// not. Everything runs on the main thread, so the store needs no lock.
/// </summary>
public sealed class MemoryObjectCacheWithEviction : IMemoryCache
{
    /// <summary>
    /// Floor applied by Add: a request for 3 seconds is kept for 10, one for 60 stays 60.
    /// </summary>
    private const double MinimumSlidingExpirationSeconds = 10;
    private const long BytesPerMebibyte = 1_048_576;

    /// <summary>Memory in use, in bytes; swapped by tests that need a machine under pressure.</summary>
    internal static Func<long> ReadAllocatedMemory = static () => Engine.Current.Application.AllocatedMemory;

    /// <summary>
    /// Null exactly when the cache was disabled at construction, so public methods test it first.
    /// Insertion order matters: it decides which entries of equal priority go first under memory
    /// pressure.
    /// </summary>
    private readonly OrderedDictionary<string, (object Item, CachedItemMeta Meta)>? _cacheStore;
    private readonly Dictionary<Type, Action<object>> _typesToEvictionHandlers;
    /// <summary>
    /// Open pins per key, held apart from the store so that a key can be pinned before its entry is
    /// added. A count never stays at zero, which lets the sweep test only for the key's presence.
    /// </summary>
    private readonly Dictionary<string, int> _pins = new(StringComparer.Ordinal);
    /// <summary>
    /// Evictions counted since the last completed memory cleanup.
    /// </summary>
    private int _evictedItemsCount;

    public MemoryObjectCacheWithEviction(QelMemoryCacheConfig memoryCacheConfig)
    {
        ArgumentNullException.ThrowIfNull(memoryCacheConfig);
        MemoryCacheConfig = memoryCacheConfig;
        _typesToEvictionHandlers = new Dictionary<Type, Action<object>>();
        if (!memoryCacheConfig.IsGlobalCacheEnabled)
        {
            return;
        }

        _cacheStore = new OrderedDictionary<string, (object, CachedItemMeta)>(StringComparer.Ordinal);
        // Started only after the store is assigned, because the loop uses it without a null check.
        Engine.Current.Start(PollExpiredItemsAsync);
    }

    public QelMemoryCacheConfig MemoryCacheConfig { get; }

    /// <summary>Entries stored now; for the accessors' diagnostics and tests.</summary>
    public int Count => _cacheStore?.Count ?? 0;

    private static DateTime Now => Engine.Current.Clock.LocalNow;

    public bool IsGlobalCacheEnabled() => MemoryCacheConfig.IsGlobalCacheEnabled;

    public bool IsAssetBundleCacheEnabled() => MemoryCacheConfig.IsGlobalCacheEnabled && MemoryCacheConfig.AddBundlesToCache;

    /// <summary>
    /// The first handler registered for a type stays; a second one is logged and ignored.
    /// </summary>
    public void RegisterEvictionHandlerForType(Type type, Action<object> handler)
    {
        if (_cacheStore is null)
        {
            return;
        }

        if (type is null || handler is null)
        {
            VrtLogger.LogMessage("MemoryCache: Invalid params. Could not register eviction handler", VrtLogger.LogSeverity.Error);
            return;
        }

        if (!_typesToEvictionHandlers.TryAdd(type, handler))
        {
            VrtLogger.LogMessage($"MemoryCache: An handler for key {type.FullName} already exists. Skipping...", VrtLogger.LogSeverity.Warn);
        }
    }

    public void Add<T>(string key, T cachedObject, double unusedItemExpirationSeconds, CacheEvictionPriority itemEvictionPriority)
    {
        if (_cacheStore is null)
        {
            return;
        }

        if (cachedObject is null || string.IsNullOrEmpty(key))
        {
            VrtLogger.LogMessage("MemoryCache: Could not add item to cache. Invalid param", VrtLogger.LogSeverity.Error);
            return;
        }

        // The type recorded is the compile-time T, not the object's runtime type; both TryGet and
        // the eviction handler lookup go by it. Adding under an existing key replaces the object
        // and its metadata but keeps its place in the order.
        _cacheStore[key] = (cachedObject, new CachedItemMeta
        {
            CachedItemType = typeof(T),
            MemoryThresholdEvictionPriority = itemEvictionPriority,
            SlidingExpirationSeconds = Math.Max(unusedItemExpirationSeconds, MinimumSlidingExpirationSeconds),
            LastTimeUsed = Now,
        });
    }

    /// <summary>
    /// A hit renews the sliding expiration. Age is not checked here, so an entry past its limit
    /// that no sweep has reached is still returned and starts a new period.
    /// </summary>
    public bool TryGet<T>(string key, out T? result)
    {
        result = default;
        if (_cacheStore is null)
        {
            return false;
        }

        if (string.IsNullOrEmpty(key))
        {
            VrtLogger.LogMessage("MemoryCache: Could not get item from cache. Invalid param", VrtLogger.LogSeverity.Error);
            return false;
        }

        if (!_cacheStore.TryGetValue(key, out var entry))
        {
            return false;
        }

        // The declared type must match exactly: a bundle handle asked for as an object is a caller's mistake, not a hit.
        if (entry.Meta.CachedItemType != typeof(T))
        {
            VrtLogger.LogMessage($"MemoryCache: Object in cache with key <{key}> is of type <{entry.Meta.CachedItemType.FullName}>. Requested type is: <{typeof(T).FullName}>", VrtLogger.LogSeverity.Error);
            return false;
        }

        entry.Meta.LastTimeUsed = Now;
        result = (T)entry.Item;
        return true;
    }

    /// <summary>
    /// Checks presence only: it neither renews the entry nor compares its type.
    /// </summary>
    public bool Contains(string key)
    {
        if (_cacheStore is null)
        {
            return false;
        }

        if (string.IsNullOrEmpty(key))
        {
            VrtLogger.LogMessage("MemoryCache: Could not check if key exists in cache. Invalid param", VrtLogger.LogSeverity.Error);
            return false;
        }

        return _cacheStore.ContainsKey(key);
    }

    public void Pin(string key)
    {
        if (_cacheStore is null)
        {
            return;
        }

        ArgumentException.ThrowIfNullOrEmpty(key);
        _pins[key] = _pins.GetValueOrDefault(key) + 1;
    }

    public void Unpin(string key)
    {
        if (_cacheStore is null)
        {
            return;
        }

        ArgumentException.ThrowIfNullOrEmpty(key);
        // Pins and unpins must balance; one Unpin too many throws instead of cancelling another
        // request's pin.
        if (!_pins.TryGetValue(key, out var count))
        {
            throw new InvalidOperationException($"MemoryCache: <{key}> is not pinned.");
        }

        if (count > 1)
        {
            _pins[key] = count - 1;
        }
        else
        {
            _pins.Remove(key);
        }

        // A long request must not leave its entry looking unused since before it began.
        if (_cacheStore.TryGetValue(key, out var entry))
        {
            entry.Meta.LastTimeUsed = Now;
        }
    }

    private async Task PollExpiredItemsAsync()
    {
        var engine = Engine.Current;
        var alive = true;
        engine.Application.Quitting += () => alive = false;
        while (alive)
        {
            // The interval is also the precision of expiry: with a limit of 10 seconds and sweeps
            // at 4, 8 and 12, an entry last used at 0 goes at 12.
            await engine.Scheduler.DelayRealtime(MemoryCacheConfig.CleanupPollingInterval);
            if (_cacheStore!.Count == 0)
            {
                continue;
            }

            EvictionPass();
        }
    }

    /// <summary>
    /// Evicts expired entries first, then, if memory is over the threshold, enough of the others to
    /// reach a share of them.
    /// </summary>
    private void EvictionPass()
    {
        // A snapshot, because evictions remove entries from the store while it is walked.
        var snapshot = _cacheStore!.ToArray();
        var monitor = MemoryCacheConfig.MonitorMemoryConsumption;
        var byPriority = monitor ? new[] { new List<string>(), new List<string>(), new List<string>() } : null;
        var now = Now;
        var expired = 0;
        foreach (var (key, (_, meta)) in snapshot)
        {
            if (_pins.ContainsKey(key))
            {
                continue;
            }

            if ((now - meta.LastTimeUsed).TotalSeconds >= meta.SlidingExpirationSeconds)
            {
                Evict(key);
                expired++;
            }
            else
            {
                // The priority value is the list index, and clamping puts values outside 0 to 2 in
                // the nearest list.
                byPriority?[Math.Clamp((int)meta.MemoryThresholdEvictionPriority, 0, 2)].Add(key);
            }
        }

        if (byPriority is null || byPriority.All(l => l.Count == 0))
        {
            return;
        }

        // Whole mebibytes only: with a threshold of 100, usage of 100.9 counts as 100 and evicts
        // nothing more.
        var usedMebibytes = ReadAllocatedMemory() / BytesPerMebibyte;
        if (usedMebibytes <= MemoryCacheConfig.OccupiedMemoryThreshold)
        {
            return;
        }

        var candidates = byPriority[0].Concat(byPriority[1]).Concat(byPriority[2]).ToList();
        // The setting is used as a fraction, and entries already expired in this pass count
        // towards the target. With 8 candidates, 0.5 and 2 expired, the target is 4 and 2 more are
        // evicted, high priority first.
        var target = (int)Math.Ceiling(MemoryCacheConfig.EvictedPercentOnMemoryExceeded * candidates.Count);
        foreach (var key in candidates.Take(Math.Max(0, target - expired)))
        {
            Evict(key);
        }
    }

    private void Evict(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            VrtLogger.LogMessage("MemoryCache: Could not evict item from cache. Invalid param", VrtLogger.LogSeverity.Error);
            return;
        }

        if (!_cacheStore!.Remove(key, out var entry))
        {
            VrtLogger.LogMessage("MemoryCache: Could not evict item from cache. No item with key <" + key + ">", VrtLogger.LogSeverity.Error);
            return;
        }

        // The entry has already left the store, so a handler that looks up the key finds nothing.
        // Without a handler the cache just drops its reference.
        if (_typesToEvictionHandlers.TryGetValue(entry.Meta.CachedItemType, out var handler))
        {
            handler(entry.Item);
        }

        // Not awaited, so the sweep goes on to the next entry without waiting for a cleanup.
        Engine.Current.Start(() => TryToFreeMemory(forceMemoryCleanup: false));
    }

    /// <summary>
    /// Batches the costly cleanup: with a setting of 5, the first four evictions only count and the
    /// fifth releases unused assets, then collects garbage.
    /// </summary>
    private async Task TryToFreeMemory(bool forceMemoryCleanup)
    {
        _evictedItemsCount++;
        if (!forceMemoryCleanup && _evictedItemsCount < MemoryCacheConfig.EvictedObjectsBeforeMemoryCleanup)
        {
            return;
        }

        var engine = Engine.Current;
        await engine.Assets.ReleaseUnusedAsync();
        engine.Application.CollectGarbage();
        _evictedItemsCount = 0;
    }
}
