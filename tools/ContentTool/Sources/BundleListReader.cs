using System.Text.Json;
using System.Text.Json.Serialization;
using Morvane.Platform.Bundles;
using Morvane.Tools.ContentTool.Releases;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Morvane.Tools.ContentTool.Sources;

/// <summary>
/// Reads a bundle list and checks it before anything is built: names, types, dependencies
/// (every one named, no cycle), and that every file it points to exists inside the source
/// folder. The first fault found is raised as one line naming the list and the entry.
/// </summary>
internal static class BundleListReader
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter<BundleType>(allowIntegerValues: false) },
    };

    public static BundleSource Read(string listPath, string manifestName)
    {
        ArgumentException.ThrowIfNullOrEmpty(listPath);
        var fullList = Path.GetFullPath(listPath);
        if (!File.Exists(fullList))
        {
            throw ToolException.Usage($"{listPath}: no bundle list there.");
        }

        var display = listPath;
        BundleList? list;
        try
        {
            using var file = File.OpenRead(fullList);
            list = JsonSerializer.Deserialize<BundleList>(file, s_options);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $"line {line + 1}: " : string.Empty;
            throw SourceException.For(display, null, where + FirstSentence(e.Message));
        }

        if (list?.Bundles is not { Count: > 0 } entries)
        {
            throw SourceException.For(display, null, "the list names no bundles.");
        }

        var root = Path.GetDirectoryName(fullList)!;
        var bundles = new List<SourceBundle>(entries.Count);
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i] ?? throw SourceException.For(display, $"#{i + 1}", "the entry is empty.");
            var name = entry.DiskName;
            if (string.IsNullOrEmpty(name))
            {
                throw SourceException.For(display, $"#{i + 1}", "has no DiskName.");
            }

            if (!ReleaseFiles.IsPlainFileName(name) || ReleaseFiles.IsReserved(name, manifestName))
            {
                throw SourceException.For(display, name, "DiskName must be a plain file name (no folders, no \"..\") that the release does not use itself.");
            }

            if (!byName.TryAdd(name, i))
            {
                throw SourceException.For(display, name, $"the name is used twice (entries #{byName[name] + 1} and #{i + 1}).");
            }

            if (entry.Type == BundleType.None || !Enum.IsDefined(entry.Type))
            {
                throw SourceException.For(display, name, "Type must be GameData or Plugin.");
            }

            bundles.Add(ResolveFiles(display, fullList, root, entry, name));
        }

        CheckDependencies(display, bundles, byName);
        return new BundleSource(fullList, root, list, bundles);
    }

    private static SourceBundle ResolveFiles(string display, string listPath, string root, BundleListEntry entry, string name)
    {
        var hasFile = !string.IsNullOrEmpty(entry.File);
        var hasAssets = entry.Assets is { Length: > 0 };
        if (hasFile == hasAssets)
        {
            throw SourceException.For(display, name, "needs either File (a ready bundle file) or Assets (files to pack), not both or neither.");
        }

        var humanName = string.IsNullOrEmpty(entry.HumanReadableName) ? name : entry.HumanReadableName;
        if (hasFile)
        {
            var file = InsideSource(display, root, name, entry.File!);
            if (!File.Exists(file))
            {
                throw SourceException.For(display, name, $"File '{entry.File}' does not exist.");
            }

            return new SourceBundle(entry, name, humanName, file, []);
        }

        var assets = new SortedDictionary<string, SourceAsset>(StringComparer.Ordinal);
        var entries = new Dictionary<(BundleEntryKind, string), SourceAsset>();
        foreach (var reference in entry.Assets!)
        {
            if (string.IsNullOrEmpty(reference?.Path))
            {
                throw SourceException.For(display, name, "lists an empty asset path.");
            }

            var path = InsideSource(display, root, name, reference.Path);
            if (File.Exists(path))
            {
                AddAsset(display, name, assets, entries, root, path, reference.Kind, reference.Name);
            }
            else if (Directory.Exists(path))
            {
                if (reference.Kind is not null || reference.Name is not null)
                {
                    throw SourceException.For(display, name, $"Kind and Name go with a single file, not with the folder '{reference.Path}'.");
                }

                foreach (var file in Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories))
                {
                    // A folder takes what its owner put there, not the list itself nor the hidden
                    // files editors and file browsers leave behind, which differ between machines.
                    if (string.Equals(file, listPath, StringComparison.Ordinal) || Path.GetFileName(file).StartsWith('.'))
                    {
                        continue;
                    }

                    AddAsset(display, name, assets, entries, root, file, null, null);
                }
            }
            else
            {
                throw SourceException.For(display, name, $"asset '{reference.Path}' does not exist.");
            }
        }

        if (assets.Count == 0)
        {
            throw SourceException.For(display, name, "its Assets hold no files.");
        }

        return new SourceBundle(entry, name, humanName, null, [.. assets.Values]);
    }

    private static void AddAsset(
        string display,
        string bundle,
        SortedDictionary<string, SourceAsset> assets,
        Dictionary<(BundleEntryKind, string), SourceAsset> entries,
        string root,
        string path,
        BundleEntryKind? kind,
        string? entryName)
    {
        var relative = Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');
        if (assets.ContainsKey(relative))
        {
            // Listed twice, for example on its own and within its folder: one entry.
            return;
        }

        var (inferredKind, inferredName) = AssetKinds.Of(relative);
        var asset = new SourceAsset(path, relative, kind ?? inferredKind, entryName ?? inferredName);
        if (entries.TryGetValue((asset.Kind, asset.Name), out var other))
        {
            throw SourceException.For(display, bundle, $"'{other.SourceName}' and '{relative}' both make the {asset.Kind} '{asset.Name}'.");
        }

        if (AssetKinds.IsJson(asset.Kind))
        {
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            }
            catch (JsonException e)
            {
                var where = e.LineNumber is { } line ? $" (line {line + 1})" : string.Empty;
                throw SourceException.For(display, bundle, $"asset '{relative}' is not JSON{where}.");
            }
        }

        assets[relative] = asset;
        entries[(asset.Kind, asset.Name)] = asset;
    }

    /// <summary>A path of the list, refused when it is absolute or leads out of the source folder through "..".</summary>
    private static string InsideSource(string display, string root, string name, string reference)
    {
        if (Path.IsPathRooted(reference))
        {
            throw SourceException.For(display, name, $"'{reference}' must be a path relative to the source folder.");
        }

        var full = Path.GetFullPath(Path.Combine(root, reference));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal) && !string.Equals(full, root, StringComparison.Ordinal))
        {
            throw SourceException.For(display, name, $"'{reference}' lies outside the source folder.");
        }

        return full;
    }

    private static void CheckDependencies(string display, List<SourceBundle> bundles, Dictionary<string, int> byName)
    {
        foreach (var bundle in bundles)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var dependency in bundle.Entry.DependentBundles ?? [])
            {
                if (string.IsNullOrEmpty(dependency) || !byName.ContainsKey(dependency))
                {
                    throw SourceException.For(display, bundle.DiskName, $"depends on '{dependency}', which the list does not name.");
                }

                if (!seen.Add(dependency))
                {
                    throw SourceException.For(display, bundle.DiskName, $"lists the dependency '{dependency}' twice.");
                }
            }
        }

        // Depth-first walk; a bundle met again while it is still on the path closes a cycle, and
        // the path from it is the cycle to report.
        var state = new int[bundles.Count];
        var path = new List<string>();
        for (var i = 0; i < bundles.Count; i++)
        {
            Visit(i);
        }

        void Visit(int index)
        {
            if (state[index] == 2)
            {
                return;
            }

            var name = bundles[index].DiskName;
            if (state[index] == 1)
            {
                var cycle = path.Skip(path.IndexOf(name)).Append(name);
                throw SourceException.For(display, name, "dependency cycle " + string.Join(" -> ", cycle) + ".");
            }

            state[index] = 1;
            path.Add(name);
            foreach (var dependency in bundles[index].Entry.DependentBundles ?? [])
            {
                Visit(byName[dependency]);
            }

            path.RemoveAt(path.Count - 1);
            state[index] = 2;
        }
    }

    private static string FirstSentence(string message)
    {
        var end = message.IndexOf(". ", StringComparison.Ordinal);
        return end < 0 ? message : message[..(end + 1)];
    }
}
