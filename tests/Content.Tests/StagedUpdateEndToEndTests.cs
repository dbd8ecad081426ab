using System.Text.Json;
using Morvane.Content.Builder;
using Morvane.Content.Tests.Support;

namespace Morvane.Content.Tests;

/// <summary>
/// The real game, headless, on a device that holds release 1: an update to release 2 whose last
/// delta patch the server lacks ends with the game in the route of release 1; so does a start
/// with no server at all; once the server has the patch, release 2 is installed byte for byte.
/// </summary>
[Collection(ReleasesCollection.Name)]
public sealed class StagedUpdateEndToEndTests(BuiltReleases releases, ContentSite site) : IClassFixture<ContentSite>, IDisposable
{
    private const string RouteStarted = "train selected";
    private const string NotFinished = "QEL Runtime Core: The update did not finish: the game starts on the installed release";
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(90);

    private readonly string _home = Directory.CreateTempSubdirectory("morvane-staged-device-").FullName;

    private string Content => Path.Combine(_home, "content");

    private string Log => Path.Combine(_home, "logs", "morvane-rail.log");

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [Fact]
    public void A_failed_update_starts_the_installed_release_online_and_offline_and_a_later_one_installs_the_new_release_whole()
    {
        ServerAvailability.Require(site.MissingReason);
        Assert.True(File.Exists(GameUnderTest.GameDll), "The game is built with the solution: " + GameUnderTest.GameDll);
        var online = WriteSettings(site.Port, "online");
        site.Serve(releases.Layout.Published(1));
        RunUntilTheRouteStarts(online);
        AssertInstalled(1);

        // Release 2 without the last of its delta patches: every other bundle can be staged.
        var lacking = Directory.CreateTempSubdirectory("morvane-release-2-lacking-").FullName;
        try
        {
            foreach (var file in Directory.GetFiles(releases.Layout.Published(2)))
            {
                File.Copy(file, Path.Combine(lacking, Path.GetFileName(file)));
            }

            var lastPatch = releases.Manifest(2).Bundles!.Last(b => b.PatchData?.DeltaPatches is { Count: > 0 }).PatchData!.DeltaPatches![^1];
            File.Delete(Path.Combine(lacking, BuiltReleases.Platform + "_DeltaPatches_" + lastPatch.FileName));
            site.Serve(lacking);
            RunUntilTheRouteStarts(online);
        }
        finally
        {
            Directory.Delete(lacking, recursive: true);
        }

        AssertInstalled(1);
        Assert.Equal(1, Lines(NotFinished));

        RunUntilTheRouteStarts(WriteSettings(LoopbackPorts.Free(), "offline"));
        AssertInstalled(1);
        Assert.Equal(2, Lines(NotFinished));

        site.Serve(releases.Layout.Published(2));
        RunUntilTheRouteStarts(online);
        AssertInstalled(2);
        Assert.False(Directory.Exists(Path.Combine(Content, ".staging")));
    }

    private void AssertInstalled(int release)
    {
        var manifest = releases.Manifest(release);
        foreach (var bundle in manifest.Bundles!)
        {
            Assert.True(releases.FinalBundle(release, bundle.DiskName!).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Content, bundle.DiskName!))), bundle.DiskName + " is not release " + release + "'s");
        }

        Assert.Equal(manifest.LastModifiedTime, BuiltReleases.ReadManifest(Path.Combine(Content, ContentReleases.ManifestName)).LastModifiedTime);
        Assert.Equal(manifest.Bundles!.Select(b => b.DiskName!).Append(ContentReleases.ManifestName).Order(StringComparer.Ordinal), Directory.GetFiles(Content).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal));
    }

    /// <summary>Starts the game and ends it once the route scene has started in this run.</summary>
    private void RunUntilTheRouteStarts(string settings)
    {
        var before = Lines(RouteStarted);
        using var game = GameUnderTest.Start(_home, settings);
        game.WaitUntil(() => Lines(RouteStarted) > before, s_limit, () => "the route started. Log: " + (File.Exists(Log) ? File.ReadAllText(Log) : "none"));
    }

    private int Lines(string text)
    {
        if (!File.Exists(Log))
        {
            return 0;
        }

        using var reader = new StreamReader(new FileStream(Log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return reader.ReadToEnd().Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>The game's settings for a server on the given loopback port, with the build's public key beside them.</summary>
    private string WriteSettings(int port, string name)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_home, "deployment-" + name)).FullName;
        Directory.CreateDirectory(Path.Combine(folder, "keys"));
        File.Copy(releases.Layout.PublicKey, Path.Combine(folder, "keys", "public-key.xml"));
        var settings = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(releases.Layout.Settings))!;
        settings["HttpServerAddress"] = JsonSerializer.SerializeToElement($"127.0.0.1:{port}/{ReleaseLayout.ServedFolder}");
        var path = Path.Combine(folder, "settings.json");
        File.WriteAllText(path, JsonSerializer.Serialize(settings));
        return path;
    }
}
