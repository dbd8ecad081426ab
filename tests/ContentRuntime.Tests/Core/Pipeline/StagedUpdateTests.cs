/*
 * Takes a device with an old release installed through updates that fail, are cut short or meet an
 * endless file, and checks what is left on disk after each. Start publishes the newer release and
 * installs the old one but creates no runtime, so a test can set up its fault first. Restart then
 * plays the next start of the game on the same device, either against the real server or against a
 * port where nothing answers. AssertInstalled shows that the old release is intact, and the access
 * log shows what was sent again. The runtime API is static, so it has to be reset between starts.
 */
using Vrt.Halvesta.Core;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;
using Vrt.Halvesta.Core.PatchesServerIntegration;
using Vrt.Halvesta.PatchesServerIntegration.ServerHandlers;
using Vrt.Halvesta.Tests.ServerIntegration;
using Vrt.Halvesta.Tests.Support;

namespace Vrt.Halvesta.Tests.Core.Pipeline;

/// <summary>
/// An update is staged beside the installed release and switched in at once: a failed update
/// leaves the installed release whole and playable, offline too, and a switch cut short is
/// finished by the next start.
/// </summary>
public sealed class StagedUpdateTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    private const string Older = "01/01/2026 10:00:00";
    private const string NotFinished = "QEL Runtime Core: The update did not finish: the game starts on the installed release 1.0, and the next update goes on from what is staged.";

    private static readonly byte[] s_oldBase = PublishedContent.RandomBytes(60_000, 301);
    private static readonly byte[] s_newBase = PublishedContent.RandomBytes(50_000, 302);

    /// <summary>
    /// Builds both releases anew on each call, so a test may change one and publish it again. Only
    /// the route bundle has a patch in the newer release; the others are chains of a base alone.
    /// </summary>
    private static (PublishedContent Old, PublishedContent New) Releases()
    {
        // With delta patching every bundle has a base; one without patches is downloaded whole when its base changes.
        var old = new PublishedContent(Older, deltaPatching: true) { Manifest = { BundleBuildVersion = "1.0" } };
        old.AddChain("a.bundle", PublishedContent.RandomBytes(40_000, 303));
        old.AddChain("route.bundle", s_oldBase);
        old.AddChain("c.bundle", PublishedContent.RandomBytes(30_000, 304));
        // Absent from the newer release. As AssertInstalled goes through the old release's files,
        // it also catches a failed update that removed this one too early.
        old.AddChain("gone.bundle", PublishedContent.RandomBytes(1_000, 305));

        var newer = new PublishedContent(deltaPatching: true);
        newer.AddChain("a.bundle", PublishedContent.RandomBytes(41_000, 306));
        newer.AddChain("route.bundle", s_newBase, PublishedContent.Edited(s_newBase, 307));
        newer.AddChain("c.bundle", PublishedContent.RandomBytes(31_000, 308));
        return (old, newer);
    }

    /// <summary>
    /// Callers create the device's runtime themselves, after any handler substitution or change to
    /// the published folder.
    /// </summary>
    private (Device Device, PublishedContent Old, PublishedContent New, string Folder, string Address) Start()
    {
        ServerAvailability.Require(server.MissingReason);
        var (old, newer) = Releases();
        var site = server.NewSite();
        newer.WriteFlat(site.Folder, "Android");
        var device = new Device();
        device.Install(old);
        return (device, old, newer, site.Folder, site.Address);
    }

    /// <summary>
    /// Counts by the end of the path, so route.bundle means the chain's base and leaves out its
    /// patch, whose name ends in .p1.
    /// </summary>
    private long Sent(string folder, string file) =>
        server.Requests("/" + Path.GetFileName(folder) + "/").Where(r => r.Path.EndsWith("_" + file, StringComparison.Ordinal)).Sum(r => r.Bytes);

    /// <summary>A start of the game on the same device: a new runtime, against the given server.</summary>
    private static RuntimePatcherResponse Restart(Device device, string address)
    {
        // Drops the runtime of the previous start first; the files on the device stay, and they
        // are what the new start has to work from.
        QelRuntimeAPI.Reset();
        device.Create(Device.Parameters(address));
        return device.Update();
    }

    /// <summary>
    /// Compares each file of the release byte for byte and then the manifest text. Other files,
    /// such as staged ones, are not looked at.
    /// </summary>
    private static void AssertInstalled(Device device, PublishedContent release)
    {
        foreach (var (name, bytes) in release.Final)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(device.Read(name)), name + " is not the installed release's");
        }

        Assert.Equal(release.ManifestJsonText(), ManifestJson.ToJson(device.Manifest()!));
    }

    public static TheoryData<string> Failures => new() { "the last bundle keeps arriving damaged", "a delta patch the server lacks", "the server locked after the first bundle" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_update_leaves_the_installed_release_playable_offline_and_finishes_later_from_what_was_staged(string failure)
    {
        var (device, old, newer, folder, address) = Start();
        using var _d = device;
        var handler = new ScriptedHandler(new HttpServerHandler());
        switch (failure)
        {
            case "the last bundle keeps arriving damaged":
                // One download and its two re-fetches all arrive damaged, which uses up the
                // attempts; with two damaged ones the bundle would still get through.
                handler.DamagedDownloads["c.bundle"] = 3;
                break;
            case "a delta patch the server lacks":
                // Moved aside under a name that is not requested, so the server answers that the
                // patch is missing, and it can be put back later for the run that finishes.
                File.Move(Path.Combine(folder, "Android_DeltaPatches_route.bundle.p1"), Path.Combine(folder, "held-back"));
                break;
            default:
                handler.LockAfterDownloads = 1;
                break;
        }

        // The scripted faults end with this scope, so both restarts below run without them.
        using (PatchesServerHandlerFactory.Substitute(handler))
        {
            device.Create(Device.Parameters(address));
            // The first flag is false because the update failed, the second true because the
            // installed release can still be started.
            Assert.Equal(new RuntimePatcherResponse(false, true), device.Update());
        }

        AssertInstalled(device, old);
        Assert.Contains(NotFinished, device.T.Lines(Morvane.Platform.Logging.LogLevel.Warning));
        Assert.Contains("a.bundle", device.StagedFinished());

        // Offline: the installed release still starts, and says why it is the old one.
        var offline = Restart(device, "127.0.0.1:" + LoopbackPorts.Free());
        // Nothing listens on the free port, so this start has only the files on the device to go
        // by.
        Assert.Equal(new RuntimePatcherResponse(false, true), offline);
        AssertInstalled(device, old);
        // One warning from the failed run and one from the offline start, as the device's log
        // spans both.
        Assert.Equal(2, device.T.Lines(Morvane.Platform.Logging.LogLevel.Warning).Count(l => l == NotFinished));

        if (File.Exists(Path.Combine(folder, "held-back")))
        {
            File.Move(Path.Combine(folder, "held-back"), Path.Combine(folder, "Android_DeltaPatches_route.bundle.p1"));
        }

        // The lock lets just a.bundle through. In the other two cases the base of route.bundle was
        // staged as well, even where its patch could not be had.
        var staged = failure == "the server locked after the first bundle" ? ["a.bundle"] : new[] { "a.bundle", "route.bundle" };
        // Taken before the finishing run and compared after it: equal totals mean that not one
        // byte of these files was sent again.
        var sentBefore = staged.Select(f => Sent(folder, f)).ToArray();
        Assert.Equal(new RuntimePatcherResponse(true, true), Restart(device, address));
        device.AssertUpToDateWith(newer);
        // A finished switch leaves no staging folder behind.
        Assert.False(Directory.Exists(Path.Combine(device.DataDir, ".staging")));

        // What the failed run staged (a bundle, a chain's base) was not sent again.
        Assert.Equal(sentBefore, staged.Select(f => Sent(folder, f)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_switch_cut_short_after_its_commit_is_finished_by_the_next_start_even_offline(int movedBeforeTheCut)
    {
        var (device, _, newer, _, address) = Start();
        using var _d = device;
        device.Create(Device.Parameters(address));
        // Throws when the switch reaches the given step, so the three cases stop it at different
        // points after the commit, with the staged release only partly in place or not at all.
        QelRuntimeAPI.SwitchStepHook = step =>
        {
            if (step == movedBeforeTheCut)
            {
                throw new IOException("The power went off.");
            }
        };
        try
        {
            // Nothing whole to start on until the switch is finished: the failure handler says so.
            Assert.Equal(new RuntimePatcherResponse(false, false), device.Update());
        }
        finally
        {
            // The hook is static. Left in place, it would also break the switch that the restart
            // below has to finish, and could reach into other tests.
            QelRuntimeAPI.SwitchStepHook = null;
        }

        Assert.Equal("The power went off.", device.Reported()[0]);

        // Staged files are new as a rule: writing one is not worth a warning.
        Assert.DoesNotContain(device.T.Lines(Morvane.Platform.Logging.LogLevel.Warning), l => l.StartsWith("FileStreamHandler: No file with path", StringComparison.Ordinal));

        var offline = Restart(device, "127.0.0.1:" + LoopbackPorts.Free());

        // The first flag is false as no server could be reached, yet the device now holds the
        // newer release: the staged files alone were enough to finish.
        Assert.Equal(new RuntimePatcherResponse(false, true), offline);
        device.AssertUpToDateWith(newer);
        Assert.Contains("QEL Runtime Core: Finishing the switch to the staged release that an interrupted update had committed.", device.T.Lines(Morvane.Platform.Logging.LogLevel.Warning));
    }

    /// <summary>
    /// Without a recorded size, four times the first patch's small result stays below the floor, so
    /// the bound is 16 MiB, or 16,777,216 bytes.
    /// </summary>
    [Theory]
    [InlineData(true, 50_000)] // the size the publishing tool recorded
    [InlineData(false, 16 << 20)] // no size recorded: four times the first patch's result, at least 16 MiB
    public void An_endless_base_is_cut_off_at_its_bound_not_at_the_free_disk(bool recorded, long bound)
    {
        var (device, old, _, folder, address) = Start();
        using var _d = device;
        // A fresh copy of the release, published over the one Start wrote, so that its manifest
        // can carry the recorded size.
        var (_, newer) = Releases();
        if (recorded)
        {
            newer.Manifest.Bundles!.Single(b => b.DiskName == "route.bundle").PatchData!.BaseBundleSize = s_newBase.Length;
        }

        newer.WriteFlat(folder, "Android");
        using (var file = new FileStream(Path.Combine(folder, "Android_route.bundle"), FileMode.Open, FileAccess.Write))
        {
            // Grows the published base to 1 GiB. Its first 50,000 bytes are still the right ones,
            // so only its length is wrong.
            file.SetLength(1L << 30);
        }

        device.Create(Device.Parameters(address));
        Assert.Equal(new RuntimePatcherResponse(false, true), device.Update());

        Assert.Contains("FileStreamHandler: The file <route> goes on past its expected size of " + bound + " bytes. Not written.", device.Errors);
        AssertInstalled(device, old);
        // The base is tried three times, and each try reads at least up to the bound. The 8 MiB on
        // top of each allows for what nginx had already sent when the client stopped reading. For
        // a bound of 50,000 the range is 150,000 to 25,315,824 bytes, far below the 1 GiB file.
        Assert.InRange(Sent(folder, "route.bundle"), 3 * bound, 3 * (bound + (8L << 20)));
    }
}
