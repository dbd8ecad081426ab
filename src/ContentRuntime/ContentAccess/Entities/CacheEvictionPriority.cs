namespace Vrt.Halvesta.Core.Miscellaneous.Entities;

/// <summary>Order of eviction when memory runs short: <see cref="High"/> goes first.</summary>
public enum CacheEvictionPriority
{
    High = 0,
    Medium = 1,
    Low = 2,
}
