using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using Morvane.Platform.Assets;
using Morvane.Platform.Bundles;
using Vrt.Halvesta.Core;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Morvane.Tools.ContentTool.Verification;

/// <summary>
/// What a release must hold for the game to run from it, beyond every file being authentic:
/// the core plugins the runtime insists on, each asset reference of its data answered by an
/// entry (or, without "$bundle", by one of the game's built-in assets, as the game falls back to), and no two bundle or entry names that only case tells apart (the file systems of
/// Windows and macOS players would merge them). Each fault is one line naming the bundle.
/// </summary>
internal sealed class ContentChecks
{
    /// <summary>The entry-point object a plugin bundle carries its plugin on (the game's PluginEntryPointName).</summary>
    public const string DefaultEntryPointName = "PluginEntryPoint";

    private readonly Func<string, string> _locate;
    private readonly string _manifestLocation;
    private readonly string _entryPointName;
    private readonly Action<string, string> _problem;
    private readonly IAssetSource? _builtIn;

    /// <param name="problem">Told each fault: the location at fault and what is wrong.</param>
    /// <param name="builtIn">The game's own assets, which answer a reference without "$bundle" that its bundle does not hold.</param>
    public ContentChecks(Func<string, string> locate, string manifestLocation, string entryPointName, Action<string, string> problem, IAssetSource? builtIn)
    {
        _locate = locate;
        _manifestLocation = manifestLocation;
        _entryPointName = entryPointName;
        _problem = problem;
        _builtIn = builtIn;
    }

    /// <param name="files">The newest state of every bundle that verified, by disk name.</param>
    public async Task CheckAsync(AssetBundlesInfo manifest, IReadOnlyDictionary<string, string> files, CancellationToken cancellationToken)
    {
        var bundles = (manifest.Bundles ?? []).Where(b => b?.DiskName is not null).ToList();
        foreach (var group in bundles.GroupBy(b => b.DiskName!, StringComparer.OrdinalIgnoreCase).Where(g => g.Select(b => b.DiskName).Distinct(StringComparer.Ordinal).Count() > 1))
        {
            _problem(_manifestLocation, $"the bundles {string.Join(" and ", group.Select(b => $"'{b.DiskName}'").Distinct(StringComparer.Ordinal))} differ only in case; they collide on Windows and macOS players");
        }

        var tables = new Dictionary<string, BundleTable>(StringComparer.Ordinal);
        foreach (var (name, path) in files)
        {
            using var handle = File.OpenHandle(path);
            try
            {
                tables[name] = await BundleTable.ReadAsync(handle, name, _ => { });
            }
            catch (InvalidDataException e)
            {
                _problem(_locate(name), "not a bundle the game can open: " + e.Message);
            }
        }

        var plugins = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bundle in bundles.Where(b => tables.ContainsKey(b.DiskName!)))
        {
            cancellationToken.ThrowIfCancellationRequested();
            var name = bundle.DiskName!;
            var table = tables[name];
            foreach (var group in table.Entries.GroupBy(e => (e.Kind, Name: e.Name.ToUpperInvariant())).Where(g => g.Count() > 1))
            {
                _problem(_locate(name), $"the {group.Key.Kind} entries {string.Join(" and ", group.Select(e => $"'{e.Name}'"))} differ only in case; they collide on Windows and macOS players");
            }

            using var handle = File.OpenHandle(files[name]);
            foreach (var entry in table.Entries.Where(e => IsJson(e.Kind)))
            {
                using var document = ReadJson(handle, table, entry, name);
                if (document is null)
                {
                    continue;
                }

                if (bundle.Type == BundleType.Plugin && entry.Kind == BundleEntryKind.Object && entry.Name == _entryPointName)
                {
                    plugins.UnionWith(ComponentTypes(document.RootElement));
                }

                CheckReferences(document.RootElement, name, table, tables, entry);
            }
        }

        foreach (var core in QelRuntimeAPI.CorePluginTypes)
        {
            if (!plugins.Contains(core.FullName!))
            {
                _problem(_manifestLocation, $"no plugin bundle carries the core plugin {core.Name} (a '{_entryPointName}' object with a {core.FullName} component); the game cannot run without it");
            }
        }
    }

    private static bool IsJson(BundleEntryKind kind) =>
        kind is BundleEntryKind.Scene or BundleEntryKind.Object or BundleEntryKind.Config or BundleEntryKind.SkyMaterial;

    private JsonDocument? ReadJson(SafeFileHandle handle, BundleTable table, BundleEntry entry, string bundle)
    {
        var bytes = new byte[entry.Length];
        BundleTable.ReadExactly(handle, bytes, table.DataOffset + entry.Offset, bundle);
        try
        {
            return JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            _problem(_locate(bundle), $"the {entry.Kind} '{entry.Name}' is not JSON ({e.Message})");
            return null;
        }
    }

    private static IEnumerable<string> ComponentTypes(JsonElement root) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array
            ? components.EnumerateArray()
                .Where(c => c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String)
                .Select(c => c.GetProperty("type").GetString()!)
            : [];

    /// <summary>
    /// Every {"$asset": name} in the data: without "$bundle" an entry of the same bundle, with it
    /// an entry of that bundle, which must be one the referring bundle depends on. A name neither
    /// answers is what a device would fail on when the data is loaded.
    /// </summary>
    private void CheckReferences(JsonElement element, string bundle, BundleTable table, IReadOnlyDictionary<string, BundleTable> tables, BundleEntry entry)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (element.TryGetProperty("$asset", out var asset) && asset.ValueKind == JsonValueKind.String)
                {
                    CheckReference(element, asset.GetString()!, bundle, table, tables, entry);
                }

                foreach (var member in element.EnumerateObject())
                {
                    CheckReferences(member.Value, bundle, table, tables, entry);
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    CheckReferences(item, bundle, table, tables, entry);
                }

                break;
        }
    }

    private void CheckReference(JsonElement reference, string name, string bundle, BundleTable table, IReadOnlyDictionary<string, BundleTable> tables, BundleEntry entry)
    {
        var where = $"the {entry.Kind} '{entry.Name}' refers to the asset '{name}'";
        if (!reference.TryGetProperty("$bundle", out var other))
        {
            if (!Holds(table, name) && !IsBuiltIn(name))
            {
                _problem(_locate(bundle), $"{where}, which neither this bundle nor the game holds (one in another bundle needs \"$bundle\" and a dependency on it)");
            }

            return;
        }

        var otherName = other.ValueKind == JsonValueKind.String ? other.GetString() : null;
        if (string.IsNullOrEmpty(otherName) || !table.Dependencies.Contains(otherName, StringComparer.Ordinal))
        {
            _problem(_locate(bundle), $"{where} in the bundle '{otherName}', which this bundle does not depend on");
        }
        else if (!tables.TryGetValue(otherName, out var target))
        {
            // A dependency missing from the release is told by the manifest check already.
            return;
        }
        else if (!Holds(target, name))
        {
            _problem(_locate(bundle), $"{where} in the bundle '{otherName}', which holds no entry of that name");
        }
    }

    private bool IsBuiltIn(string name)
    {
        using var stream = _builtIn?.TryOpen(name);
        return stream is not null;
    }

    private static bool Holds(BundleTable table, string name) => table.Entries.Any(e => string.Equals(e.Name, name, StringComparison.Ordinal));
}
