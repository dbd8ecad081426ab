/*
 * Checks which sizes the update accepts when the server's manifest or files state or send too
 * much. Serve publishes one bundle as a base with a single patch, lets the test alter the manifest
 * before it is written, and creates a device for that site. The tests then script the free disk
 * space, plant a partial file or enlarge published files on disk, run one Update and compare the
 * response with the exact error lines. Where it matters what was requested, nginx's access log is
 * the evidence.
 */
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Tests.ServerIntegration;

namespace Vrt.Halvesta.Tests.Core.Pipeline;

/// <summary>Sizes a server states or sends: the caps on what it may send, and stated sizes that do not fit in a file.</summary>
public sealed class ServerSizeTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    /// <summary>
    /// The base is 50,000 bytes, which the byte counts below rely on. Both arrays are shared by the
    /// tests and only read.
    /// </summary>
    private static readonly byte[] s_base = PublishedContent.RandomBytes(50_000, 81);
    private static readonly byte[] s_newer = PublishedContent.Edited(s_base, 82);

    /// <summary>
    /// The edit has to run before WriteFlat, since that call writes out the content the server will
    /// hold. The in-memory threshold goes to the device alone and changes nothing that is
    /// published.
    /// </summary>
    private (PublishedContent Content, Device Device, string Folder, string Site) Serve(float inMemoryMiB = 10f, Action<PublishedContent>? edit = null)
    {
        ServerAvailability.Require(server.MissingReason);
        var content = new PublishedContent(deltaPatching: true);
        content.AddChain("trains.bundle", s_base, s_newer);
        edit?.Invoke(content);
        var site = server.NewSite();
        content.WriteFlat(site.Folder, "Android");
        var device = new Device();
        device.Create(Device.Parameters(site.Address, inMemoryMiB: inMemoryMiB));
        return (content, device, site.Folder, Path.GetFileName(site.Folder));
    }

    /// <summary>
    /// Matches on the end of the path, so trains.bundle counts the base only: the patch's name ends
    /// in .p1.
    /// </summary>
    private long Sent(string site, string file) =>
        server.Requests("/" + site + "/").Where(r => r.Path.EndsWith("_" + file, StringComparison.Ordinal)).Sum(r => r.Bytes);

    [Fact]
    public void A_kept_base_is_capped_at_the_free_space_plus_what_is_kept()
    {
        var (content, device, _, site) = Serve();
        using var _d = device;
        using var seams = new PipelineSeams();
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(device.StagedDir).FullName, "trains.bundle.tmp"), s_base[..30_000]);

        // 30,000 kept and 30,000 free hold the 20,000 bytes left; the final write finds room again.
        seams.FreeDiskSpace(1_000_000, 30_000, 1_000_000);
        var response = device.Update();

        // Errors are checked before the response, so a failure shows the logged lines instead of
        // just two flags.
        Assert.Equal([], device.Reported().Concat(device.Errors));
        Assert.Equal(new RuntimePatcherResponse(true, true), response);
        device.AssertUpToDateWith(content);
        // 50,000 bytes less the 30,000 kept: only the rest of the base was sent.
        Assert.Equal(20_000, Sent(site, "trains.bundle"));
    }

    /// <summary>
    /// Pairs of patch size and resulting bundle size. Adding 1 to long.MaxValue wraps to a negative
    /// number, while -5 and 10 add up to a harmless-looking 5, so a check of the sum alone would
    /// let the last pair through.
    /// </summary>
    public static TheoryData<long, long> OverflowingSizes => new()
    {
        { long.MaxValue, 1 },
        { 1, long.MaxValue },
        { -5, 10 },
    };

    [Theory]
    [MemberData(nameof(OverflowingSizes))]
    public void Stated_sizes_past_what_a_file_can_hold_are_refused_before_anything_is_requested(long patchSize, long bundleSize)
    {
        var (_, device, _, site) = Serve(inMemoryMiB: 0f, edit: c =>
        {
            // The first patch of the only bundle, which the error below names as trains.bundle.p1.
            var patch = c.Manifest.Bundles![0].PatchData!.DeltaPatches![0];
            patch.Size = patchSize;
            patch.BundleSize = bundleSize;
        });
        using var _d = device;
        using var seams = new PipelineSeams();
        seams.FreeDiskSpace(1_000);

        var response = device.Update();

        Assert.Equal(new RuntimePatcherResponse(false, false), response);
        Assert.Equal("QEL Runtime Core: The sizes given for <trains.bundle.p1> are negative or past what a file can hold.", device.Reported()[0]);
        // The manifest may be fetched, as its name bundles.json has no dot before "bundle"; a
        // request for the base or the patch would match.
        Assert.DoesNotContain(server.Requests("/" + site + "/"), r => r.Path.Contains(".bundle", StringComparison.Ordinal));
    }

    [Fact]
    public void A_patch_patched_in_memory_is_held_to_the_memory_threshold_whatever_size_the_manifest_gives_it()
    {
        // The manifest claims 50 MiB for the patch while the threshold is 0.25 MiB, or 262,144
        // bytes. The error below names the threshold, which shows that the claimed size did not
        // raise the limit.
        var (_, device, folder, _) = Serve(inMemoryMiB: 0.25f, edit: c => c.Manifest.Bundles![0].PatchData!.DeltaPatches![0].Size = 50L << 20);
        using var _d = device;
        using var patch = File.OpenWrite(Path.Combine(folder, "Android_DeltaPatches_trains.bundle.p1"));
        // Appending keeps the real patch at the front and adds 1 MiB of zeros, enough to run past
        // 262,144 bytes.
        patch.Seek(0, SeekOrigin.End);
        patch.Write(new byte[1 << 20]);
        // Closed before the update so that the added bytes are in the file when nginx serves it.
        patch.Close();

        var response = device.Update();

        Assert.Equal(new RuntimePatcherResponse(false, false), response);
        Assert.Contains("FileStreamHandler: The file <trains.bundle.p1> goes on past its expected size of 262144 bytes. Not written.", device.Errors);
        Assert.Equal("QEL Runtime Core: Failed to obtain delta patch file with name <trains.bundle.p1>. Patching process will stop", device.Reported()[0]);
    }

    /// <summary>
    /// Each size is one byte past its cap: 64 MiB for the manifest and 64 KiB for its signature.
    /// </summary>
    public static TheoryData<string, int, string> OversizedManifestFiles => new()
    {
        { "bundles.json", (64 << 20) + 1, "QEL Runtime Core: Failed to download in memory the manifest file" },
        { "bundles.json.drsig", (64 << 10) + 1, "QEL Runtime Core: Failed to download in memory the manifest signature file" },
    };

    [Theory]
    [MemberData(nameof(OversizedManifestFiles))]
    public void A_manifest_or_signature_past_its_cap_is_refused(string file, int size, string error)
    {
        var (_, device, folder, _) = Serve();
        using var _d = device;
        var path = Path.Combine(folder, "Android_" + file);
        var bytes = File.ReadAllBytes(path);
        using (var stream = File.OpenWrite(path))
        {
            // The real content stays at the front and zeros fill the file up to exactly the wanted
            // size.
            stream.Write(bytes);
            stream.Write(new byte[size - bytes.Length]);
        }

        var response = device.Update();

        Assert.Equal(new RuntimePatcherResponse(false, false), response);
        Assert.Contains(error, device.Errors);
        Assert.Empty(device.FileNames());
    }
}
