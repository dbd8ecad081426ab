using Morvane.Platform.Data;

namespace Morvane.Platform.Assets;

/// <summary>
/// Loads assets by path from the registered sources, once: a second load of the same path
/// and type answers the same object while it is alive and referenced.
/// </summary>
public sealed class AssetStore
{
    private readonly Engine _engine;
    private readonly List<IAssetSource> _sources;
    private readonly Dictionary<(string Path, Type Type), WeakReference<Asset>> _cache = new();

    internal AssetStore(Engine engine, IEnumerable<IAssetSource>? sources)
    {
        _engine = engine;
        _sources = sources?.ToList() ?? new List<IAssetSource>();
    }

    public void AddSource(IAssetSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _sources.Add(source);
    }

    /// <summary>Loads the asset, or answers null (after a warning) when no source has it.</summary>
    public T? Load<T>(string path)
        where T : Asset => (T?)Load(path, typeof(T));

    public Asset? Load(string path, Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(type);
        if (_cache.TryGetValue((path, type), out var weak) && weak.TryGetTarget(out var cached) && cached.IsAlive)
        {
            return cached;
        }

        var bytes = ReadAll(path);
        if (bytes is null)
        {
            _engine.Log.Warning($"Assets: no asset at {path}");
            return null;
        }

        var asset = Decode(path, type, bytes);
        asset.SourcePath = path;
        _cache[(path, type)] = new WeakReference<Asset>(asset);
        return asset;
    }

    /// <summary>Forgets assets that nothing references any more, so their memory and device resources go.</summary>
    public async Task ReleaseUnusedAsync()
    {
        _engine.Application.CollectGarbage();
        foreach (var key in _cache.Where(p => !p.Value.TryGetTarget(out var a) || !a.IsAlive).Select(p => p.Key).ToArray())
        {
            _cache.Remove(key);
        }

        await _engine.Scheduler.NextFrame();
    }

    private byte[]? ReadAll(string path)
    {
        foreach (var source in _sources)
        {
            using var stream = source.TryOpen(path);
            if (stream is not null)
            {
                using var memory = new MemoryStream();
                stream.CopyTo(memory);
                return memory.ToArray();
            }
        }

        return null;
    }

    private Asset Decode(string path, Type type, byte[] bytes)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        if (type == typeof(Texture2D))
        {
            return Texture2D.FromPng(name, bytes);
        }

        if (type == typeof(Sprite))
        {
            var texture = Texture2D.FromPng(name, bytes);
            texture.SourcePath = path;
            return Sprite.Of(texture);
        }

        if (type == typeof(TextAsset))
        {
            return new TextAsset(name, bytes);
        }

        if (type == typeof(AudioClip))
        {
            return new AudioClip(name, bytes);
        }

        if (type == typeof(Prefab))
        {
            return new Prefab(name, DataReader.ReadObject(bytes, path));
        }

        if (typeof(ConfigAsset).IsAssignableFrom(type))
        {
            var asset = DataReader.ReadConfigAsset(_engine, bytes, path, type);
            asset.Name = name;
            return asset;
        }

        throw new NotSupportedException($"Assets of type {type.FullName} cannot be loaded from files ({path}).");
    }
}
