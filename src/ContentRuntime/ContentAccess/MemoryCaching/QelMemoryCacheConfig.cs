namespace Vrt.Halvesta.Core.MemoryCaching;

/// <summary>Settings of the memory object cache; filled by the bundle accessors plugin from its stored settings.</summary>
public sealed class QelMemoryCacheConfig
{
    public bool IsGlobalCacheEnabled;

    public bool AddBundlesToCache;

    /// <summary>Seconds a cached bundle may stay unused.</summary>
    public int BundlesExpirationInterval;

    /// <summary>Seconds between two passes of the expiry sweep.</summary>
    public int CleanupPollingInterval;

    /// <summary>Evictions after which unreferenced assets are released and garbage is collected.</summary>
    public int EvictedObjectsBeforeMemoryCleanup;

    public bool MonitorMemoryConsumption;

    /// <summary>Mebibytes in use above which entries are evicted.</summary>
    public long OccupiedMemoryThreshold;

    /// <summary>Share of the candidates evicted when the threshold is exceeded (0.1 is a tenth).</summary>
    public float EvictedPercentOnMemoryExceeded;
}
