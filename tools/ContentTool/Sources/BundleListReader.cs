/*
 * Turns a bundle list into a BundleSource, or throws at the first fault. Read parses the JSON and
 * takes the entries in list order, checking name and type before ResolveFiles finds the ready file
 * or gathers assets through AddFolder and AddAsset. Two views of a path run side by side: Logical
 * gives the path as listed, which names the asset, and InsideSource gives the place its bytes are
 * read from. CheckDependencies comes last because a bundle may depend on one listed after it.
 * Explain rewords parser messages for the list's writer.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Morvane.Platform.Bundles;
using Morvane.Tools.ContentTool.Releases;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Morvane.Tools.ContentTool.Sources;

/// <summary>
/// Reads a bundle list and checks it before anything is built: names, types, dependencies
/// (every one named, no cycle), and that every file it points to exists inside the source
/// folder once symbolic links are followed. Names that differ only in case are refused too,
/// since they collide on the case-insensitive file systems of Windows and macOS players. The
/// first fault found is raised as one line naming the list and the entry.
/// </summary>
internal static class BundleListReader
{
    /// <summary>
    /// Comments and trailing commas are accepted in the list, but enum values must be names:
    /// "Type": 1 is a parse failure.
    /// </summary>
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

        // Messages show the path as the caller gave it; the full path is used for file access.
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
            throw SourceException.For(display, null, where + Explain(e));
        }

        // Covers a JSON null, a missing Bundles and an empty one; past this point there is at
        // least one entry.
        if (list?.Bundles is not { Count: > 0 } entries)
        {
            throw SourceException.For(display, null, "the list names no bundles.");
        }

        // The root is resolved because InsideSource compares resolved paths with it as text. If
        // /src links to /data/src, an asset resolves to /data/src/a.png and would seem to lie
        // outside an unresolved /src.
        var root = SourcePaths.Resolve(Path.GetDirectoryName(fullList)!);
        var bundles = new List<SourceBundle>(entries.Count);
        // Maps a name to its index in the list. The same index works for bundles, since each turn
        // of the loop adds exactly one bundle or throws; CheckDependencies relies on that.
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        var byFoldedName = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // AddFolder compares resolved children with this to leave the list out of its own bundle.
        var resolvedList = SourcePaths.Resolve(fullList);
        for (var i = 0; i < entries.Count; i++)
        {
            // Until DiskName is known the entry goes by its position, counted from 1.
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

            // The exact test comes before the case-insensitive one so the message fits: "Core" and
            // "Core" stop here as entries #1 and #2, while "Core" and "core" pass here and fail
            // the next test.
            if (!byName.TryAdd(name, i))
            {
                throw SourceException.For(display, name, $"the name is used twice (entries #{byName[name] + 1} and #{i + 1}).");
            }

            if (!byFoldedName.TryAdd(name, name))
            {
                throw SourceException.For(display, name, $"the name differs from '{byFoldedName[name]}' only in case; the two files collide on Windows and macOS players.");
            }

            // "None" is a valid enum name to the parser, so it has to be refused here.
            if (entry.Type == BundleType.None || !Enum.IsDefined(entry.Type))
            {
                throw SourceException.For(display, name, "Type must be GameData or Plugin.");
            }

            bundles.Add(ResolveFiles(display, resolvedList, root, entry, name));
        }

        // Needs byName complete, so that forward references are not taken for unknown names.
        CheckDependencies(display, bundles, byName);
        return new BundleSource(fullList, root, list, bundles);
    }

    /// <summary>
    /// Yields a bundle with either a ready file and no assets, or no ready file and at least one
    /// asset.
    /// </summary>
    private static SourceBundle ResolveFiles(string display, string listPath, string root, BundleListEntry entry, string name)
    {
        var hasFile = !string.IsNullOrEmpty(entry.File);
        var hasAssets = entry.Assets is { Length: > 0 };
        // Equal flags mean both or neither. An empty File or an empty Assets counts as left out,
        // so File "" with Assets [] is refused as neither.
        if (hasFile == hasAssets)
        {
            throw SourceException.For(display, name, "needs either File (a ready bundle file) or Assets (files to pack), not both or neither.");
        }

        var humanName = string.IsNullOrEmpty(entry.HumanReadableName) ? name : entry.HumanReadableName;
        if (hasFile)
        {
            var file = InsideSource(display, root, name, entry.File!);
            if (!File.Exists(file) || Directory.Exists(file))
            {
                throw SourceException.For(display, name, $"File '{entry.File}' does not exist.");
            }

            return new SourceBundle(entry, name, humanName, file, []);
        }

        // Keyed by "/"-separated source path; its ordinal order becomes the order of the bundle's
        // assets.
        var assets = new SortedDictionary<string, SourceAsset>(StringComparer.Ordinal);
        // Catches different files that make the same entry, such as "rail.mesh" and "art/x.bin"
        // listed with Kind Mesh and Name "rail".
        var entries = new Dictionary<(BundleEntryKind, string), SourceAsset>(EntryKeyComparer.Instance);
        foreach (var reference in entry.Assets!)
        {
            // A null in the JSON array arrives as a null reference, hence the conditional access.
            if (string.IsNullOrEmpty(reference?.Path))
            {
                throw SourceException.For(display, name, "lists an empty asset path.");
            }

            // With "textures" linked to "shared/tex", "textures/rail.png" keeps that name here
            // while the next line yields the file under "shared/tex".
            var logical = Logical(display, root, name, reference.Path);
            var path = InsideSource(display, root, name, reference.Path);
            if (File.Exists(path))
            {
                AddAsset(display, name, assets, entries, root, logical, path, reference.Kind, reference.Name);
            }
            else if (Directory.Exists(path))
            {
                // One name cannot serve several files, and kinds within a folder are inferred file
                // by file.
                if (reference.Kind is not null || reference.Name is not null)
                {
                    throw SourceException.For(display, name, $"Kind and Name go with a single file, not with the folder '{reference.Path}'.");
                }

                // The one-element list starts the chain of resolved folders that the loop test
                // searches.
                AddFolder(display, name, assets, entries, root, listPath, logical, [path]);
            }
            else
            {
                throw SourceException.For(display, name, $"asset '{reference.Path}' does not exist.");
            }
        }

        // Reached when the listed folders are empty or hold only files that AddFolder skips.
        if (assets.Count == 0)
        {
            throw SourceException.For(display, name, "its Assets hold no files.");
        }

        return new SourceBundle(entry, name, humanName, null, [.. assets.Values]);
    }

    /// <summary>
    /// A folder's files, depth first. Links are followed only where they stay inside the source,
    /// and a folder reached again through a link on its own path is a loop, not more files.
    /// </summary>
    /// <param name="logical">The folder as the list sees it, below the source folder.</param>
    /// <param name="resolvedPath">The resolved folders from the listed one down to this one.</param>
    private static void AddFolder(
        string display,
        string bundle,
        SortedDictionary<string, SourceAsset> assets,
        Dictionary<(BundleEntryKind, string), SourceAsset> entries,
        string root,
        string listPath,
        string logical,
        IReadOnlyList<string> resolvedPath)
    {
        // Walks the logical path, so names below a linked folder keep the link's name. Sorting
        // makes the first fault found independent of the file system's order.
        foreach (var child in Directory.EnumerateFileSystemEntries(Path.Combine(root, logical)).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(child);

            // A folder takes what its owner put there, not the list itself nor the hidden files
            // editors and file browsers leave behind, which differ between machines.
            if (name.StartsWith('.'))
            {
                // A dot folder is skipped with all it holds. A dot file named directly in Assets
                // does not pass through here and is packed.
                continue;
            }

            // An empty logical path is the source folder itself, whose children must not start
            // with a separator.
            var childLogical = logical.Length == 0 ? name : logical + Path.DirectorySeparatorChar + name;
            // A link leading out of the source stops the build with an error; it is not skipped.
            var resolved = InsideSource(display, root, bundle, childLogical);
            // Compared after links are followed, so a link to the list is left out as well.
            if (string.Equals(resolved, listPath, StringComparison.Ordinal))
            {
                continue;
            }

            if (Directory.Exists(resolved))
            {
                // Only folders on the current path count. Two sibling links to one folder are both
                // walked, each giving its own names, whereas a link back to a parent would recurse
                // without end.
                if (resolvedPath.Contains(resolved, StringComparer.Ordinal))
                {
                    throw SourceException.For(display, bundle, $"folder '{Slashed(childLogical)}' leads back to a folder it lies in (a symbolic link loop).");
                }

                // Passes a new list and leaves the caller's unchanged, so sibling folders do not
                // appear in each other's chain.
                AddFolder(display, bundle, assets, entries, root, listPath, childLogical, [.. resolvedPath, resolved]);
            }
            else if (File.Exists(resolved))
            {
                AddAsset(display, bundle, assets, entries, root, childLogical, resolved, null, null);
            }
        }
    }

    /// <summary>
    /// Adds one file to both dictionaries after its checks. A null kind or entryName means that it
    /// is inferred from the path.
    /// </summary>
    private static void AddAsset(
        string display,
        string bundle,
        SortedDictionary<string, SourceAsset> assets,
        Dictionary<(BundleEntryKind, string), SourceAsset> entries,
        string root,
        string logical,
        string path,
        BundleEntryKind? kind,
        string? entryName)
    {
        var relative = Slashed(logical);
        // Measured on the resolved file, and before the JSON check below reads the whole file into
        // memory.
        var length = new FileInfo(path).Length;
        if (length > BundleFormat.MaxEntryBytes)
        {
            throw SourceException.For(display, bundle, $"asset '{relative}' is {Cli.Sizes.Text(length)}; a bundle entry holds at most {Cli.Sizes.Text(BundleFormat.MaxEntryBytes)} ({BundleFormat.MaxEntryBytes.ToString(System.Globalization.CultureInfo.InvariantCulture)} bytes).");
        }

        // The first mention wins: "art/loco.bin" listed as a Mesh ahead of its folder "art" stays
        // a Mesh when the folder walk meets it again.
        if (assets.ContainsKey(relative))
        {
            // Listed twice, for example on its own and within its folder: one entry.
            return;
        }

        // Kind and Name override separately. "art/loco.bin" is inferred as Text under its full
        // path; with only Kind Mesh set, it becomes the Mesh "art/loco.bin".
        var (inferredKind, inferredName) = AssetKinds.Of(relative);
        var asset = new SourceAsset(path, relative, kind ?? inferredKind, entryName ?? inferredName);
        // The lookup ignores case, so it finds both exact clashes and names such as "rail" and
        // "Rail"; the ordinal comparison below chooses between the two messages.
        if (entries.TryGetValue((asset.Kind, asset.Name), out var other))
        {
            throw string.Equals(other.Name, asset.Name, StringComparison.Ordinal)
                ? SourceException.For(display, bundle, $"'{other.SourceName}' and '{relative}' both make the {asset.Kind} '{asset.Name}'.")
                : SourceException.For(display, bundle, $"'{other.SourceName}' and '{relative}' make the {asset.Kind} entries '{other.Name}' and '{asset.Name}', which differ only in case; they collide on Windows and macOS players.");
        }

        if (AssetKinds.IsJson(asset.Kind))
        {
            try
            {
                // Parsed only to prove that it is JSON, then discarded. Default options apply, so
                // comments and trailing commas, allowed in the list, are refused in assets.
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

    /// <summary>
    /// A path of the list with its symbolic links followed, refused when it is absolute or leads
    /// out of the (resolved) source folder, through ".." or through a link.
    /// </summary>
    private static string InsideSource(string display, string root, string name, string reference)
    {
        // Logical refuses a path that leaves the folder as written; the test after Resolve refuses
        // one that leaves through a link. The result may not exist, so callers test for that.
        var logical = Logical(display, root, name, reference);
        string full;
        try
        {
            full = SourcePaths.Resolve(Path.Combine(root, logical));
        }
        catch (SourcePaths.LinkLoopException)
        {
            throw SourceException.For(display, name, $"asset '{Slashed(logical)}' is a symbolic link loop.");
        }

        if (!SourcePaths.IsInside(full, root))
        {
            throw SourceException.For(display, name, $"'{reference}' lies outside the source folder (it leads to {full}).");
        }

        return full;
    }

    /// <summary>A path of the list relative to the source folder, before links are followed; refused when absolute or out through "..".</summary>
    private static string Logical(string display, string root, string name, string reference)
    {
        // Path.Combine would drop the root in front of a rooted path, so this is refused first.
        if (Path.IsPathRooted(reference))
        {
            throw SourceException.For(display, name, $"'{reference}' must be a path relative to the source folder.");
        }

        // Folds ".." as text, before links are followed: "art/../a.png" becomes "a.png".
        var full = Path.GetFullPath(Path.Combine(root, reference));
        if (!SourcePaths.IsInside(full, root))
        {
            throw SourceException.For(display, name, $"'{reference}' lies outside the source folder.");
        }

        // "textures/" and "textures" come out the same, so a file reached through either has one
        // key. The source folder itself gives ".", turned into an empty string that AddFolder can
        // extend.
        var relative = Path.TrimEndingDirectorySeparator(Path.GetRelativePath(root, full));
        return relative == "." ? string.Empty : relative;
    }

    private static string Slashed(string path) => path.Replace(Path.DirectorySeparatorChar, '/');

    /// <summary>Entry keys compared as the players' file systems compare names: the kind exactly, the name without case.</summary>
    private sealed class EntryKeyComparer : IEqualityComparer<(BundleEntryKind Kind, string Name)>
    {
        public static readonly EntryKeyComparer Instance = new();

        public bool Equals((BundleEntryKind Kind, string Name) x, (BundleEntryKind Kind, string Name) y) =>
            x.Kind == y.Kind && string.Equals(x.Name, y.Name, StringComparison.OrdinalIgnoreCase);

        /// <summary>
        /// Must ignore case just as Equals does, or names equal but for case would hash apart and
        /// the clash would go unseen.
        /// </summary>
        public int GetHashCode((BundleEntryKind Kind, string Name) obj) =>
            HashCode.Combine(obj.Kind, StringComparer.OrdinalIgnoreCase.GetHashCode(obj.Name));
    }

    /// <summary>
    /// The first pass proves that each dependency is in byName, which lets Visit index it directly;
    /// the second looks for cycles.
    /// </summary>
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
        // Names of the bundles now being visited, outermost first. In state, 0 is not yet met, 1
        // is on this path and 2 is finished.
        var path = new List<string>();
        // Starts from each bundle, since one walk reaches only what its start depends on.
        for (var i = 0; i < bundles.Count; i++)
        {
            Visit(i);
        }

        void Visit(int index)
        {
            // A finished bundle met again is a shared dependency, not a cycle: with A needing B
            // and C, and both needing D, D is walked once.
            if (state[index] == 2)
            {
                return;
            }

            var name = bundles[index].DiskName;
            if (state[index] == 1)
            {
                // Drops the part leading up to the cycle: with path A, B, C and B met again, the
                // report is "B -> C -> B". A bundle that depends on itself gives "A -> A".
                var cycle = path.Skip(path.IndexOf(name)).Append(name);
                throw SourceException.For(display, name, "dependency cycle " + string.Join(" -> ", cycle) + ".");
            }

            state[index] = 1;
            path.Add(name);
            foreach (var dependency in bundles[index].Entry.DependentBundles ?? [])
            {
                Visit(byName[dependency]);
            }

            // Leaves the path before being marked finished, so path holds exactly the bundles in
            // state 1.
            path.RemoveAt(path.Count - 1);
            state[index] = 2;
        }
    }

    /// <summary>A parse failure in the list's own terms: the member or value at fault and what is allowed there, never the tool's type names.</summary>
    private static string Explain(JsonException e)
    {
        // A path within Assets would also contain "Bundles[", so the narrower test comes first.
        // Without a path the fault is put down to the list as a whole.
        var path = e.Path ?? "$";
        var where = path.Contains(".Assets[", StringComparison.Ordinal) ? "an asset"
            : path.Contains("Bundles[", StringComparison.Ordinal) ? "a bundle entry"
            : "the bundle list";
        // Recognised by the parser's English wording; a message worded otherwise falls through to
        // FirstSentence.
        if (e.Message.Contains("could not be mapped", StringComparison.Ordinal))
        {
            // The text between the first two quotes is the unknown member, so "property 'Typ'
            // could not be mapped" gives "Typ".
            var quoted = e.Message.Split('\'');
            var name = quoted.Length > 1 ? quoted[1] : "?";
            // Members of the list and its entries come from reflection and follow the classes;
            // those of an asset are written out and must be kept in step with AssetReference by
            // hand.
            var members = where switch
            {
                "an asset" => ["Path", "Kind", "Name"],
                "a bundle entry" => typeof(BundleListEntry).GetProperties().Select(p => p.Name),
                _ => typeof(BundleList).GetProperties().Select(p => p.Name),
            };
            return $"'{name}' is not a member of {where}; it takes {string.Join(", ", members)}.";
        }

        if (e.Message.Contains("could not be converted", StringComparison.Ordinal))
        {
            // Takes the last member without its index: "$.Bundles[0].DependentBundles[1]" becomes
            // "DependentBundles[1]", then "DependentBundles".
            var member = path[(path.LastIndexOf('.') + 1)..];
            var bracket = member.IndexOf('[', StringComparison.Ordinal);
            member = bracket < 0 ? member : member[..bracket];
            // None is left out of the choices for Type because Read refuses it.
            return member switch
            {
                "Type" => $"Type must be one of {string.Join(", ", Enum.GetNames<BundleType>().Where(n => n != nameof(BundleType.None)))}.",
                "Kind" => $"Kind must be one of {string.Join(", ", Enum.GetNames<BundleEntryKind>())}.",
                _ => $"{member} in {where} has a value of the wrong kind (text, a number, true or false, or a list, as the member takes).",
            };
        }

        return FirstSentence(e.Message);
    }

    /// <summary>
    /// Cuts after the first full stop followed by a space, which drops the path and position
    /// details the parser appends; a message without one is returned whole.
    /// </summary>
    private static string FirstSentence(string message)
    {
        var end = message.IndexOf(". ", StringComparison.Ordinal);
        return end < 0 ? message : message[..(end + 1)];
    }
}
