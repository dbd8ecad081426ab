/*
 * Runs whole updates against a real nginx and checks both the outcome and how many bytes the
 * server sent. Start publishes two bundles, puts a scripted handler in front of the HTTP one and
 * creates a device. A test then plants a partial file in the staging folder or scripts the free
 * disk space, calls Update once, and reads the response, the reported errors and the access log.
 * The device and the handler scope belong to the test, which has to dispose both.
 */
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.PatchesServerIntegration;
using Vrt.Halvesta.PatchesServerIntegration.ServerHandlers;
using Vrt.Halvesta.Tests.ServerIntegration;

namespace Vrt.Halvesta.Tests.Core.Pipeline;

/// <summary>A download that a killed run left half-done goes on from where it stopped; a disk that cannot hold the next file stops the update first.</summary>
public sealed class ResumeAndDiskSpaceTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    private const int Kept = 100_000;

    /// <summary>
    /// The substitution comes before the device is created, so the runtime is set up with the
    /// scripted handler already in place. Site is the bare folder name, which starts the request
    /// paths in the log.
    /// </summary>
    private (PublishedContent Content, Device Device, ScriptedHandler Handler, IDisposable Scope, string Site) Start()
    {
        ServerAvailability.Require(server.MissingReason);
        var content = new PublishedContent();
        content.AddBundle("big.bundle", PublishedContent.RandomBytes(300_000, 91));
        content.AddBundle("small.bundle", PublishedContent.RandomBytes(5_000, 92));
        var site = server.NewSite();
        content.WriteFlat(site.Folder, "Android");
        var handler = new ScriptedHandler(new HttpServerHandler());
        var scope = PatchesServerHandlerFactory.Substitute(handler);
        var device = new Device();
        device.Create(Device.Parameters(site.Address));
        return (content, device, handler, scope, Path.GetFileName(site.Folder));
    }

    /// <summary>
    /// Adds up the body bytes of all GETs for the file, so a resumed part and a later full download
    /// both count. The underscore matches the flat published names, such as Android_big.bundle.
    /// </summary>
    private long Sent(string site, string file) =>
        server.Requests("/" + site + "/").Where(r => r.Path.EndsWith("_" + file, StringComparison.Ordinal)).Sum(r => r.Bytes);

    [Theory]
    [InlineData(false, 300_000 - Kept)]
    [InlineData(true, 300_000)] // a server without ranges sends it all again
    public void A_kept_partial_download_is_continued_and_the_whole_file_verified(bool serverIgnoresRanges, long expectedSent)
    {
        var (content, device, handler, scope, site) = Start();
        using var _ = device;
        using var _s = scope;
        handler.IgnoreRanges = serverIgnoresRanges;
        // The planted part is a true prefix of the bundle, so a request from byte 100,000 leaves
        // 200,000 bytes to send.
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(device.StagedDir).FullName, "big.bundle.tmp"), content.Final["big.bundle"][..Kept]);

        var response = device.Update();

        Assert.Equal(new RuntimePatcherResponse(true, true), response);
        device.AssertUpToDateWith(content);
        Assert.Equal(expectedSent, Sent(site, "big.bundle"));
        Assert.Empty(device.Reported());
    }

    [Fact]
    public void A_kept_part_that_does_not_belong_to_the_file_is_dropped_and_the_bundle_downloaded_whole_without_using_a_re_fetch()
    {
        var (content, device, handler, scope, site) = Start();
        using var _ = device;
        using var _s = scope;
        handler.DamagedDownloads["small.bundle"] = 2;
        // Same length as a real part but other bytes, so the mismatch can only show once content
        // is checked.
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(device.StagedDir).FullName, "big.bundle.tmp"), PublishedContent.RandomBytes(Kept, 99));

        var response = device.Update();

        // Both re-fetches were still there for the damaged small bundle.
        Assert.Equal(new RuntimePatcherResponse(true, true), response);
        device.AssertUpToDateWith(content);
        // The 200,000 bytes after the planted part come first, then the whole 300,000 once the
        // joined file is rejected: 500,000 in all.
        Assert.Equal(300_000 - Kept + 300_000, Sent(site, "big.bundle"));
        Assert.Equal(2, device.Errors.Count(e => e.StartsWith("QEL Runtime Core: Re fetching bundle with name <small.bundle>", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The two bundles add up to 305,000 bytes. One byte less fails the check of the whole update;
    /// exactly 305,000 passes it, and 299,999 free is then one byte short for big.bundle.
    /// </summary>
    [Theory]
    [InlineData(304_999L, 304_999L, "the staged update", 305_000)] // the whole update, beside the installed release
    [InlineData(305_000L, 299_999L, "big.bundle", 300_000)] // space taken by something else meanwhile
    public void A_disk_that_cannot_hold_the_update_stops_it_with_one_line_before_downloading(long freeAtStart, long freeLater, string file, long needed)
    {
        var (_, device, _, scope, site) = Start();
        using var _ = device;
        using var _s = scope;
        using var seams = new PipelineSeams();
        seams.FreeDiskSpace(freeAtStart, freeLater);

        var response = device.Update();

        Assert.Equal(new RuntimePatcherResponse(false, false), response);
        Assert.Equal("QEL Runtime Core: Not enough free disk space for <" + file + ">: " + needed + " bytes needed, " + freeLater + " bytes free.", device.Reported()[0]);
        Assert.Equal(0, Sent(site, "big.bundle"));
        Assert.Empty(device.FileNames());
    }
}
