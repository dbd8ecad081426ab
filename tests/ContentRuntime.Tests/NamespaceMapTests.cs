/*
 * Keeps the folder table in the runtime's README in step with the source files. ReadMap parses the
 * table and ReadTree scans the folders, both into the same shape of folder, namespace and type
 * names, so the test can compare them level by level. Everything is read as text: a type's name is
 * taken from its file name and its namespace from the declaration in the file.
 */
using System.Text.RegularExpressions;
using Vrt.Halvesta.Tests.Support;

namespace Vrt.Halvesta.Tests;

/// <summary>The runtime README's folder-to-namespace map against the files in the tree.</summary>
public sealed partial class NamespaceMapTests
{
    [Fact]
    public void Every_folder_row_names_exactly_the_namespaces_and_the_singled_out_types_of_its_files()
    {
        var source = Path.Combine(RepoPaths.Root, "src", "ContentRuntime");
        var map = ReadMap(File.ReadAllLines(Path.Combine(source, "README.md")));
        var tree = ReadTree(source);

        // Comparing the folder sets first guarantees that map[folder] below finds its key. Sorting
        // is needed because dictionaries promise no order.
        Assert.Equal(tree.Keys.Order(StringComparer.Ordinal), map.Keys.Order(StringComparer.Ordinal));
        foreach (var (folder, namespaces) in tree)
        {
            Assert.True(
                namespaces.Keys.Order(StringComparer.Ordinal).SequenceEqual(map[folder].Keys.Order(StringComparer.Ordinal)),
                $"{folder}: the tree has {string.Join(", ", namespaces.Keys.Order(StringComparer.Ordinal))}; the map says {string.Join(", ", map[folder].Keys.Order(StringComparer.Ordinal))}");
            foreach (var (ns, named) in map[folder])
            {
                // The namespace sets matched just above, so namespaces[ns] exists. A row that
                // names no types is not checked for them.
                if (named.Count > 0)
                {
                    Assert.True(
                        named.SetEquals(namespaces[ns]),
                        $"{folder} {ns}: the tree has {string.Join(", ", namespaces[ns].Order(StringComparer.Ordinal))}; the map names {string.Join(", ", named.Order(StringComparer.Ordinal))}");
                }
            }
        }
    }

    /// <summary>Folder to namespace to the types the row names for it (none named: the namespace is the folder's own).</summary>
    private static Dictionary<string, Dictionary<string, HashSet<string>>> ReadMap(string[] lines)
    {
        var map = new Dictionary<string, Dictionary<string, HashSet<string>>>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            var row = MapRow().Match(line);
            if (!row.Success)
            {
                continue;
            }

            var namespaces = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
            foreach (var part in row.Groups["namespaces"].Value.Split(';'))
            {
                // The first backticked name in a part is the namespace and the rest are types, so
                // `N` with `A` and `B` gives N holding A and B.
                var names = Backticked().Matches(part).Select(m => m.Groups[1].Value).ToArray();
                namespaces[names[0]] = new HashSet<string>(names[1..], StringComparer.Ordinal);
            }

            // The trailing slash goes because ReadTree's folder keys have none.
            map[row.Groups["folder"].Value.TrimEnd('/')] = namespaces;
        }

        return map;
    }

    /// <summary>Folder (relative, '/'-separated) to namespace to the types its files hold.</summary>
    private static Dictionary<string, Dictionary<string, HashSet<string>>> ReadTree(string source)
    {
        var tree = new Dictionary<string, Dictionary<string, HashSet<string>>>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories))
        {
            var folder = Path.GetRelativePath(source, Path.GetDirectoryName(file)!).Replace('\\', '/');
            // Skips files directly in the source root, whose relative folder is ".", and build
            // output under a top-level bin or obj.
            if (folder == "." || folder.Split('/')[0] is "bin" or "obj")
            {
                continue;
            }

            var declared = FileNamespace().Match(File.ReadAllText(file));
            Assert.True(declared.Success, $"{file} declares no file-scoped namespace");
            var namespaces = tree.TryGetValue(folder, out var found) ? found : tree[folder] = new(StringComparer.Ordinal);
            var types = namespaces.TryGetValue(declared.Groups[1].Value, out var known) ? known : namespaces[declared.Groups[1].Value] = new(StringComparer.Ordinal);
            // Cuts the name at its first dot, so Foo.cs and Foo.Bar.cs count as the one type Foo.
            types.Add(Path.GetFileNameWithoutExtension(file).Split('.')[0]);
        }

        return tree;
    }

    /// <summary>
    /// Matches only three-cell rows whose first cell is a backticked folder ending in a slash and
    /// whose last cell starts with a Vrt.Halvesta namespace; the middle cell is ignored, and header
    /// and separator lines fall through.
    /// </summary>
    [GeneratedRegex(@"^\| `(?<folder>[^`]+/)` \|[^|]*\| (?<namespaces>`Vrt\.Halvesta[^|]*) \|$")]
    private static partial Regex MapRow();

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex Backticked();

    /// <summary>
    /// Multiline lets the match start at any line, as using directives come first. The semicolon is
    /// required, so a block-scoped namespace does not match and ReadTree's assertion fails.
    /// </summary>
    [GeneratedRegex(@"^namespace ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex FileNamespace();
}
