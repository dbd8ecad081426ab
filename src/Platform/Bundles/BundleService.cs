using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using Morvane.Platform.Assets;
using Morvane.Platform.Data;
using Morvane.Platform.Scenes;

namespace Morvane.Platform.Bundles;

/// <summary>
/// The engine's content bundles. It owns every opened bundle (its open file, its table, the
/// templates of the object assets taken out of it) and, through <see cref="AssetStore"/>, the
/// assets taken out of it, which are cached with the bundle as their owner.
/// <para>
/// Order of things: <see cref="OpenAsync"/> reads the header and the table only and lists the
/// bundle as loaded; <see cref="LoadAssetAsync"/> and <see cref="LoadSceneAsync"/> read one
/// entry each, and resolve that entry's references (same bundle, a dependency named with
/// "$bundle", or the engine's own asset sources) while it is taken out; <see cref="Unload"/>
/// closes the file and releases the bundle's assets, destroying them and the templates when
/// asked, or leaving them to whoever still holds them.
/// </para>
/// <para>
/// Every operation starts on the main thread and resumes there; file reads are asynchronous.
/// A test writes bundles with <see cref="BundleWriter"/>, opens them, steps frames until the
/// requests are done and counts <see cref="LoadedBundles"/> and the asset store's entries.
/// </para>
/// </summary>
public sealed class BundleService
{
    private readonly Engine _engine;
    private readonly List<ContentBundle> _loaded = new();
    private readonly HashSet<(ContentBundle, BundleEntryKind, string)> _resolving = new();

    internal BundleService(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>The loaded bundles, in the order they were opened.</summary>
    public IReadOnlyList<ContentBundle> LoadedBundles => _loaded.ToArray();

    /// <summary>Templates taken out of loaded bundles and still alive.</summary>
    public int TemplateCount => _loaded.Sum(b => b.Templates.GetRootObjects().Count(o => o.IsAlive));

    public ContentBundle? FindLoaded(string name) => _loaded.FirstOrDefault(b => string.Equals(b.Name, name, StringComparison.Ordinal));

    /// <summary>Opens a bundle file; the bundle's name is the file's name. Fails when a bundle of that name is loaded.</summary>
    public BundleRequest<ContentBundle> OpenAsync(string path) => OpenAsync(path, admit: null);

    /// <summary>
    /// Opens a bundle file after <paramref name="admit"/> has read it through the handle the
    /// bundle then keeps, so what was checked is what loads. A file the check refuses is closed
    /// and the request is done with null; the check writes its own line.
    /// </summary>
    public BundleRequest<ContentBundle> OpenAsync(string path, Func<SafeFileHandle, Task<bool>>? admit)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return Run<ContentBundle>(request => OpenCoreAsync(path, admit, request));
    }

    /// <summary>Takes an asset out by name: an object template as <see cref="GameObject"/> (or one of its components), any asset by its type, or the first entry of that name for <see cref="EngineObject"/>.</summary>
    public BundleRequest<EngineObject> LoadAssetAsync(ContentBundle bundle, string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(type);
        return Run<EngineObject>(request => LoadAssetCoreAsync(bundle, name, type, request));
    }

    /// <summary>Loads one of the bundle's scenes next to the scenes already loaded; the active scene does not change.</summary>
    public BundleRequest<Scene> LoadSceneAsync(ContentBundle bundle, string scenePath)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentException.ThrowIfNullOrEmpty(scenePath);
        return Run<Scene>(request => LoadSceneCoreAsync(bundle, scenePath, request));
    }

    /// <summary>
    /// Closes the bundle and releases its assets from the cache. With <paramref name="destroyObjects"/>
    /// the assets and templates taken out of it are destroyed; otherwise they stay usable by
    /// whoever holds them and go when nothing does. Scenes loaded from it stay either way.
    /// </summary>
    public void Unload(ContentBundle bundle, bool destroyObjects)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        if (!bundle.IsLoaded)
        {
            return;
        }

        bundle.IsLoaded = false;
        _loaded.Remove(bundle);
        bundle.File.Dispose();
        var assets = _engine.Assets.Release(bundle);
        if (!destroyObjects)
        {
            return;
        }

        foreach (var asset in assets)
        {
            asset.Destroy();
        }

        foreach (var template in bundle.Templates.GetRootObjects())
        {
            template.Destroy();
        }
    }

    internal void UnloadAll()
    {
        foreach (var bundle in _loaded.ToArray())
        {
            Unload(bundle, destroyObjects: true);
        }
    }

    /// <summary>
    /// Starts an operation's work on the main thread. Whatever way the work ends, its request is
    /// done: an error the work did not expect goes to the log through the engine and leaves the
    /// request done with null, so a caller polling it once a frame is never left waiting.
    /// </summary>
    private BundleRequest<T> Run<T>(Func<BundleRequest<T>, Task> work)
        where T : class
    {
        var request = new BundleRequest<T>();
        _engine.Start(async () =>
        {
            try
            {
                await work(request);
            }
            finally
            {
                // Does nothing when the work already completed the request.
                request.Complete(null);
            }
        });
        return request;
    }

    private async Task OpenCoreAsync(string path, Func<SafeFileHandle, Task<bool>>? admit, BundleRequest<ContentBundle> request)
    {
        var name = Path.GetFileName(path);
        SafeFileHandle? file = null;
        try
        {
            if (FindLoaded(name) is not null)
            {
                throw new InvalidOperationException($"a bundle named {name} is already loaded");
            }

            file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.Asynchronous);
            if (admit is not null && !await admit(file))
            {
                request.Complete(null);
                return;
            }
            var table = await BundleTable.ReadAsync(file, name, request.Report);
            if (table.Dependencies.Contains(name, StringComparer.Ordinal))
            {
                throw new InvalidDataException($"{name}: not a usable bundle: it depends on itself.");
            }

            if (FindLoaded(name) is not null)
            {
                throw new InvalidOperationException($"a bundle named {name} was loaded while this one opened");
            }

            CheckBuiltAgainst(name, table);

            var bundle = new ContentBundle(name, path, table, file, _engine.CreateDetachedScene("bundle:" + name));
            _loaded.Add(bundle);
            file = null;
            request.Complete(bundle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException)
        {
            _engine.Log.Warning($"Bundles: cannot open {path}: {e.Message}");
            request.Complete(null);
        }
        finally
        {
            file?.Dispose();
        }
    }

    private async Task LoadAssetCoreAsync(ContentBundle bundle, string name, Type type, BundleRequest<EngineObject> request)
    {
        try
        {
            CheckLoaded(bundle);
            EngineObject? result = null;
            if (FindEntry(bundle, name, type) is { } found)
            {
                var cached = Cached(bundle, found.Entry, found.DecodeAs);
                if (cached is null)
                {
                    var bytes = await ReadEntryAsync(bundle, found.Entry);
                    request.Report(0.5f);
                    CheckLoaded(bundle);
                    cached = Cached(bundle, found.Entry, found.DecodeAs) ?? Decode(bundle, found.Entry, found.DecodeAs, bytes);
                }

                result = Narrow(cached, type);
            }

            request.Complete(result);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or NotSupportedException or ObjectDisposedException)
        {
            _engine.Log.Warning($"Bundles: cannot take {name} out of {bundle.Name}: {e.Message}");
            request.Complete(null);
        }
    }

    private async Task LoadSceneCoreAsync(ContentBundle bundle, string scenePath, BundleRequest<Scene> request)
    {
        try
        {
            CheckLoaded(bundle);
            if (!bundle.TryGetEntry(BundleEntryKind.Scene, scenePath, out var entry))
            {
                throw new InvalidOperationException("the bundle has no scene at that path");
            }

            var bytes = await ReadEntryAsync(bundle, entry);
            request.Report(0.5f);
            CheckLoaded(bundle);
            var data = DataReader.ReadScene(bytes, bundle.Name + ":" + scenePath);
            var scene = _engine.LoadSceneFromData(data, SceneName(scenePath), scenePath, -1, LoadSceneMode.Additive, Resolver(bundle));
            request.Complete(scene);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or ObjectDisposedException)
        {
            _engine.Log.Warning($"Bundles: cannot load scene {scenePath} of {bundle.Name}: {e.Message}");
            request.Complete(null);
        }
    }

    /// <summary>
    /// A bundle and the dependencies its references point into must be the ones it was built
    /// against: whichever of the two opens second is refused when a content hash differs.
    /// </summary>
    private void CheckBuiltAgainst(string name, BundleTable table)
    {
        foreach (var loaded in _loaded)
        {
            for (var i = 0; i < loaded.Dependencies.Count; i++)
            {
                if (string.Equals(loaded.Dependencies[i], name, StringComparison.Ordinal) && loaded.DependencyHashes[i] is { } expected && !expected.Span.SequenceEqual(table.ContentHash))
                {
                    throw new InvalidDataException($"{name}: its content is not the one {loaded.Name} was built against");
                }
            }
        }

        for (var i = 0; i < table.Dependencies.Count; i++)
        {
            if (table.DependencyHashes[i] is { } expected && FindLoaded(table.Dependencies[i]) is { } dependency && !expected.Span.SequenceEqual(dependency.ContentHash.Span))
            {
                throw new InvalidDataException($"{name}: its dependency {dependency.Name} is not the one it was built against");
            }
        }
    }

    private static async Task<byte[]> ReadEntryAsync(ContentBundle bundle, BundleEntry entry)
    {
        var stored = new byte[entry.Length];
        await BundleTable.ReadExactlyAsync(bundle.File, stored, bundle.DataOffset + entry.Offset, bundle.Name);
        return BundleTable.Unpack(entry, stored, bundle.Name);
    }

    private static byte[] ReadEntry(ContentBundle bundle, BundleEntry entry)
    {
        var stored = new byte[entry.Length];
        BundleTable.ReadExactly(bundle.File, stored, bundle.DataOffset + entry.Offset, bundle.Name);
        return BundleTable.Unpack(entry, stored, bundle.Name);
    }

    private static void CheckLoaded(ContentBundle bundle)
    {
        if (!bundle.IsLoaded)
        {
            throw new InvalidOperationException("the bundle is not loaded");
        }
    }

    /// <summary>"Scenes/Route One.scene.json" is the scene "Route One": the name a scene loaded from that path gets.</summary>
    public static string SceneName(string scenePath)
    {
        ArgumentNullException.ThrowIfNull(scenePath);
        var file = Path.GetFileName(scenePath);
        var dot = file.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>Which entry answers a request for this name and type, and as what it is decoded.</summary>
    private static (BundleEntry Entry, Type DecodeAs)? FindEntry(ContentBundle bundle, string name, Type type)
    {
        foreach (var (kind, decodeAs) in KindsFor(type))
        {
            if (bundle.TryGetEntry(kind, name, out var entry))
            {
                return (entry, decodeAs);
            }
        }

        return null;
    }

    private static IEnumerable<(BundleEntryKind Kind, Type DecodeAs)> KindsFor(Type type)
    {
        if (type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type))
        {
            yield return (BundleEntryKind.Object, typeof(GameObject));
        }
        else if (type == typeof(Texture2D) || type == typeof(Sprite))
        {
            yield return (BundleEntryKind.Picture, type);
        }
        else if (type == typeof(AudioClip))
        {
            yield return (BundleEntryKind.Sound, type);
        }
        else if (type == typeof(TextAsset))
        {
            yield return (BundleEntryKind.Text, type);
        }
        else if (type == typeof(Mesh))
        {
            yield return (BundleEntryKind.Mesh, type);
        }
        else if (type == typeof(SkyMaterial))
        {
            yield return (BundleEntryKind.SkyMaterial, type);
        }
        else if (typeof(ConfigAsset).IsAssignableFrom(type))
        {
            yield return (BundleEntryKind.Config, type);
        }
        else if (type == typeof(EngineObject) || type == typeof(object) || type == typeof(Asset))
        {
            if (type != typeof(Asset))
            {
                yield return (BundleEntryKind.Object, typeof(GameObject));
            }

            yield return (BundleEntryKind.Config, typeof(ConfigAsset));
            yield return (BundleEntryKind.Picture, typeof(Texture2D));
            yield return (BundleEntryKind.Sound, typeof(AudioClip));
            yield return (BundleEntryKind.Text, typeof(TextAsset));
            yield return (BundleEntryKind.Mesh, typeof(Mesh));
            yield return (BundleEntryKind.SkyMaterial, typeof(SkyMaterial));
        }
    }

    private EngineObject? Cached(ContentBundle bundle, BundleEntry entry, Type decodeAs)
    {
        if (decodeAs == typeof(GameObject))
        {
            return bundle.Templates.GetRootObjects().FirstOrDefault(o => o.IsAlive && o.Name == entry.Name);
        }

        return _engine.Assets.TryGetCached(bundle, entry.Name, decodeAs);
    }

    private static EngineObject? Narrow(EngineObject found, Type type) => found switch
    {
        GameObject template when typeof(Component).IsAssignableFrom(type) => template.GetComponent(type),
        _ when type.IsInstanceOfType(found) => found,
        _ => null,
    };

    /// <summary>Decodes an entry whose bytes are read; its references are taken out on the way, each once.</summary>
    private EngineObject Decode(ContentBundle bundle, BundleEntry entry, Type decodeAs, byte[] bytes)
    {
        var key = (bundle, entry.Kind, entry.Name);
        if (!_resolving.Add(key))
        {
            throw new InvalidDataException($"{bundle.Name}: {entry.Name} refers back to itself through its references.");
        }

        try
        {
            var source = bundle.Name + ":" + entry.Name;
            if (decodeAs == typeof(GameObject))
            {
                var data = DataReader.ReadObject(bytes, source);

                // Built aside and moved in once whole: a template whose references failed is
                // left to the collector instead of standing half-bound among the bundle's templates.
                var template = new ObjectBuilder(_engine, Resolver(bundle), templates: true).Build([data], _engine.CreateDetachedScene(source), parent: null)[0];
                template.Name = entry.Name;
                template.MoveToScene(bundle.Templates);
                return template;
            }

            var asset = AssetDecoder.Decode(_engine, entry.Name, source, decodeAs, bytes, Resolver(bundle));
            asset.SourcePath = source;
            _engine.Assets.AddOwned(bundle, entry.Name, decodeAs, asset);
            return asset;
        }
        finally
        {
            _resolving.Remove(key);
        }
    }

    private AssetResolver Resolver(ContentBundle bundle) => (reference, type, where) => ResolveReference(bundle, reference, type, where);

    /// <summary>
    /// {"$asset": "name"} is an asset of the same bundle, or of the engine's own sources when the
    /// bundle has none of that name; {"$asset": "name", "$bundle": "other"} is an asset of a
    /// dependency, which must be listed by the bundle and loaded.
    /// </summary>
    private Asset? ResolveReference(ContentBundle bundle, JsonElement reference, Type type, string where)
    {
        var name = reference.GetProperty("$asset").GetString()!;
        var target = bundle;
        if (reference.TryGetProperty("$bundle", out var other))
        {
            var otherName = other.ValueKind == JsonValueKind.String ? other.GetString() : null;
            if (string.IsNullOrEmpty(otherName) || !bundle.Dependencies.Contains(otherName, StringComparer.Ordinal))
            {
                throw new InvalidDataException($"{where}: the bundle {otherName} is not a dependency of {bundle.Name}.");
            }

            target = FindLoaded(otherName) ?? throw new InvalidDataException($"{where}: the bundle {otherName} is not loaded.");
        }

        if (FindEntry(target, name, type) is not { } found)
        {
            return ReferenceEquals(target, bundle) ? _engine.Assets.Load(name, type) : throw new InvalidDataException($"{where}: {target.Name} has no asset {name}.");
        }

        var asset = Cached(target, found.Entry, found.DecodeAs);
        if (asset is null)
        {
            asset = Decode(target, found.Entry, found.DecodeAs, ReadEntry(target, found.Entry));
        }

        return asset as Asset ?? throw new InvalidDataException($"{where}: {name} is not an asset of type {type.Name}.");
    }
}
