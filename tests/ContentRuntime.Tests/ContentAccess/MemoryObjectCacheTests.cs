/*
 * Exercises expiry, memory pressure, pinning, eviction handlers and refused input in the object
 * cache. A typical test creates the fixture, builds a cache with Cache, records evictions in order
 * through Evictions, adds entries and then steps the clock. Sweeps happen only as frames advance,
 * so the number of frames stepped decides what has been evicted when an assertion runs. The
 * fixture also supplies the allocated memory figure the cache sees and the log lines it writes.
 */
using Morvane.Platform.Logging;
using Vrt.Halvesta.Core.MemoryCaching;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Tests.ContentAccess;

/// <summary>The cache's sweep runs every second of the stepped clock; frames of one second drive it.</summary>
public sealed class MemoryObjectCacheTests
{
    /// <summary>
    /// Memory monitoring is off unless asked for, so in the plain tests expiry alone can evict. The
    /// threshold is in mebibytes and the share is a fraction of the entries.
    /// </summary>
    private static MemoryObjectCacheWithEviction Cache(bool monitor = false, long threshold = 100, float share = 0.25f) => new(new QelMemoryCacheConfig
    {
        IsGlobalCacheEnabled = true,
        CleanupPollingInterval = 1,
        EvictedObjectsBeforeMemoryCleanup = 10,
        MonitorMemoryConsumption = monitor,
        OccupiedMemoryThreshold = threshold,
        EvictedPercentOnMemoryExceeded = share,
    });

    /// <summary>
    /// Registers the string handler, so it can be called once per cache: a second handler for the
    /// same type is refused. The returned list fills later, as sweeps run, in eviction order.
    /// </summary>
    private static List<string> Evictions(MemoryObjectCacheWithEviction cache)
    {
        var evicted = new List<string>();
        cache.RegisterEvictionHandlerForType(typeof(string), o => evicted.Add((string)o));
        return evicted;
    }

    [Fact]
    public void An_expiration_below_ten_seconds_counts_as_ten()
    {
        using var f = new ContentFixture();
        var cache = Cache();
        var evicted = Evictions(cache);
        // Five seconds is raised to ten: the entry is still there after nine seconds and gone by
        // the eleventh.
        cache.Add("k", "short", 5, CacheEvictionPriority.Medium);

        f.T.Frames(9, 1.0);
        Assert.Empty(evicted);
        f.T.Frames(2, 1.0);
        Assert.Equal(["short"], evicted);
    }

    /// <summary>
    /// A successful read restarts an entry's time. With 120 seconds each, the entry read at 60,
    /// 120, 180 and so on never runs out, while the unread one is gone at the 120-second check.
    /// </summary>
    [Fact]
    public void An_entry_read_every_minute_stays_and_one_left_unread_goes_at_the_first_sweep_after_its_expiry()
    {
        using var f = new ContentFixture();
        var cache = Cache();
        var evicted = Evictions(cache);
        cache.Add("read", "read", 120, CacheEvictionPriority.Medium);
        cache.Add("unread", "unread", 120, CacheEvictionPriority.Medium);

        for (var minute = 0; minute < 5; minute++)
        {
            f.T.Frames(60, 1.0);
            Assert.True(cache.TryGet<string>("read", out _));
            // False for the first check at 60 seconds, true from the second at 120 seconds
            // onwards.
            Assert.Equal(minute >= 1, evicted.Contains("unread"));
        }

        Assert.Equal(["unread"], evicted);
        Assert.False(cache.Contains("unread"));
    }

    /// <summary>
    /// The stored type must match exactly. A string could be assigned to object, yet asking for
    /// object misses, sets the result to null and logs an error.
    /// </summary>
    [Fact]
    public void A_type_other_than_the_stored_one_is_a_miss_with_a_line_even_when_the_object_would_fit()
    {
        using var f = new ContentFixture();
        var cache = Cache();
        cache.Add("k", "text", 60, CacheEvictionPriority.Low);

        Assert.False(cache.TryGet<object>("k", out var result));

        Assert.Null(result);
        Assert.Equal("MemoryCache: Object in cache with key <k> is of type <System.String>. Requested type is: <System.Object>", Assert.Single(f.Errors));
    }

    /// <summary>
    /// Eight lasting entries at a share of 0.25 make two evictions. In the second row the expired
    /// entry counts towards those two, leaving only h0 to go for memory. Exactly 100 MiB does not
    /// exceed the threshold, so nothing goes in the third row.
    /// </summary>
    [Theory]
    [InlineData(101, 0, new[] { "h0", "h1" })]
    [InlineData(101, 1, new[] { "h0" })]
    [InlineData(100, 0, new string[0])]
    public void Above_the_memory_threshold_a_share_of_the_entries_goes_highest_priority_first(long usedMebibytes, int expiredInThePass, string[] evictedForMemory)
    {
        using var f = new ContentFixture();
        // Memory starts at zero so that the sweeps of the first nine seconds cannot evict for
        // pressure.
        f.AllocatedMemory = 0;
        var cache = Cache(monitor: true, threshold: 100, share: 0.25f);
        var evicted = Evictions(cache);
        // The low-priority entries go in first, so evicting h0 and h1 shows that priority outranks
        // insertion order.
        for (var i = 0; i < 5; i++)
        {
            cache.Add("l" + i, "l" + i, 600, CacheEvictionPriority.Low);
        }

        for (var i = 0; i < 3; i++)
        {
            cache.Add("h" + i, "h" + i, 600, CacheEvictionPriority.High);
        }

        for (var i = 0; i < expiredInThePass; i++)
        {
            cache.Add("old" + i, "old" + i, 10, CacheEvictionPriority.Low);
        }

        f.T.Frames(9, 1.0);
        Assert.Empty(evicted);

        // The pass at ten seconds finds the short-lived entries expired and the machine short of memory.
        f.AllocatedMemory = usedMebibytes * 1_048_576;
        f.T.Frames(1, 1.0);

        // Expired entries are handed to the handler before those evicted for memory.
        Assert.Equal(Enumerable.Range(0, expiredInThePass).Select(i => "old" + i).Concat(evictedForMemory), evicted);
    }

    [Fact]
    public void A_pinned_entry_outlives_its_expiry_and_memory_pressure_until_its_last_pin_goes_and_then_counts_as_just_used()
    {
        using var f = new ContentFixture();
        // Ten gibibytes against a threshold of one mebibyte, with a share of 1, makes every
        // unpinned entry a candidate at each sweep.
        f.AllocatedMemory = 10L << 30;
        var cache = Cache(monitor: true, threshold: 1, share: 1f);
        var evicted = Evictions(cache);
        // Pins are counted per key and may be placed before the entry exists. Two pins need two
        // unpins.
        cache.Pin("held");
        cache.Pin("held");
        cache.Add("held", "held", 10, CacheEvictionPriority.High);
        cache.Add("free", "free", 600, CacheEvictionPriority.Low);

        f.T.Frames(30, 1.0);
        Assert.Equal(["free"], evicted);

        cache.Unpin("held");
        f.T.Frames(30, 1.0);
        Assert.Equal(["free"], evicted);

        // Unused for thirty seconds while pinned, yet its ten seconds run from the last unpin.
        f.AllocatedMemory = 0;
        cache.Unpin("held");
        f.T.Frames(9, 1.0);
        Assert.Equal(["free"], evicted);
        f.T.Frames(2, 1.0);
        Assert.Equal(["free", "held"], evicted);
        // Unpinning a key that holds no pin throws; the count does not go below zero.
        Assert.Throws<InvalidOperationException>(() => cache.Unpin("held"));
    }

    [Fact]
    public void A_second_handler_for_a_type_is_refused_with_a_warning()
    {
        using var f = new ContentFixture();
        var cache = Cache();
        var first = Evictions(cache);
        var second = new List<object>();
        // The first handler stays in force: it alone receives the evicted value, and the refusal
        // is a warning, not an exception.
        cache.RegisterEvictionHandlerForType(typeof(string), second.Add);
        cache.Add("k", "v", 10, CacheEvictionPriority.High);

        f.T.Frames(11, 1.0);

        Assert.Equal(["v"], first);
        Assert.Empty(second);
        Assert.Equal(["MemoryCache: An handler for key System.String already exists. Skipping..."], f.T.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_disabled_cache_finds_nothing_and_says_nothing()
    {
        using var f = new ContentFixture();
        // A configuration left at its defaults keeps the cache disabled. Adding, reading and
        // registering a handler then do nothing and log nothing.
        var cache = new MemoryObjectCacheWithEviction(new QelMemoryCacheConfig());

        cache.Add("k", "v", 60, CacheEvictionPriority.Low);
        cache.RegisterEvictionHandlerForType(typeof(string), _ => { });

        Assert.False(cache.TryGet<string>("k", out _));
        Assert.False(cache.Contains("k"));
        Assert.Empty(f.T.Log.Entries);
    }

    [Theory]
    [InlineData("add")]
    [InlineData("get")]
    [InlineData("contains")]
    public void Empty_keys_are_refused_with_the_operations_line(string operation)
    {
        using var f = new ContentFixture();
        var cache = Cache();

        // The chosen arm carries out the operation as well as giving its expected line, so the
        // error is already logged when the assertion below reads it.
        var expected = operation switch
        {
            "add" => Run(() => cache.Add(string.Empty, "v", 60, CacheEvictionPriority.Low), "MemoryCache: Could not add item to cache. Invalid param"),
            "get" => Run(() => cache.TryGet<string>(string.Empty, out _), "MemoryCache: Could not get item from cache. Invalid param"),
            _ => Run(() => cache.Contains(string.Empty), "MemoryCache: Could not check if key exists in cache. Invalid param"),
        };

        Assert.Equal(expected, Assert.Single(f.Errors));
        Assert.Equal(0, cache.Count);
    }

    /// <summary>
    /// Needs no fixture, because the null check throws before a cache exists.
    /// </summary>
    [Fact]
    public void The_constructor_names_its_missing_configuration() =>
        Assert.Equal("memoryCacheConfig", Assert.Throws<ArgumentNullException>(() => new MemoryObjectCacheWithEviction(null!)).ParamName);

    /// <summary>
    /// Lets a switch arm both perform an action and yield the line expected from it.
    /// </summary>
    private static string Run(Action action, string line)
    {
        action();
        return line;
    }
}
