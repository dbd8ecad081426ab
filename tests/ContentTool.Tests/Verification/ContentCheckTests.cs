/*
 * Builds small signed releases, runs the tool's verify command on them and checks the exit code
 * and the error text. A fault's name is the link between the parts: the theory passes it to the
 * release builder, which compares it with string literals to decide what to change, and the text
 * paired with it is what verify must print. The bundles are written as source files, turned into a
 * release through the content fixture, and only then checked. The fixture also owns the keys and
 * the folder, and is disposed after the test.
 */
using Morvane.Platform.Bundles;
using Morvane.Tools.ContentTool.Releases;
using Morvane.Tools.ContentTool.Signing;
using Morvane.Tools.ContentTool.Tests.Support;
using Vrt.Halvesta.Core.Miscellaneous.Utils;

namespace Morvane.Tools.ContentTool.Tests.Verification;

/// <summary>Releases whose every file is authentic but from which the game could not run: verify names each fault in one line.</summary>
public sealed class ContentCheckTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for a test case, so the fixed names "source" and
    /// "release" do not clash between cases.
    /// </summary>
    private readonly ContentFixture _content = new();

    /// <summary>
    /// The first string must match a literal in Release exactly. A misspelt one changes nothing
    /// there, so a sound release is built and the theory fails on the exit code 0.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "a reference no bundle answers", "scenery: the Scene 'scenes/route' refers to the asset 'pictures/missing', which neither this bundle nor the game holds" },
        { "a reference to a bundle not depended on", "scenery: the Scene 'scenes/route' refers to the asset 'pictures/sign' in the bundle 'pictures', which this bundle does not depend on" },
        { "a reference to an entry the bundle lacks", "scenery: the Scene 'scenes/route' refers to the asset 'pictures/bench' in the bundle 'pictures', which holds no entry of that name" },
        { "entry names differing only in case", "pictures: the Picture entries 'pictures/Sign' and 'pictures/sign' differ only in case; they collide on Windows and macOS players" },
        { "a plugin bundle without the level loader", "bundles.json: no plugin bundle carries the core plugin LevelDataLoader" },
        { "bundle names differing only in case", "bundles.json: the bundles 'pictures' and 'Pictures' differ only in case; they collide on Windows and macOS players" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Verify_refuses_content_the_game_cannot_run_from_in_one_line(string fault, string expected)
    {
        var release = Release(fault);

        var result = Tool.Run("verify", "--folder", release, "--public-key", _content.PublicKeyPath);

        Assert.True(result.ExitCode == 1, fault + ": " + result);
        // Dropping empty entries removes the piece after the final line break. Single then proves
        // that one fault gives one message, with no follow-up errors from other checks.
        var line = Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(expected, line, StringComparison.Ordinal);
    }

    [Fact]
    public void References_within_the_bundle_to_a_dependency_and_to_the_games_own_assets_all_resolve()
    {
        // "none" equals no literal in Release, so the default branches run throughout.
        var release = Release("none");

        var result = Tool.Run("verify", "--folder", release, "--public-key", _content.PublicKeyPath);

        Assert.True(result.ExitCode == 0, result.ToString());
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// A plugin bundle with both core plugins, a picture bundle, and a scenery bundle whose scene
    /// refers to its own mesh, to a picture of its dependency and to a texture built into the
    /// game; the fault named changes one thing.
    /// </summary>
    private string Release(string fault)
    {
        var source = Directory.CreateDirectory(_content["source"]).FullName;
        if (fault == "a plugin bundle without the level loader")
        {
            // Carries an entry point with the bundle accessor component alone, so the level loader
            // is the plugin that verify misses.
            Write(source, "plugin.bin", new BundleWriter().AddObject("PluginEntryPoint", """{ "name": "PluginEntryPoint", "components": [ { "type": "Vrt.Halvesta.Core.NimbraPlugins.NimbraBundleAccess.NimbraBundleAccessors" } ] }"""));
        }
        else
        {
            Write(source, "plugin.bin", ContentFixture.PluginBundle([1, 2, 3]));
        }

        var pictures = new BundleWriter().AddPicture("pictures/sign", [1, 2, 3]);
        if (fault == "entry names differing only in case")
        {
            // Added beside 'pictures/sign', which stays, so the scene's reference still resolves
            // and the clash in case is the sole fault.
            pictures.AddPicture("pictures/Sign", [4, 5, 6]);
        }

        Write(source, "pictures.bin", pictures);

        // The default arm is the good reference. It also serves the undeclared dependency, where
        // the reference stays right and the declaration goes.
        var reference = fault switch
        {
            "a reference no bundle answers" => """{ "$asset": "pictures/missing" }""",
            "a reference to an entry the bundle lacks" => """{ "$asset": "pictures/bench", "$bundle": "pictures" }""",
            _ => """{ "$asset": "pictures/sign", "$bundle": "pictures" }""",
        };
        var scenery = new BundleWriter()
            .Add(BundleEntryKind.Mesh, "meshes/track", [7, 8])
            .AddScene("scenes/route", $$"""{ "objects": [ { "name": "Sign", "components": [ { "type": "Sign", "fields": { "Picture": {{reference}}, "Track": { "$asset": "meshes/track" }, "Sky": { "$asset": "images/loader/company.png" } } } ] } ] }""");
        // The dependency is declared in the bundle here and in the bundle list below. Both are
        // left out for the same fault, so the two declarations still agree.
        if (fault != "a reference to a bundle not depended on")
        {
            scenery.AddDependency("pictures");
        }

        Write(source, "scenery.bin", scenery);
        // The text starts with its own comma because it is inserted directly after the "File"
        // value; when empty, the JSON stays valid.
        var dependencies = fault == "a reference to a bundle not depended on" ? string.Empty : """, "DependentBundles": ["pictures"]""";
        File.WriteAllText(Path.Combine(source, "bundle-list.json"), $$"""
            {
              "ReleaseTime": "01/12/2026 10:00:00",
              "Bundles": [
                { "DiskName": "plugin", "Type": "Plugin", "File": "plugin.bin" },
                { "DiskName": "pictures", "File": "pictures.bin" },
                { "DiskName": "scenery", "File": "scenery.bin"{{dependencies}} }
              ]
            }
            """);
        var release = _content.Release(source, "release");
        if (fault == "bundle names differing only in case")
        {
            // The tool's own build refuses such names, so the release is made so by hand, as another tool might.
            var manifest = ManifestJson.FromUtf8(File.ReadAllBytes(Path.Combine(release, "bundles.json")))!;
            // A deep copy, since renaming the entry itself would change the one already in the
            // list and leave no pair.
            var copy = manifest.Bundles!.Single(b => b.DiskName == "pictures").DeepCopy();
            copy.DiskName = "Pictures";
            manifest.Bundles!.Add(copy);
            // Needs a file system that tells case apart; elsewhere both paths name one file and
            // the copy throws because the target exists.
            File.Copy(Path.Combine(release, "pictures"), Path.Combine(release, "Pictures"));
            using var signer = ReleaseSigner.FromPemFile(_content.PrivateKeyPath);
            // Signing again after the change keeps the signature good, so the clash of names is
            // the one thing reported.
            ReleaseFolder.WriteManifest(release, "bundles.json", manifest, signer);
        }

        return release;
    }

    private static void Write(string source, string name, BundleWriter bundle)
    {
        using var file = File.Create(Path.Combine(source, name));
        bundle.WriteTo(file);
    }

    private static void Write(string source, string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(source, name), bytes);
}
