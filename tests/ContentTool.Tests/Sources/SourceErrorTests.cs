/*
 * Feeds the build command one faulty bundle list at a time and checks the single error line it
 * prints. Cases pairs each list with the start of the expected message, and the test method runs
 * once per pair. Every run lays out the same source folder, with good files, broken ones, links
 * and an oversized file, so a list only has to name the piece it needs. No key pair is made,
 * because the list must be rejected before a key is read.
 */
using Morvane.Tools.ContentTool.Tests.Support;

namespace Morvane.Tools.ContentTool.Tests.Sources;

/// <summary>A broken content source stops the build with one line naming the list and the entry, and writes nothing.</summary>
public sealed class SourceErrorTests
{
    /// <summary>
    /// Each case is a label for failure messages, the text of the list, and how the error must
    /// begin. The expected text is only a prefix, so it may stop where the rest depends on the
    /// machine, as after "it leads to", or is merely long, as after "must be one of". It starts
    /// with the list's file name because the test puts the source folder in front of it. In the
    /// cycle case a needs b, b needs c and c needs a, so the message walks the whole ring and ends
    /// where it began.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        {
            "missing dependency",
            """{ "Bundles": [ { "DiskName": "route", "File": "a.bin", "DependentBundles": ["props"] } ] }""",
            "bundle-list.json: bundle 'route': depends on 'props', which the list does not name."
        },
        {
            "dependency cycle",
            """{ "Bundles": [ { "DiskName": "a", "File": "a.bin", "DependentBundles": ["b"] }, { "DiskName": "b", "File": "a.bin", "DependentBundles": ["c"] }, { "DiskName": "c", "File": "a.bin", "DependentBundles": ["a"] } ] }""",
            "bundle-list.json: bundle 'a': dependency cycle a -> b -> c -> a."
        },
        {
            "depends on itself",
            """{ "Bundles": [ { "DiskName": "a", "File": "a.bin", "DependentBundles": ["a"] } ] }""",
            "bundle-list.json: bundle 'a': dependency cycle a -> a."
        },
        {
            "duplicate name",
            """{ "Bundles": [ { "DiskName": "a", "File": "a.bin" }, { "DiskName": "a", "File": "a.bin" } ] }""",
            "bundle-list.json: bundle 'a': the name is used twice (entries #1 and #2)."
        },
        {
            "bundle names differing only in case",
            """{ "Bundles": [ { "DiskName": "route", "File": "a.bin" }, { "DiskName": "Route", "File": "a.bin" } ] }""",
            "bundle-list.json: bundle 'Route': the name differs from 'route' only in case; the two files collide on Windows and macOS players."
        },
        {
            "entry names differing only in case",
            """{ "Bundles": [ { "DiskName": "a", "Assets": ["b.txt", { "Path": "a.bin", "Kind": "Text", "Name": "B.TXT" }] } ] }""",
            "bundle-list.json: bundle 'a': 'b.txt' and 'a.bin' make the Text entries 'b.txt' and 'B.TXT', which differ only in case; they collide on Windows and macOS players."
        },
        {
            "a file reached through a link out of the source",
            """{ "Bundles": [ { "DiskName": "a", "Assets": ["links/out.txt"] } ] }""",
            "bundle-list.json: bundle 'a': 'links/out.txt' lies outside the source folder (it leads to "
        },
        {
            "a folder holding a link out of the source",
            """{ "Bundles": [ { "DiskName": "a", "Assets": ["links/"] } ] }""",
            "bundle-list.json: bundle 'a': 'links/out.txt' lies outside the source folder (it leads to "
        },
        {
            "a ready bundle file reached through a link out of the source",
            """{ "Bundles": [ { "DiskName": "a", "File": "links/out.txt" } ] }""",
            "bundle-list.json: bundle 'a': 'links/out.txt' lies outside the source folder (it leads to "
        },
        {
            "a link that leads to itself",
            """{ "Bundles": [ { "DiskName": "a", "Assets": ["loop.txt"] } ] }""",
            "bundle-list.json: bundle 'a': asset 'loop.txt' is a symbolic link loop."
        },
        {
            "a folder that links back to itself",
            """{ "Bundles": [ { "DiskName": "a", "Assets": ["tree/"] } ] }""",
            "bundle-list.json: bundle 'a': folder 'tree/again' leads back to a folder it lies in (a symbolic link loop)."
        },
        {
            "an asset larger than an entry holds",
            """{ "Bundles": [ { "DiskName": "a", "Assets": ["huge.bin"] } ] }""",
            "bundle-list.json: bundle 'a': asset 'huge.bin' is 2.0 GiB; a bundle entry holds at most 2.0 GiB (2147483591 bytes)."
        },
        {
            "missing asset",
            """{ "Bundles": [ { "DiskName": "a", "Assets": ["scenes/route.json"] } ] }""",
            "bundle-list.json: bundle 'a': asset 'scenes/route.json' does not exist."
        },
        {
            "path out of the source",
            """{ "Bundles": [ { "DiskName": "a", "File": "../outside.bin" } ] }""",
            "bundle-list.json: bundle 'a': '../outside.bin' lies outside the source folder."
        },
        {
            "disk name with a folder",
            """{ "Bundles": [ { "DiskName": "../a", "File": "a.bin" } ] }""",
            "bundle-list.json: bundle '../a': DiskName must be a plain file name"
        },
        {
            "disk name the release needs",
            """{ "Bundles": [ { "DiskName": "qel.lockfile", "File": "a.bin" } ] }""",
            "bundle-list.json: bundle 'qel.lockfile': DiskName must be a plain file name"
        },
        {
            "misspelt member",
            """{ "Bundles": [ { "DiskName": "a", "File": "a.bin", "DependantBundles": [] } ] }""",
            "bundle-list.json: line 1: 'DependantBundles' is not a member of a bundle entry; it takes DiskName, HumanReadableName, Type, DependentBundles, File, Assets."
        },
        {
            "a bundle type the runtime does not have",
            """{ "Bundles": [ { "DiskName": "a", "File": "a.bin", "Type": "Scenery" } ] }""",
            "bundle-list.json: line 1: Type must be one of GameData, Plugin."
        },
        {
            "two assets make one entry",
            """{ "Bundles": [ { "DiskName": "a", "Assets": ["scenes/a.scene.json", { "Path": "b.txt", "Kind": "Scene", "Name": "scenes/a" }] } ] }""",
            "bundle-list.json: bundle 'a': 'scenes/a.scene.json' and 'b.txt' both make the Scene 'scenes/a'."
        },
        {
            "a scene that is not JSON",
            """{ "Bundles": [ { "DiskName": "a", "Assets": ["scenes/"] } ] }""",
            "bundle-list.json: bundle 'a': asset 'scenes/broken.scene.json' is not JSON (line 2)."
        },
        {
            "kind and name on a folder",
            """{ "Bundles": [ { "DiskName": "a", "Assets": [{ "Path": "scenes", "Kind": "Mesh" }] } ] }""",
            "bundle-list.json: bundle 'a': Kind and Name go with a single file, not with the folder 'scenes'."
        },
        {
            "an entry kind the format does not have",
            """{ "Bundles": [ { "DiskName": "a", "Assets": [{ "Path": "b.txt", "Kind": "Video" }] } ] }""",
            "bundle-list.json: line 1: Kind must be one of "
        },
        {
            "no bundles",
            """{ "Bundles": [] }""",
            "bundle-list.json: the list names no bundles."
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_source_error_is_one_line_naming_the_file_and_the_entry(string what, string list, string expected)
    {
        // The source is a subfolder, so that there is room beside it, still inside the temporary
        // folder, for a file that lies outside the source.
        using var folder = new TempFolder();
        var source = Directory.CreateDirectory(folder["source"]).FullName;
        // The content does not have to be a real bundle, since these lists are meant to fail on
        // their own account.
        File.WriteAllText(Path.Combine(source, "a.bin"), "bundle bytes");
        // Its name also serves the case about letter case: a.bin is given the entry name B.TXT
        // there and collides with this file's b.txt.
        File.WriteAllText(Path.Combine(source, "b.txt"), "notes");
        Directory.CreateDirectory(Path.Combine(source, "scenes"));
        // By default this file makes the Scene entry 'scenes/a', with the ending dropped. The case
        // with two assets gives b.txt the same kind and name to force the clash.
        File.WriteAllText(Path.Combine(source, "scenes", "a.scene.json"), """{ "objects": [] }""");
        File.WriteAllText(Path.Combine(source, "scenes", "broken.scene.json"), "{\n  \"objects\": [,\n}");
        // Reached in two ways: directly as ../outside.bin, and through the link below, whose own
        // path looks harmless.
        File.WriteAllText(folder["outside.bin"], "not part of the source");
        Directory.CreateDirectory(Path.Combine(source, "links"));
        // A relative target is resolved from the folder that holds the link, so the first step up
        // leads to the source and the second to the temporary folder. The test needs a system that
        // lets its user create symbolic links.
        File.CreateSymbolicLink(Path.Combine(source, "links", "out.txt"), "../../outside.bin");
        // The link names itself, so following it never reaches a file.
        File.CreateSymbolicLink(Path.Combine(source, "loop.txt"), "loop.txt");
        Directory.CreateDirectory(Path.Combine(source, "tree"));
        File.WriteAllText(Path.Combine(source, "tree", "leaf.txt"), "inside");
        // The dot is the tree folder itself, so a walk that followed this link without keeping
        // track would go on through tree/again/again without end.
        Directory.CreateSymbolicLink(Path.Combine(source, "tree", "again"), ".");
        // One byte over the limit: 2147483592 against 2147483591. Both round to 2.0 GiB, which is
        // why the message also gives the limit in bytes. The block closes the file before the tool
        // opens it.
        using (var huge = File.Create(Path.Combine(source, "huge.bin")))
        {
            // Sparse: the length is what is checked, and no bytes are written.
            huge.SetLength(Platform.Bundles.BundleFormat.MaxEntryBytes + 1);
        }

        // Written for each run from the case's text; it is the only part of the source that
        // differs between cases.
        File.WriteAllText(Path.Combine(source, "bundle-list.json"), list);

        // The key file does not exist. If the tool read the key first, the error would be about
        // the key and each case would fail.
        var result = Tool.Run("build", "--source", source, "--out", folder["out"], "--key", folder["no-key-needed-before-the-list-is-checked.pem"]);

        // The label and the tool's result go into the message, so a failure shows which case it
        // was and what was printed.
        Assert.True(result.ExitCode == 1, what + ": " + result);
        // Empty pieces are dropped, so the line break at the end of the output does not count as a
        // second line.
        var lines = result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        // The full path of the list comes first, so an author with several sources can tell which
        // one is at fault.
        Assert.StartsWith("morvane-content: " + Path.Combine(source, expected), lines[0], StringComparison.Ordinal);
        // Namespace or platform names in the line would mean that an internal exception text had
        // reached the user.
        Assert.DoesNotContain(".NET", lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("Vrt.", lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("Morvane.", lines[0], StringComparison.Ordinal);
        // The whole list is checked before any output, so a failed build leaves not even an empty
        // folder.
        Assert.False(Directory.Exists(folder["out"]));
    }
}
