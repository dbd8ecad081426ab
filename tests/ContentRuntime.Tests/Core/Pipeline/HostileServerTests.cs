using System.Security.Cryptography;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;
using Vrt.Halvesta.Core.PatchesServerIntegration;
using Vrt.Halvesta.PatchesServerIntegration.ServerHandlers;
using Vrt.Halvesta.Tests.ServerIntegration;
using Vrt.Halvesta.Tests.Storage;

namespace Vrt.Halvesta.Tests.Core.Pipeline;

/// <summary>
/// Servers that lie, break off or aim outside the content folder, against a device that holds a
/// complete older release: every update ends without installing anything, the device can still
/// start on what it had (byte for byte the installed release), and nothing beside the content
/// folder changed.
/// </summary>
public sealed class HostileServerTests(ContentServerFixture server, FaultServerFixture faults) : IClassFixture<ContentServerFixture>, IClassFixture<FaultServerFixture>
{
    private const string Older = "01/01/2026 10:00:00";
    private const string GaveUp = "QEL Runtime Core: Gave up after 2 attempts. Failed to download asset bundle <WORLD.BUNDLE>";

    // A hostile server must not be able to make the device send or store much more than this.
    private const long SentLimit = 32 << 20;

    private static readonly byte[] s_oldWorld = PublishedContent.RandomBytes(100_000, 201);
    private static readonly byte[] s_newWorld = PublishedContent.Edited(s_oldWorld, 202, tail: 20_000);
    private static readonly byte[] s_trains = PublishedContent.RandomBytes(20_000, 203);

    /// <summary>One hostile server: the two releases, what is done to the served one, and what the device must report.</summary>
    /// <param name="Chains">Both releases keep world.bundle as a delta chain, so the update patches instead of downloading.</param>
    /// <param name="Replay">The server holds the older release and the device the newer one.</param>
    /// <param name="Edit">Changes the served release before it is written and signed; gets the sentinel folder.</param>
    /// <param name="Spoil">Changes the served files afterwards; gets the site folder.</param>
    /// <param name="Detour">world.bundle comes from the fault server: "stall" (goes quiet mid-body) or "cut" (body cut short).</param>
    /// <param name="Line">An error line the log must hold.</param>
    /// <param name="Reported">The give-up errors the failure path reports.</param>
    /// <param name="NoBundleAsked">The update stops before it asks the server for any bundle.</param>
    private sealed record Hostility(
        bool Chains = false,
        bool Replay = false,
        Action<PublishedContent, string>? Edit = null,
        Action<string>? Spoil = null,
        string? Detour = null,
        string? Line = null,
        string[]? Reported = null,
        bool NoBundleAsked = false);

    private static readonly Dictionary<string, Hostility> s_cases = new(StringComparer.Ordinal)
    {
        ["a manifest whose signature does not match"] = new(
            Spoil: site => File.WriteAllText(Path.Combine(site, "Android_" + PublishedContent.ManifestName + ".drsig"), TestKeys.Sign("another manifest"u8.ToArray())),
            Line: "QEL Runtime Core: Remote manifest file is not authentic!",
            NoBundleAsked: true),
        ["a replayed older signed manifest"] = new(Replay: true, NoBundleAsked: true),
        ["a bundle with a flipped byte"] = new(
            Spoil: site => FlipByte(Path.Combine(site, "Android_world.bundle"), 50_000),
            Line: "FileStreamHandler: Checksum validation failed for file <world>!",
            Reported: [GaveUp]),
        ["a download cut short"] = new(Detour: "cut", Reported: [GaveUp]),
        ["a server that stops answering mid-body"] = new(Detour: "stall", Reported: [GaveUp]),
        ["a body longer than the manifest says, without end in sight"] = new(
            Spoil: site => ExtendSparsely(Path.Combine(site, "Android_world.bundle"), 1L << 30),
            Line: "FileStreamHandler: The file <world> goes on past its expected size of " + s_newWorld.Length + " bytes. Not written.",
            Reported: [GaveUp]),
        ["a bundle named ../escaped.bundle"] = new(
            Edit: (release, _) => AddFirst(release, "../escaped.bundle"),
            Line: "FileStreamHandler: Refused the file name <../escaped.bundle>: only a plain file name inside the local content folder is allowed.",
            NoBundleAsked: true),
        ["a bundle named by an absolute path"] = new(
            Edit: (release, sentinel) => AddFirst(release, Path.Combine(sentinel, "victim.bundle")),
            Line: "FileStreamHandler: Refused the file name <",
            NoBundleAsked: true),
        ["a bundle named by a device name"] = new(
            Edit: (release, _) => AddFirst(release, "CON.bundle"),
            Line: "FileStreamHandler: Refused the file name <CON.bundle>: only a plain file name inside the local content folder is allowed.",
            NoBundleAsked: true),
        ["a delta patch named with a separator"] = new(
            Chains: true,
            Edit: (release, _) => release.Manifest.Bundles!.Single(b => b.DiskName == "world.bundle").PatchData!.DeltaPatches![0].FileName = "../sentinel/victim",
            Spoil: site => File.Copy(Path.Combine(site, "Android_DeltaPatches_world.bundle.p1"), Path.Combine(site, "Android_DeltaPatches_.._sentinel_victim")),
            Line: "QEL Runtime Core: Refused the delta patch file name <../sentinel/victim>: only a plain file name is allowed."),
    };

    public static TheoryData<string> Cases => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_server_leaves_the_installed_release_and_everything_beside_it_as_it_was(string name)
    {
        ServerAvailability.Require(server.MissingReason);
        var hostility = s_cases[name];
        using var device = new Device();
        var sentinel = Directory.CreateDirectory(Path.Combine(device.T.Home, "sentinel")).FullName;
        File.WriteAllBytes(Path.Combine(sentinel, "victim.bundle"), PublishedContent.RandomBytes(1_000, 204));
        File.WriteAllText(Path.Combine(device.T.Home, "beside-the-content.txt"), "left alone");

        var (older, newer) = Releases(hostility.Chains);
        var (installed, served) = hostility.Replay ? (newer, older) : (older, newer);
        hostility.Edit?.Invoke(served, sentinel);
        var site = server.NewSite();
        served.WriteFlat(site.Folder, device.Platform);
        hostility.Spoil?.Invoke(site.Folder);
        device.Install(installed);
        var outside = Outside(device);

        using var seams = hostility.Detour == "stall" ? new TransferSeams() : null;
        using var handler = PatchesServerHandlerFactory.Substitute(Handler(hostility.Detour, site.Address));
        device.Create(Device.Parameters(site.Address));

        var response = device.Update();

        Assert.Equal(new RuntimePatcherResponse(false, true), response);
        Assert.Equal([true], device.FailedEvents);
        Assert.Equal(hostility.Reported ?? [], device.Reported().Where(r => r.StartsWith("QEL Runtime Core: Gave up", StringComparison.Ordinal)));
        if (hostility.Line is { } line)
        {
            Assert.Contains(device.Errors, e => e.StartsWith(line, StringComparison.Ordinal));
        }

        // Still the installed release, byte for byte, with its complete manifest: the game starts on it.
        Assert.Equal(installed.Final.Keys.Append(PublishedContent.ManifestName).Order(StringComparer.Ordinal), device.FileNames());
        foreach (var (file, bytes) in installed.Final)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(device.Read(file)), file + " is no longer the installed one");
        }

        Assert.Equal(installed.ManifestJsonText(), ManifestJson.ToJson(device.Manifest()!));
        Assert.Equal(outside, Outside(device));
        var requests = server.Requests("/" + Path.GetFileName(site.Folder) + "/");
        var sent = requests.Sum(r => r.Bytes);
        TestContext.Current.SendDiagnosticMessage($"{name}: nginx sent {sent} bytes; reported: {string.Join(" | ", device.Reported())}");
        Assert.InRange(sent, 0, SentLimit);
        if (hostility.NoBundleAsked)
        {
            Assert.DoesNotContain(requests, r => r.Path.EndsWith(".bundle", StringComparison.Ordinal));
        }
    }

    private static (PublishedContent Older, PublishedContent Newer) Releases(bool chains)
    {
        var older = new PublishedContent(Older, deltaPatching: chains);
        var newer = new PublishedContent(deltaPatching: chains);
        if (chains)
        {
            older.AddChain("world.bundle", s_oldWorld);
            newer.AddChain("world.bundle", s_oldWorld, s_newWorld);
        }
        else
        {
            older.AddBundle("world.bundle", s_oldWorld);
            newer.AddBundle("world.bundle", s_newWorld);
        }

        older.AddBundle("trains.bundle", s_trains);
        newer.AddBundle("trains.bundle", s_trains);
        return (older, newer);
    }

    private PatchesServerHandlerBase Handler(string? detour, string address)
    {
        var content = new HttpServerHandler();
        if (detour is null)
        {
            return content;
        }

        faults.ClearRequests();
        var (faultAddress, asked) = detour == "stall" ? (faults.HostAndPort, "stall.bundle") : (faults.CutShortHostAndPort, "world.bundle");
        return new DetouredHandler(content, new HttpServerHandler(), Device.Parameters(faultAddress), "world.bundle", asked);
    }

    // First in the list, so the update meets it before it records anything.
    private static void AddFirst(PublishedContent release, string diskName)
    {
        var entry = release.AddBundle(diskName, PublishedContent.RandomBytes(5_000, 205));
        release.Manifest.Bundles!.Remove(entry);
        release.Manifest.Bundles.Insert(0, entry);
    }

    private static void FlipByte(string path, int offset)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[offset] ^= 0x01;
        File.WriteAllBytes(path, bytes);
    }

    // The real bytes first, then a gigabyte of holes: endless as far as one download goes, without using the disk.
    private static void ExtendSparsely(string path, long length)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
        file.SetLength(length);
    }

    /// <summary>Every folder and file under the device's home outside its content folder, with a digest of each file.</summary>
    private static SortedDictionary<string, string> Outside(Device device)
    {
        var content = Path.GetFullPath(device.DataDir);
        var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFileSystemEntries(device.T.Home, "*", SearchOption.AllDirectories))
        {
            var full = Path.GetFullPath(path);
            if (full == content || full.StartsWith(content + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                continue;
            }

            entries[Path.GetRelativePath(device.T.Home, full)] = File.Exists(full) ? Convert.ToHexString(SHA1.HashData(File.ReadAllBytes(full))) : "folder";
        }

        return entries;
    }
}
