/*
 * Runs one release through two other backends, an FTP server with a folder per platform and a
 * bucket endpoint with flat object names. Both tests publish the same content: a bundle downloaded
 * whole and a bundle built from a base and two patches. Each configures a fresh device for its
 * backend, updates it and compares every final file with the published bytes. The FTP test also
 * covers continuing a partly downloaded bundle.
 */
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.PatchesServerIntegration;
using Vrt.Halvesta.PatchesServerIntegration.ServerHandlers;
using Vrt.Halvesta.Tests.ServerIntegration;

namespace Vrt.Halvesta.Tests.Core.Pipeline;

/// <summary>The same update, whole bundles and a delta chain, over FTP and from the bucket stand-in.</summary>
public sealed class UpdateBackendTests(ContentServerFixture web, FtpContentServerFixture ftp)
    : IClassFixture<ContentServerFixture>, IClassFixture<FtpContentServerFixture>
{
    /// <summary>
    /// Each edit appends 100 bytes, giving versions of 90,000, 90,100 and 90,200 bytes. A fresh
    /// device must therefore fetch the base and apply p1 and then p2, since each patch is made
    /// against the version before it.
    /// </summary>
    private static readonly byte[][] s_versions = Versions();

    private static byte[][] Versions()
    {
        var v0 = PublishedContent.RandomBytes(90_000, 81);
        var v1 = PublishedContent.Edited(v0, 82);
        return [v0, v1, PublishedContent.Edited(v1, 83)];
    }

    private static PublishedContent Content()
    {
        var content = new PublishedContent(deltaPatching: true);
        content.AddBundle("world.bundle", PublishedContent.RandomBytes(200_000, 84));
        content.AddChain("route.bundle", s_versions);
        return content;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a killed run left part of a bundle: the restart command continues it
    public void An_update_over_ftp_downloads_from_the_platform_folder_and_applies_its_delta_patches(bool keptPart)
    {
        // Checked before anything else on the fixture: when there is a missing reason no server
        // was started, and reading Port would fail.
        ServerAvailability.Require(ftp.MissingReason);
        var content = Content();
        // Both cases publish into this same folder, because the fixture is shared by the class.
        // Fixed seeds make the bundles identical, so the second run overwrites them with the same
        // bytes.
        var site = Directory.CreateDirectory(Path.Combine(ftp.Root, "release")).FullName;
        content.WriteFolders(site, "Android");
        using var device = new Device();
        // Built only to borrow the manifest name, patch folder name and public key; the address
        // goes unused.
        var parameters = Device.Parameters(string.Empty);
        device.Create(new QelRuntimeParameters
        {
            BackendServer = typeof(FtpServerHandler).FullName!,
            FtpServerAddress = "ftp://127.0.0.1:" + ftp.Port + "/release",
            FtpDownloadUsername = FtpContentServerFixture.User,
            FtpDownloadPassword = ftp.Password,
            FtpConnectionTimeout = 10_000,
            BundlesManifestFileName = parameters.BundlesManifestFileName,
            OctoDeltasFolderName = parameters.OctoDeltasFolderName,
            HeadlessLibraryMode = true,
            UseDigitalSignedBundles = true,
            PublicKeyDataFile = parameters.PublicKeyDataFile,
            InMemoryPatchingBundleSizeThreshold = 0f,
        });
        if (keptPart)
        {
            // Leaves the first 50,000 of the bundle's 200,000 bytes under the staging name with
            // .tmp. They are genuine bytes, so the continued file can still match its published
            // signature and checksum.
            File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(device.StagedDir).FullName, "world.bundle.tmp"), content.Final["world.bundle"][..50_000]);
        }

        Assert.Equal(new RuntimePatcherResponse(true, true), device.Update());
        device.AssertUpToDateWith(content);
        // Compares presence with keptPart, so the log line must appear when a part was kept and
        // must be absent when none was.
        Assert.Equal(keptPart, device.T.Lines(Morvane.Platform.Logging.LogLevel.Info).Contains("QEL Runtime Core: Resuming bundle <world.bundle> after the 50000 bytes kept from an interrupted download."));
    }

    [Fact]
    public void An_update_from_the_bucket_stand_in_reads_the_flat_object_names()
    {
        ServerAvailability.Require(web.MissingReason);
        var content = Content();
        var site = web.NewSite();
        // The local server's request paths start with the site's folder name, so that name can act
        // as the bucket.
        var bucket = Path.GetFileName(site.Folder);
        content.WriteFlat(site.Folder, "Android");
        using var device = new Device();
        var handler = new GoogleCloudStorageHandler { Endpoint = "http://127.0.0.1:" + web.Port };
        // Put in place before Create, so that the runtime works with this handler and its local
        // endpoint.
        using var scope = PatchesServerHandlerFactory.Substitute(handler);
        var parameters = Device.Parameters(string.Empty);
        device.Create(new QelRuntimeParameters
        {
            BackendServer = typeof(GoogleCloudStorageHandler).FullName!,
            GoogleCloudStorageBucket = bucket,
            BundlesManifestFileName = parameters.BundlesManifestFileName,
            OctoDeltasFolderName = parameters.OctoDeltasFolderName,
            HeadlessLibraryMode = true,
            UseDigitalSignedBundles = true,
            PublicKeyDataFile = parameters.PublicKeyDataFile,
            InMemoryPatchingBundleSizeThreshold = 10f,
        });

        Assert.Equal(new RuntimePatcherResponse(true, true), device.Update());
        device.AssertUpToDateWith(content);
        // The last patch is published as DeltaPatches/route.bundle.p2, and WriteFlat turns the
        // slash into an underscore after the platform prefix. Finding this path in the log shows
        // that the handler asked for the flat name and that the chain was followed to its end.
        Assert.Contains(web.Requests("/" + bucket + "/"), r => r.Path == "/" + bucket + "/Android_DeltaPatches_route.bundle.p2");
    }
}
