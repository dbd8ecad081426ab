namespace Morvane.Platform.Assets;

/// <summary>
/// Loads assets by path from the registered sources, once: a second load of the same path
/// and type answers the same object while it is alive and referenced. Every cached asset has
/// an owner: the source it was read from, or the content bundle it was taken out of. Assets
/// of a source are held weakly and go when nothing uses them; assets of a bundle are held
/// until the bundle is unloaded, which releases exactly that bundle's assets.
/// </summary>
public sealed class AssetStore
{
    private readonly Engine _engine;
    private readonly List<IAssetSource> _sources;
    private readonly Dictionary<(object Owner, string Path, Type Type), Entry> _cache = new();

    internal AssetStore(Engine engine, IEnumerable<IAssetSource>? sources)
    {
        _engine = engine;
        _sources = sources?.ToList() ?? new List<IAssetSource>();
    }

    /// <summary>Live cached assets of every owner.</summary>
    public int Count => _cache.Values.Count(e => e.Target is { IsAlive: true });

    public void AddSource(IAssetSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _sources.Add(source);
    }

    /// <summary>Live cached assets of one owner (a source or a bundle).</summary>
    public int CountOwnedBy(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return _cache.Count(p => ReferenceEquals(p.Key.Owner, owner) && p.Value.Target is { IsAlive: true });
    }

    /// <summary>Loads the asset, or answers null (after a warning) when no source has it.</summary>
    public T? Load<T>(string path)
        where T : Asset => (T?)Load(path, typeof(T));

    public Asset? Load(string path, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(type);
        foreach (var source in _sources)
        {
            if (TryGetCached(source, path, type) is { } cached)
            {
                return cached;
            }
        }

        foreach (var source in _sources)
        {
            byte[] bytes;
            using (var stream = source.TryOpen(path))
            {
                if (stream is null)
                {
                    continue;
                }

                using var memory = new MemoryStream();
                stream.CopyTo(memory);
                bytes = memory.ToArray();
            }

            var asset = AssetDecoder.Decode(_engine, Path.GetFileNameWithoutExtension(path), path, type, bytes, null);
            asset.SourcePath = path;
            _cache[(source, path, type)] = new Entry(asset, strong: false);
            return asset;
        }

        _engine.Log.Warning($"Assets: no asset at {path}");
        return null;
    }

    /// <summary>Forgets assets that nothing references any more, so their memory and device resources go.</summary>
    public async Task ReleaseUnusedAsync()
    {
        _engine.Application.CollectGarbage();
        foreach (var key in _cache.Where(p => p.Value.Target is not { IsAlive: true }).Select(p => p.Key).ToArray())
        {
            _cache.Remove(key);
        }

        await _engine.Scheduler.NextFrame();
    }

    internal Asset? TryGetCached(object owner, string path, Type type) =>
        _cache.TryGetValue((owner, path, type), out var entry) && entry.Target is { IsAlive: true } asset ? asset : null;

    /// <summary>Caches an asset under an owner that releases it explicitly (a bundle).</summary>
    internal void AddOwned(object owner, string path, Type type, Asset asset) => _cache[(owner, path, type)] = new Entry(asset, strong: true);

    /// <summary>Drops every asset of the owner from the cache and answers the ones still alive.</summary>
    internal IReadOnlyList<Asset> Release(object owner)
    {
        var released = new List<Asset>();
        foreach (var key in _cache.Keys.Where(k => ReferenceEquals(k.Owner, owner)).ToArray())
        {
            if (_cache[key].Target is { IsAlive: true } asset)
            {
                released.Add(asset);
            }

            _cache.Remove(key);
        }

        return released;
    }

    private sealed class Entry(Asset asset, bool strong)
    {
        private readonly Asset? _strong = strong ? asset : null;
        private readonly WeakReference<Asset>? _weak = strong ? null : new WeakReference<Asset>(asset);

        public Asset? Target => _strong ?? (_weak!.TryGetTarget(out var a) ? a : null);
    }
}
