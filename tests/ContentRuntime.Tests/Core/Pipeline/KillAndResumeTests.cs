using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;
using Vrt.Halvesta.Tests.ServerIntegration;

namespace Vrt.Halvesta.Tests.Core.Pipeline;

/// <summary>
/// The real game updating from a slow nginx is killed (SIGKILL) at several points; a second run
/// finishes, downloading only what was missing, and leaves exactly the server's files.
/// </summary>
public sealed class KillAndResumeTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    private const int BundleSize = 1 << 20;
    private const int LargeBundleSize = 3 << 20;
    private const long KillAllowance = 1 << 20;
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(60);

    // The old release the device holds and the new one on the server: four whole bundles and a
    // route bundle whose base changed, with two patches of about 300 KB each.
    private static (PublishedContent Old, PublishedContent New) Releases()
    {
        var oldRoute = PublishedContent.RandomBytes(BundleSize, 100);
        var old = new PublishedContent("01/01/2026 10:00:00", deltaPatching: true);
        old.AddChain("route.bundle", oldRoute);
        old.AddBundle("keep.bundle", PublishedContent.RandomBytes(10_000, 101));

        var v0 = PublishedContent.RandomBytes(BundleSize, 110);
        var v1 = PublishedContent.Edited(v0, 111, tail: 300_000);
        var v2 = PublishedContent.Edited(v1, 112, tail: 300_000);
        var newer = new PublishedContent(deltaPatching: true);
        for (var i = 1; i <= 4; i++)
        {
            // b2 is larger than the writer's output buffer, so part of it reaches the disk before the kill.
            newer.AddBundle("b" + i + ".bundle", PublishedContent.RandomBytes(i == 2 ? LargeBundleSize : BundleSize, 120 + i));
        }

        newer.AddChain("route.bundle", v0, v1, v2);
        newer.AddBundle("keep.bundle", old.Final["keep.bundle"]);
        return (old, newer);
    }

    public static TheoryData<string> KillPoints => new() { "after two bundles", "mid-file", "mid-file of a bundle of 1 MiB", "between a base and its patches" };

    [Theory]
    [MemberData(nameof(KillPoints))]
    public void A_killed_update_resumes_and_downloads_only_what_was_missing(string killPoint)
    {
        ServerAvailability.Require(server.MissingReason);
        Assert.True(File.Exists(GameUnderTest.GameDll), "The game is built with the solution: " + GameUnderTest.GameDll);
        var (old, newer) = Releases();
        var site = server.NewSite();
        newer.WriteFlat(site.Folder, "LinuxPlayer");
        var home = Directory.CreateTempSubdirectory("morvane-kill-").FullName;
        try
        {
            var content = Directory.CreateDirectory(Path.Combine(home, "content")).FullName;
            foreach (var (name, bytes) in old.Final)
            {
                File.WriteAllBytes(Path.Combine(content, name), bytes);
            }

            var manifestPath = Path.Combine(content, PublishedContent.ManifestName);
            File.WriteAllBytes(manifestPath, ManifestJson.ToUtf8(old.Manifest));

            using (var first = GameUnderTest.Start(home, GameUnderTest.WriteSettings(home, "slow", site.SlowAddress)))
            {
                first.WaitUntil(() => KillPointReached(killPoint, content, newer), s_limit, "at the kill point " + killPoint);
                first.Kill();
            }

            // Killed before its switch: the installed release is still whole, its manifest complete.
            Assert.Equal(old.ManifestJsonText(), ManifestJson.ToJson(GameUnderTest.ReadManifest(manifestPath)!));
            foreach (var (name, bytes) in old.Final)
            {
                Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(content, name))), name + " is no longer the installed one");
            }

            using (var second = GameUnderTest.Start(home, GameUnderTest.WriteSettings(home, "fast", site.Address)))
            {
                second.WaitUntil(() => GameUnderTest.ReadManifest(manifestPath)?.LastModifiedTime == newer.Manifest.LastModifiedTime, s_limit, "updated");

                // Recorded before the cleanup that follows it; let that finish too.
                second.WaitUntil(() => !Directory.GetFiles(content).Any(f => !IsFinal(f, newer)), s_limit, "cleaned up");
                second.Kill();
            }

            foreach (var (name, bytes) in newer.Final)
            {
                Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(content, name))), name + " differs from the server's");
            }

            Assert.Equal(newer.Final.Keys.Append(PublishedContent.ManifestName).Order(StringComparer.Ordinal), Directory.GetFiles(content).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.Equal(newer.ManifestJsonText(), ManifestJson.ToJson(GameUnderTest.ReadManifest(manifestPath)!));

            // Every file came over the wire about once: what a kill cut off is all that is sent again.
            var sent = server.Requests("/" + Path.GetFileName(site.Folder) + "/");
            foreach (var (name, bytes) in newer.Files)
            {
                var path = "/" + Path.GetFileName(site.Folder) + "/LinuxPlayer_" + name.Replace('/', '_');
                var total = sent.Where(r => r.Path == path).Sum(r => r.Bytes);
                var needed = name == "keep.bundle" ? 0 : bytes.Length;
                TestContext.Current.SendDiagnosticMessage($"{killPoint}: {name} sent {total} of {bytes.Length} bytes");
                Assert.InRange(total, needed, needed + KillAllowance);
            }
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    private static bool IsFinal(string path, PublishedContent newer)
    {
        var name = Path.GetFileName(path);
        return name == PublishedContent.ManifestName || newer.Final.ContainsKey(name);
    }

    private static bool KillPointReached(string killPoint, string content, PublishedContent newer)
    {
        var record = StagingRecord(content);
        switch (killPoint)
        {
            case "after two bundles":
                return record.Count(r => !r.BaseOnly && r.Name.StartsWith('b')) >= 2;
            case "mid-file":
                var partial = new FileInfo(Path.Combine(content, ".staging", "files", "b2.bundle.tmp"));
                return partial.Exists && partial.Length > LargeBundleSize / 2;
            case "mid-file of a bundle of 1 MiB":
                // What was received reaches the disk within 64 KiB, so even a small file has a part to resume from.
                var small = new FileInfo(Path.Combine(content, ".staging", "files", "b1.bundle.tmp"));
                return small.Exists && small.Length > BundleSize / 4;
            default:
                return record.Any(r => r.BaseOnly && r.Name == "route.bundle");
        }
    }

    /// <summary>The lines of the staging record the game appends to, read as it writes them: a line still being written is left out.</summary>
    private static List<(bool BaseOnly, string Name)> StagingRecord(string content)
    {
        var path = Path.Combine(content, ".staging", "record");
        var lines = new List<(bool, string)>();
        if (!File.Exists(path))
        {
            return lines;
        }

        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(file);
        while (reader.ReadLine() is { } line)
        {
            try
            {
                if (line.Length > 2 && ManifestJson.BundleFromUtf8(System.Text.Encoding.UTF8.GetBytes(line[2..])) is { DiskName: { } name })
                {
                    lines.Add((line[0] == 'B', name));
                }
            }
            catch (System.Text.Json.JsonException)
            {
                // Still being written.
            }
        }

        return lines;
    }
}
