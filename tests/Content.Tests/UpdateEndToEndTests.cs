/*
 * Runs the built game as a separate process against nginx and judges it from outside: by the files
 * in its content folder, the lines in its log and the requests the site recorded. Each test writes
 * settings into its home folder, publishes a release on the site, runs the game until the route
 * starts, then compares bundle bytes and request paths. The built releases and the site are shared
 * between tests, so requests are read from an index taken before the first run.
 */
using System.Text.Json;
using Morvane.Content.Builder;
using Morvane.Content.Tests.Support;

namespace Morvane.Content.Tests;

/// <summary>
/// The real game, headless, updates from nginx on loopback: a new device takes release 1 whole,
/// the same device then takes release 2 as delta patches, and each time the game goes on through
/// plugin loading and the main menu level into the route.
/// </summary>
[Collection(ReleasesCollection.Name)]
public sealed class UpdateEndToEndTests(BuiltReleases releases, ContentSite site) : IClassFixture<ContentSite>, IDisposable
{
    // Gettrains says so when the route scene starts: the last step of the bootstrap came through.
    private const string RouteStarted = "train selected";
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(90);

    /// <summary>
    /// xUnit creates the class anew for each test, so each starts with an empty device. Both runs
    /// of the first test share this folder, which makes the second run an update.
    /// </summary>
    private readonly string _home = Directory.CreateTempSubdirectory("morvane-content-device-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [Fact]
    public void A_new_device_downloads_release_one_whole_then_release_two_as_patches_and_drives_both()
    {
        // Comes before any use of the site: without nginx its folder is empty and its port stays
        // 0.
        ServerAvailability.Require(site.MissingReason);
        Assert.True(File.Exists(GameUnderTest.GameDll), "The game is built with the solution: " + GameUnderTest.GameDll);
        var settings = WriteSettings();
        var content = Path.Combine(_home, "content");
        var log = Path.Combine(_home, "logs", "morvane-rail.log");

        site.Serve(releases.Layout.Published(1));
        // The site is shared by the class: count only the requests of this device.
        var from = site.Requests().Count;
        RunUntilTheRouteStarts(settings, log);
        var first = site.Requests(from);
        var bundles = releases.Manifest(1).Bundles!.Select(b => b.DiskName!).ToList();
        foreach (var name in bundles)
        {
            Assert.Equal(releases.FinalBundle(1, name), File.ReadAllBytes(Path.Combine(content, name)));
            Assert.Single(first, r => r.Path == Url(name) && r.Status == 200);
        }

        Assert.DoesNotContain(first, r => r.Path.Contains("DeltaPatches", StringComparison.Ordinal));

        site.Serve(releases.Layout.Published(2));
        RunUntilTheRouteStarts(settings, log);
        // Skips the first run's requests too: with from = 3 and 10 requests in the first run,
        // reading starts at index 13.
        var second = site.Requests(from + first.Count);
        foreach (var name in bundles)
        {
            Assert.Equal(releases.FinalBundle(2, name), File.ReadAllBytes(Path.Combine(content, name)));
            // Checks only release 1's names, so a bundle that release 2 adds may still be
            // downloaded whole.
            Assert.DoesNotContain(second, r => r.Path == Url(name));
        }

        var patches = releases.Manifest(2).Bundles!.SelectMany(b => b.PatchData?.DeltaPatches ?? []).Select(p => Url("DeltaPatches/" + p.FileName)).ToList();
        Assert.Equal(BuiltReleases.ChangedBundles.Length, patches.Count);
        // Both sides are sorted because download order does not matter; a patch fetched twice
        // would still fail the comparison.
        Assert.Equal(patches.Order(StringComparer.Ordinal), second.Where(r => r.Path.Contains("DeltaPatches", StringComparison.Ordinal) && r.Status == 200).Select(r => r.Path).Order(StringComparer.Ordinal));
        Assert.Equal("24/12/2026 12:00:00", BuiltReleases.ReadManifest(Path.Combine(content, ContentReleases.ManifestName)).LastModifiedTime);

        long whole = first.Sum(r => r.Bytes), update = second.Sum(r => r.Bytes);
        TestContext.Current.SendDiagnosticMessage($"Release 1, whole: {first.Count} requests, {whole:N0} bytes sent. Release 2 by patches: {second.Count} requests, {update:N0} bytes sent.");
        // If the first download sent 1,000,000 bytes, the update must send fewer than 250,000.
        Assert.True(update * 4 < whole, $"The update sends {update:N0} bytes, a small part of the {whole:N0} of the first download.");
    }

    [Fact]
    public void A_new_device_on_release_two_takes_each_patched_bundle_as_its_base_and_patches()
    {
        ServerAvailability.Require(site.MissingReason);
        var settings = WriteSettings();
        site.Serve(releases.Layout.Published(2));
        var from = site.Requests().Count;

        RunUntilTheRouteStarts(settings, Path.Combine(_home, "logs", "morvane-rail.log"));

        var requests = site.Requests(from);
        foreach (var bundle in releases.Manifest(2).Bundles!)
        {
            Assert.Equal(releases.FinalBundle(2, bundle.DiskName!), File.ReadAllBytes(Path.Combine(_home, "content", bundle.DiskName!)));
            // A patched bundle is also requested once under its own name, as the base its patches
            // apply to.
            Assert.Single(requests, r => r.Path == Url(bundle.DiskName!) && r.Status == 200);
            foreach (var patch in bundle.PatchData?.DeltaPatches ?? [])
            {
                Assert.Single(requests, r => r.Path == Url("DeltaPatches/" + patch.FileName) && r.Status == 200);
            }
        }
    }

    /// <summary>
    /// Slashes become underscores, so "DeltaPatches/x" ends in "LinuxPlayer_DeltaPatches_x".
    /// </summary>
    private string Url(string name) => "/" + ReleaseLayout.ServedFolder + "/" + BuiltReleases.Platform + "_" + name.Replace('/', '_');

    /// <summary>Starts the game and ends it once the route scene has started in this run.</summary>
    private void RunUntilTheRouteStarts(string settings, string log)
    {
        // The log may already hold a start from an earlier run in this home, so the wait is for a
        // higher count: from 1 to 2, for instance.
        var before = Starts(log);
        using var game = GameUnderTest.Start(_home, settings);
        game.WaitUntil(() => Starts(log) > before, s_limit, () => "the route started. Log: " + (File.Exists(log) ? File.ReadAllText(log) : "none"));
    }

    private static int Starts(string log)
    {
        if (!File.Exists(log))
        {
            return 0;
        }

        // The game may still have the log open for writing, so the sharing flags must allow that.
        using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return reader.ReadToEnd().Split('\n').Count(l => l.Contains(RouteStarted, StringComparison.Ordinal));
    }

    /// <summary>The game's settings for this site, with the build's public key beside them.</summary>
    private string WriteSettings()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_home, "deployment")).FullName;
        Directory.CreateDirectory(Path.Combine(folder, "keys"));
        // File.Copy refuses to overwrite, so this method can run only once per home folder.
        File.Copy(releases.Layout.PublicKey, Path.Combine(folder, "keys", "public-key.xml"));
        var settings = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(releases.Layout.Settings))!;
        // Only the address is replaced, because the port is chosen at run time; the other settings
        // pass through as read.
        settings["HttpServerAddress"] = JsonSerializer.SerializeToElement($"127.0.0.1:{site.Port}/{ReleaseLayout.ServedFolder}");
        var path = Path.Combine(folder, "settings.json");
        File.WriteAllText(path, JsonSerializer.Serialize(settings));
        return path;
    }
}
