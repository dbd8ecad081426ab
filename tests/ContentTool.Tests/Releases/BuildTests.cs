/*
 * Writes a small content source, packs it with the build command, and opens the resulting bundles
 * with the engine to compare their tables with what went in. WriteSource lays down the files and
 * gives them one fixed time, Build runs the command into a named output folder, and OpenBundle
 * drives an engine until the bundle is open. The tests also check the manifest's time, what verify
 * says about a release without plugins, and that a repeated build gives the same bytes.
 */
using Morvane.Platform;
using Morvane.Platform.Bundles;
using Morvane.Platform.Logging;
using Morvane.Platform.Services;
using Morvane.Platform.Timing;
using Morvane.Tools.ContentTool.Tests.Support;

namespace Morvane.Tools.ContentTool.Tests.Releases;

/// <summary>A content source of assets, packed by build into bundles that the engine's own bundle service opens.</summary>
public sealed class BuildTests : IDisposable
{
    /// <summary>
    /// Fixed and in UTC, so the time expected in the manifest does not depend on the day or the
    /// time zone of the test run.
    /// </summary>
    private static readonly DateTime SourceTime = new(2026, 11, 30, 8, 15, 42, DateTimeKind.Utc);

    private readonly ContentFixture _content = new();

    [Fact]
    public void Build_packs_every_asset_as_its_kind_and_the_engine_opens_the_bundles()
    {
        var source = WriteSource();
        var release = Build(source, "r1");

        var routeEntries = OpenBundle(Path.Combine(release, "route"), out var routeDependencies);
        Assert.Equal(["props"], routeDependencies);
        // The scene's name is its path without ".scene.json", while the mesh takes the name Track
        // from the list.
        Assert.Equal(
            [(BundleEntryKind.Scene, "scenes/route"), (BundleEntryKind.Mesh, "Track")],
            routeEntries.Select(e => (e.Kind, e.Name)));

        var propsEntries = OpenBundle(Path.Combine(release, "props"), out var propsDependencies);
        Assert.Empty(propsDependencies);
        Assert.Equal(
            [(BundleEntryKind.Object, "props/bench"), (BundleEntryKind.Picture, "props/sign"), (BundleEntryKind.Text, "props/notes.txt")],
            propsEntries.Select(e => (e.Kind, e.Name)));
        // The picture's entry is as long as the source file, 300 bytes.
        Assert.Equal(new FileInfo(Path.Combine(source, "props", "sign.png")).Length, propsEntries.Single(e => e.Kind == BundleEntryKind.Picture).Length);

        // Without a time on the command line or in the list, the newest source file's time.
        Assert.Equal("30/11/2026 08:15:42", ManifestStepTests.ReadManifest(release).LastModifiedTime);
        // Authentic, but without plugins the game cannot run from it: one line for each core plugin.
        var verified = Tool.Run("verify", "--folder", release, "--public-key", _content.PublicKeyPath);
        Assert.Equal(1, verified.ExitCode);
        // Cuts each line at " (a " so that only the part naming the plugin type is compared, in
        // the order of CorePluginTypes.
        Assert.Equal(
            Vrt.Halvesta.Core.QelRuntimeAPI.CorePluginTypes.Select(t => $"bundles.json: no plugin bundle carries the core plugin {t.Name}"),
            verified.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line[..line.IndexOf(" (a ", StringComparison.Ordinal)]));
    }

    [Fact]
    public void Building_the_same_source_twice_gives_byte_identical_bundles_and_manifest()
    {
        var source = WriteSource();
        var first = Build(source, "r1");

        // The same files listed in another order, and a file browser's leftovers in a listed folder.
        File.WriteAllText(Path.Combine(source, "props", ".DS_Store"), "window positions");
        var list = Path.Combine(source, "bundle-list.json");
        // sign.png is now named by itself and again through its folder, so it comes first in the
        // list and appears twice. The build has to pack it once and in the same place as before.
        File.WriteAllText(list, File.ReadAllText(list).Replace("\"props/\"", "\"props/sign.png\", \"props/\"", StringComparison.Ordinal));
        // Rewriting the list gave it the current time, and the newest source time goes into the
        // manifest.
        File.SetLastWriteTimeUtc(list, SourceTime);
        var second = Build(source, "r2");

        // The signature is compared too, so signing the same manifest with the same key has to
        // give the same bytes.
        foreach (var name in new[] { "bundles.json", "bundles.json.drsig", "props", "route" })
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(first, name)), File.ReadAllBytes(Path.Combine(second, name)));
        }
    }

    public void Dispose() => _content.Dispose();

    private string Build(string source, string output)
    {
        Tool.Ok("build", "--source", source, "--out", _content[output], "--key", _content.PrivateKeyPath);
        return _content[output];
    }

    private string WriteSource()
    {
        var source = Directory.CreateDirectory(_content["source"]).FullName;
        Write(source, "scenes/route.scene.json", """{ "objects": [ { "name": "Track", "components": [] } ] }""");
        Write(source, "meshes/track.bin", "mesh bytes");
        Write(source, "props/bench.object.json", """{ "name": "Bench" }""");
        Write(source, "props/notes.txt", "Benches along platform 1.");
        File.WriteAllBytes(Path.Combine(source, "props", "sign.png"), ContentFixture.Bytes(300, 5));
        // Listing the folder "props/" takes in its files and leaves their kinds to the build; only
        // track.bin is given a kind and a name. The route bundle declares props as a dependency,
        // which the first test reads back from the bundle.
        Write(source, "bundle-list.json", """
            {
              "BundleBuildVersion": "1.0",
              "Bundles": [
                { "DiskName": "props", "HumanReadableName": "Station props", "Assets": ["props/"] },
                { "DiskName": "route", "HumanReadableName": "New Delhi To Kanpur Central", "DependentBundles": ["props"],
                  "Assets": ["scenes/route.scene.json", { "Path": "meshes/track.bin", "Kind": "Mesh", "Name": "Track" }] }
              ]
            }
            """);
        // Has to come after the last write, because each write sets a file's time to now. The
        // bundle list is stamped as well.
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            File.SetLastWriteTimeUtc(file, SourceTime);
        }

        return source;
    }

    private static void Write(string source, string relative, string text)
    {
        var path = Path.Combine(source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Opens a bundle file with a headless engine's bundle service, as the game does, and answers its table.</summary>
    private IReadOnlyList<BundleEntry> OpenBundle(string path, out IReadOnlyList<string> dependencies)
    {
        // The clock is manual and the log is captured, so the engine depends on neither real time
        // nor a log file.
        using var engine = new Engine(new EngineOptions
        {
            Paths = PlatformPaths.UnderHome(_content["engine-home"]),
            Clock = new ManualClock(),
            Log = new EngineLog(new CapturingLogSink()),
        });
        var request = engine.Bundles.OpenAsync(path);
        // Stops after 1,000 turns, so an open that never completes cannot hang the test run.
        for (var i = 0; i < 1000 && !request.IsDone; i++)
        {
            // The table is read on the pool; the request completes on the engine's thread.
            engine.RunPostedWork(TimeSpan.FromMilliseconds(5));
            engine.Step();
        }

        var bundle = request.Result;
        // Turns a failed open into a message with the path, instead of a null reference on the
        // next line.
        Assert.True(bundle is not null, path + " did not open");
        dependencies = bundle.Dependencies;
        // The engine is disposed on return, so callers use only the table's kinds, names and
        // lengths, not the contents.
        return bundle.Entries;
    }
}
