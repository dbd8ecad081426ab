/*
 * Publishes one bundle as a delta chain on the loopback server, puts a device at a chosen point of
 * that chain, runs a single update and checks the response, the reported errors and the files left
 * on disk. Publish comes first in each test because it creates the content, the site folder and
 * the device; HoldVersion then fills the device's data folder, and deleted files, altered names or
 * disk limits are set up before Update runs. The version bytes in s_versions are shared by the
 * tests and only read. The server is shared too, so each Publish call takes a new site folder and
 * request checks are narrowed to it.
 */
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Tests.ServerIntegration;

namespace Vrt.Halvesta.Tests.Core.Pipeline;

/// <summary>Devices holding older versions receive delta chains made with our engine, from nginx on loopback.</summary>
public sealed class DeltaChainTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    // Four versions of one bundle: the base and three patches, the last exactly 256 KiB.
    private static readonly byte[][] s_versions = Versions(262_144);

    /// <summary>
    /// Each version is edited from the one before it, with fixed seeds, so a patch only makes sense
    /// on its direct predecessor. The base starts 300 bytes short because the three edits together
    /// must add 300: for 262,144 the base is 261,844 bytes.
    /// </summary>
    private static byte[][] Versions(int finalSize)
    {
        var v0 = PublishedContent.RandomBytes(finalSize - 300, 40);
        var v1 = PublishedContent.Edited(v0, 41);
        var v2 = PublishedContent.Edited(v1, 42);
        var v3 = PublishedContent.Edited(v2, 43);
        return [v0, v1, v2, v3];
    }

    /// <summary>
    /// The caller owns the returned device and must dispose it. The site path is the folder on
    /// disk, so tests can delete or rename served files after publishing.
    /// </summary>
    private (PublishedContent Content, Device Device, string Site) Publish(byte[][] versions, float inMemoryMiB, Action<PublishedContent>? edit = null)
    {
        ServerAvailability.Require(server.MissingReason);
        var content = new PublishedContent(deltaPatching: true);
        content.AddChain("route.bundle", versions);
        content.AddBundle("plain.bundle", PublishedContent.RandomBytes(2_000, 44));
        // Runs before WriteFlat, so a changed manifest is what the server hands out.
        edit?.Invoke(content);
        var site = server.NewSite();
        content.WriteFlat(site.Folder, "Android");
        var device = new Device();
        device.Create(Device.Parameters(site.Address, inMemoryMiB: inMemoryMiB));
        return (content, device, site.Folder);
    }

    /// <summary>The device holds version <paramref name="applied"/> of the chain, as a finished earlier update left it.</summary>
    private static void HoldVersion(Device device, PublishedContent content, byte[][] versions, int applied)
    {
        // Works on a copy: the served manifest must keep the whole chain, or the device would have
        // nothing left to fetch.
        var local = content.Manifest.DeepCopy();
        local.LastModifiedTime = "01/01/2026 10:00:00";
        var route = local.Bundles![0];
        // Index 0 is route.bundle because Publish adds it first. Keeping the first patches records
        // how far the device got: applied = 1 keeps p1 only, so p2 and p3 are still lacking, and
        // applied = 0 leaves an empty list.
        route.PatchData!.DeltaPatches = route.PatchData.DeltaPatches!.Take(applied).ToList();
        // The hash must describe the bytes written below, since manifest and file together stand
        // for one finished update.
        route.ContentHash = PublishedContent.Hash(versions[applied]);
        File.WriteAllBytes(Path.Combine(device.DataDir, "route.bundle"), versions[applied]);
        File.WriteAllBytes(Path.Combine(device.DataDir, "plain.bundle"), content.Final["plain.bundle"]);
        device.WriteManifest(local);
    }

    // 0.25 MiB is exactly the last version's size: equal is patched in memory, one byte more through files.
    [Theory]
    [InlineData(0, 0.25f, 262_144, 3, "memory")]
    [InlineData(1, 0.25f, 262_144, 2, "memory")]
    [InlineData(2, 0.25f, 262_145, 1, "files")]
    [InlineData(0, 0.25f, 262_145, 3, "files")]
    public void A_device_on_the_current_base_receives_only_the_patches_it_lacks(int applied, float thresholdMiB, int finalSize, int expectedPatches, string mode)
    {
        var versions = finalSize == s_versions[^1].Length ? s_versions : Versions(finalSize);
        // Guards the boundary cases: 0.25 × 1,048,576 is 262,144, so a length off by one byte
        // would silently test the other mode.
        Assert.Equal(finalSize, versions[^1].Length);
        var (content, device, site) = Publish(versions, thresholdMiB);
        using var _d = device;
        using var engine = new RecordingDeltaEngine();
        HoldVersion(device, content, versions, applied);

        var response = device.Update();

        // The first flag follows the outcome of the update; the second is true in the failing
        // tests of this class as well.
        Assert.Equal(new RuntimePatcherResponse(true, true), response);
        device.AssertUpToDateWith(content);
        // The chain has three patches, so the count is 3 minus the applied ones: a device at
        // version 1 needs two.
        Assert.Equal(expectedPatches, engine.Applies.Count);
        // The first step reads the installed bundle from disk in both modes; only later steps can
        // start from an intermediate result.
        Assert.Equal("route.bundle", engine.Applies[0].Basis);
        if (mode == "memory")
        {
            Assert.All(engine.Applies, a => Assert.Equal("memory", a.Output));
            Assert.All(engine.Applies.Skip(1), a => Assert.Equal("memory", a.Basis));
        }
        else
        {
            // Each step reads the previous step's intermediate file.
            Assert.All(engine.Applies, a => Assert.EndsWith(".tmpinc", a.Output, StringComparison.Ordinal));
            // Compares the two lists shifted by one: with three steps, outputs 1 and 2 must equal
            // bases 2 and 3. With a single step both lists are empty.
            Assert.Equal(engine.Applies.Select(a => a.Output).SkipLast(1), engine.Applies.Skip(1).Select(a => a.Basis));
        }

        // Patches only: no bundle came over the wire.
        // This site's own requests only: other tests of the class share the server.
        Assert.DoesNotContain(server.BytesSent("/" + Path.GetFileName(site) + "/").Keys, k => k.EndsWith("_route.bundle", StringComparison.Ordinal) || k.EndsWith("_plain.bundle", StringComparison.Ordinal));
    }

    /// <summary>
    /// HoldVersion is not called, so the device starts without a manifest or bundles and has to
    /// fetch the base before patching.
    /// </summary>
    [Fact]
    public void A_first_install_downloads_the_base_and_applies_the_whole_chain()
    {
        var (content, device, _) = Publish(s_versions, 0f);
        using var _d = device;
        using var engine = new RecordingDeltaEngine();

        var response = device.Update();

        Assert.Equal(new RuntimePatcherResponse(true, true), response);
        device.AssertUpToDateWith(content);
        Assert.Equal(3, engine.Applies.Count);
    }

    /// <summary>
    /// The device is at version 1 and p2 is still served, so the chain breaks at its second step,
    /// not at its start.
    /// </summary>
    [Fact]
    public void A_patch_missing_on_the_server_fails_the_update_and_keeps_the_old_bundle()
    {
        var (content, device, site) = Publish(s_versions, 0f);
        using var _d = device;
        HoldVersion(device, content, s_versions, 1);
        File.Delete(Path.Combine(site, "Android_DeltaPatches_route.bundle.p3"));
        // Read before the update, to compare with the manifest found afterwards.
        var before = device.Manifest();

        var response = device.Update();

        Assert.Equal(new RuntimePatcherResponse(false, true), response);
        Assert.Equal([true], device.FailedEvents);
        Assert.Equal(
            [
                "QEL Runtime Core: No delta patch file with name <route.bundle.p3> on server",
                "QEL Runtime Core: Failed to obtain delta patch file with name <route.bundle.p3>. Patching process will stop",
            ],
            device.Reported());
        // Version 1, not 2: a result that p2 could already have produced must not be installed
        // when p3 is missing.
        Assert.Equal(s_versions[1], device.Read("route.bundle"));

        // Nothing of the chain is left behind, and the manifest still describes the old content.
        Assert.Equal(["bundles.json", "plain.bundle", "route.bundle"], device.FileNames());
        Assert.Equal(before!.Bundles!.Select(b => b.ContentHash), device.Manifest()!.Bundles!.Select(b => b.ContentHash));
    }

    /// <summary>
    /// The 10 MiB threshold puts this 256 KiB bundle on the in-memory route, and holding version 2
    /// leaves p3 as the only step, so the truncated output comes from that step.
    /// </summary>
    [Fact]
    public void A_patch_that_rebuilds_the_wrong_length_fails_the_step_and_leaves_the_local_bundle()
    {
        var (content, device, _) = Publish(s_versions, 10f);
        using var _d = device;
        using var engine = new RecordingDeltaEngine { TruncateOutput = true };
        HoldVersion(device, content, s_versions, 2);

        var response = device.Update();

        Assert.Equal(new RuntimePatcherResponse(false, true), response);
        Assert.Equal(["QEL Runtime Core: Failed to patch asset bundle <ROUTE.BUNDLE>. Delta patch checksum error"], device.Reported());
        Assert.Equal(s_versions[2], device.Read("route.bundle"));
        Assert.Equal(["bundles.json", "plain.bundle", "route.bundle"], device.FileNames());
    }

    [Theory]
    [InlineData("../escape", false)]
    [InlineData("sub/p", false)]
    [InlineData("..", true)] // its temporary file "...tmpdelta" is a plain name
    public void A_patch_file_name_becomes_a_path_only_when_its_temporary_file_is_a_plain_name(string fileName, bool accepted)
    {
        // Index 2 is p3, the one patch a device at version 2 lacks, so the altered name is certain
        // to be met.
        var (content, device, site) = Publish(s_versions, 0f, c => c.Manifest.Bundles![0].PatchData!.DeltaPatches![2].FileName = fileName);
        using var _d = device;
        HoldVersion(device, content, s_versions, 2);
        if (accepted)
        {
            // The patch was still written under its p3 name, so the accepted case needs it moved
            // to where the altered name will be requested.
            File.Move(Path.Combine(site, "Android_DeltaPatches_route.bundle.p3"), Path.Combine(site, "Android_DeltaPatches_" + fileName));
        }

        var response = device.Update();

        Assert.Equal(new RuntimePatcherResponse(accepted, true), response);
        Assert.Equal(accepted ? s_versions[3] : s_versions[2], device.Read("route.bundle"));
        // Checks both directions: the refusal must be logged for a rejected name and must be
        // absent for the accepted one.
        Assert.Equal(!accepted, device.Errors.Any(e => e.StartsWith("QEL Runtime Core: Refused the delta patch file name <" + fileName + ">", StringComparison.Ordinal)));
        Assert.Equal(["bundles.json", "plain.bundle", "route.bundle"], device.FileNames());
        // This is where "../escape" plus the temporary suffix would land, one level above the data
        // folder.
        Assert.False(File.Exists(Path.Combine(device.DataDir, "..", "escape.tmpdelta")));
    }

    /// <summary>
    /// The checksum case runs with threshold 0, through files, and the signature case with 10 MiB,
    /// in memory, so the final check is exercised on both routes.
    /// </summary>
    [Theory]
    [InlineData("checksum", 0f)]
    [InlineData("signature", 10f)]
    public void A_rebuilt_bundle_that_does_not_verify_never_replaces_the_local_file(string wrong, float inMemoryMiB)
    {
        var (content, device, _) = Publish(s_versions, inMemoryMiB, c =>
        {
            var route = c.Manifest.Bundles![0];
            if (wrong == "checksum")
            {
                // A well-formed value, but computed over the single byte 1, so only the comparison
                // with the rebuilt bundle can fail.
                route.ErrorDetectionChecksum = Storage.TestKeys.Checksum([1]);
            }
            else
            {
                route.DigitalSignatureBase64 = Storage.TestKeys.Sign([1]);
            }
        });
        using var _d = device;
        HoldVersion(device, content, s_versions, 1);

        var response = device.Update();

        Assert.Equal(new RuntimePatcherResponse(false, true), response);
        Assert.Equal(["QEL Runtime Core: Failure in the last step of the delta patching process. Final bundle could not be reconstructed"], device.Reported());
        Assert.Equal(s_versions[1], device.Read("route.bundle"));
        Assert.Equal(["bundles.json", "plain.bundle", "route.bundle"], device.FileNames());
    }

    [Fact]
    public void A_patch_step_that_cannot_fit_beside_the_old_bundle_stops_before_downloading_the_patch()
    {
        var (content, device, site) = Publish(s_versions, 0f);
        using var _d = device;
        using var seams = new PipelineSeams();
        HoldVersion(device, content, s_versions, 2);
        var patch = content.Manifest.Bundles![0].PatchData!.DeltaPatches![2];
        // Leaves room for exactly the rebuilt bundle. The step needs the patch as well, so it
        // falls short by patch.Size bytes.
        seams.FreeDiskSpace(patch.BundleSize);

        var response = device.Update();

        Assert.Equal(new RuntimePatcherResponse(false, true), response);
        Assert.Equal($"QEL Runtime Core: Not enough free disk space for <route.bundle.p3>: {patch.Size + patch.BundleSize} bytes needed, {patch.BundleSize} bytes free.", Assert.Single(device.Reported()));
        // The refusal must come before the transfer, so the site's request log may not contain p3.
        Assert.DoesNotContain(server.Requests("/" + Path.GetFileName(site) + "/"), r => r.Path.EndsWith("route.bundle.p3", StringComparison.Ordinal));
        Assert.Equal(s_versions[2], device.Read("route.bundle"));
    }
}
