using System.Diagnostics;
using System.Globalization;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;
using Vrt.Halvesta.Tests.ServerIntegration;

namespace Vrt.Halvesta.Tests.Core.Pipeline;

/// <summary>
/// The real game, headless, killed (SIGKILL) at a random moment of its update twenty times in a
/// row, with fixed seeds, against a slow nginx: whatever each kill interrupted (a download, a
/// patch step, a record line, the switch, the cleanup), the device holds one whole release after
/// it, the next start carries on, and the run after the last kill leaves exactly the published
/// files and no temporary file.
/// </summary>
public sealed class UpdateSoakTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    private const int Kills = 20;

    private const int Seed = 20261224;

    // Kills land up to this long after a start has fetched the manifest: on the slow port a
    // start finishes a small bundle or two before it is killed, so twenty starts get through
    // most of the update and into every kind of step, and the last start has the rest to do.
    private const int LongestKillDelayMs = 3000;

    // What one kill may cost beyond the bytes the update needs: the part of a download in flight
    // that the kernel had buffered, or a patch file fetched again for a patch step it cut.
    private const long AllowancePerKill = 1 << 20;

    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(60);
    private static readonly string[] s_temporarySuffixes = [LocalStoragePaths.TemporaryFileSuffix, LocalStoragePaths.DownloadedPatchSuffix, LocalStoragePaths.PatchingIntermediateSuffix];

    // The device holds an older release. The newer one has fifteen small changed bundles that a
    // start on the slow port finishes in under a second, one large one that reaches the disk a
    // mebibyte at a time (so kills land inside it and it resumes), a route bundle whose new base
    // comes with two patches, and one bundle left as it was.
    private const int SmallBundle = 400_000;

    private static (PublishedContent Old, PublishedContent New) Releases()
    {
        var old = new PublishedContent("01/01/2026 10:00:00", deltaPatching: true);
        old.AddChain("route.bundle", PublishedContent.RandomBytes(600_000, 300));
        old.AddBundle("keep.bundle", PublishedContent.RandomBytes(10_000, 301));

        var v0 = PublishedContent.RandomBytes(800_000, 310);
        var v1 = PublishedContent.Edited(v0, 311, tail: 200_000);
        var v2 = PublishedContent.Edited(v1, 312, tail: 200_000);
        var newer = new PublishedContent(deltaPatching: true);
        for (var i = 1; i <= 16; i++)
        {
            if (i == 3)
            {
                newer.AddChain("route.bundle", v0, v1, v2);
            }

            newer.AddBundle("b" + i + ".bundle", PublishedContent.RandomBytes(i == 6 ? 3_000_000 : SmallBundle, 320 + i));
        }

        newer.AddBundle("keep.bundle", old.Final["keep.bundle"]);
        return (old, newer);
    }

    [Fact]
    public void Twenty_kills_at_random_moments_of_an_update_end_in_exactly_the_published_files()
    {
        ServerAvailability.Require(server.MissingReason);
        Assert.True(File.Exists(GameUnderTest.GameDll), "The game is built with the solution: " + GameUnderTest.GameDll);
        var (old, newer) = Releases();
        var site = server.NewSite();
        newer.WriteFlat(site.Folder, "LinuxPlayer");
        var prefix = "/" + Path.GetFileName(site.Folder) + "/";
        var manifestPath = prefix + "LinuxPlayer_" + PublishedContent.ManifestName;
        var home = Directory.CreateTempSubdirectory("morvane-soak-").FullName;
        var watch = Stopwatch.StartNew();
        try
        {
            var content = Directory.CreateDirectory(Path.Combine(home, "content")).FullName;
            foreach (var (name, bytes) in old.Final)
            {
                File.WriteAllBytes(Path.Combine(content, name), bytes);
            }

            File.WriteAllBytes(Path.Combine(content, PublishedContent.ManifestName), ManifestJson.ToUtf8(old.Manifest));
            var slow = GameUnderTest.WriteSettings(home, "slow", site.SlowAddress);
            var random = new Random(Seed);
            for (var kill = 1; kill <= Kills; kill++)
            {
                var delay = random.Next(LongestKillDelayMs + 1);
                var manifestsBefore = server.Requests(manifestPath).Count;
                using (var game = GameUnderTest.Start(home, slow))
                {
                    game.WaitUntil(() => server.Requests(manifestPath).Count > manifestsBefore, s_limit, "asking for the manifest");
                    Thread.Sleep(delay);
                    game.Kill();
                }

                TestContext.Current.SendDiagnosticMessage($"kill {kill}: {delay} ms after the manifest; left {string.Join(", ", Directory.GetFiles(content).Order(StringComparer.Ordinal).Select(f => Path.GetFileName(f) + " " + new FileInfo(f).Length))}");
                AssertOneWholeRelease(content, kill);
            }

            using (var last = GameUnderTest.Start(home, GameUnderTest.WriteSettings(home, "fast", site.Address)))
            {
                last.WaitUntil(() => IsComplete(content, newer), s_limit, "updated and cleaned up");
                last.Kill();
            }

            foreach (var (name, bytes) in newer.Final)
            {
                Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(content, name))), name + " differs from the published one");
            }

            Assert.Equal(newer.ManifestJsonText(), ManifestJson.ToJson(ManifestJson.FromUtf8(File.ReadAllBytes(Path.Combine(content, PublishedContent.ManifestName)))!));
            var names = Directory.GetFiles(content).Select(Path.GetFileName).ToArray();
            Assert.DoesNotContain(names, n => s_temporarySuffixes.Any(s => n!.EndsWith(s, StringComparison.Ordinal)));
            Assert.Equal(newer.Final.Keys.Append(PublishedContent.ManifestName).Order(StringComparer.Ordinal), names.Order(StringComparer.Ordinal));

            // The files the update needs: every changed bundle (the route's new base) and its patches.
            var needed = newer.Files.Where(f => f.Key != "keep.bundle").Sum(f => (long)f.Value.Length);
            var requests = server.Requests(prefix);
            var sent = requests.Sum(r => r.Bytes);
            var bundlesSent = requests.Where(r => !r.Path.Contains(PublishedContent.ManifestName, StringComparison.Ordinal)).Sum(r => r.Bytes);
            TestContext.Current.SendDiagnosticMessage(string.Create(CultureInfo.InvariantCulture,
                $"soak: {Kills} kills and a last run in {watch.Elapsed.TotalSeconds:F1} s; nginx sent {sent} bytes ({bundlesSent} of bundles and patches) for content of {needed} bytes: {(double)bundlesSent / needed:F3} times the content, {requests.Count} requests"));
            Assert.InRange(bundlesSent, needed, needed + (Kills * AllowancePerKill));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>
    /// After a kill the device holds one whole release, the old or the new, with every file its
    /// manifest lists as the manifest says, unless the kill cut a committed switch, which the next
    /// start finishes from its journal.
    /// </summary>
    private static void AssertOneWholeRelease(string content, int kill)
    {
        if (File.Exists(Path.Combine(content, ".staging", "switch")))
        {
            return;
        }

        var manifest = GameUnderTest.ReadManifest(Path.Combine(content, PublishedContent.ManifestName))!;
        Assert.False(string.IsNullOrEmpty(manifest.LastModifiedTime), $"after kill {kill} the manifest is not a complete one");
        foreach (var bundle in manifest.Bundles!)
        {
            Assert.Equal(bundle.ContentHash, PublishedContent.Hash(File.ReadAllBytes(Path.Combine(content, bundle.DiskName!))));
        }
    }

    private static bool IsComplete(string content, PublishedContent newer) =>
        GameUnderTest.ReadManifest(Path.Combine(content, PublishedContent.ManifestName))?.LastModifiedTime == newer.Manifest.LastModifiedTime
        && Directory.GetFiles(content).All(f => Path.GetFileName(f) == PublishedContent.ManifestName || newer.Final.ContainsKey(Path.GetFileName(f)));
}
