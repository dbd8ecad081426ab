using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Core.MemoryCaching;

/// <summary>What the cache keeps beside each object: when it expires, when it was used, how soon it goes under memory pressure, and its declared type.</summary>
public sealed class CachedItemMeta
{
    public double SlidingExpirationSeconds { get; init; }

    public DateTime LastTimeUsed { get; set; }

    public CacheEvictionPriority MemoryThresholdEvictionPriority { get; init; }

    public required Type CachedItemType { get; init; }
}
