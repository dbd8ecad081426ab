/*
 * Runs whole updates on a fresh device against a local web server, to show how checksums and the
 * manifest's signature file change the outcome. Serve publishes two bundles and creates the
 * runtime. Each test then tampers with one side before calling Update: the device's staging
 * folder, or a file in the published site. Results are read from the response, the device's files
 * and errors, and the server's request log.
 */
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Tests.ServerIntegration;

namespace Vrt.Halvesta.Tests.Core.Pipeline;

/// <summary>Updates from servers that publish without signatures, and manifest or signature files that arrive empty.</summary>
public sealed class UnsignedUpdateTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    /// <summary>
    /// signedServer only decides whether the manifest's .drsig file is written; the bundle entries
    /// carry signatures either way. signedClient separately decides whether the device gets a
    /// public key and checks signatures.
    /// </summary>
    private (PublishedContent Content, Device Device, string Folder, string Site) Serve(bool signedServer, bool signedClient, bool checksums = true)
    {
        ServerAvailability.Require(server.MissingReason);
        var content = new PublishedContent();
        // Must be set before WriteFlat, which serialises the manifest into the site folder; a
        // later change would not reach the device.
        content.Manifest.VerifyIntegrityChecksum = checksums;
        content.AddBundle("big.bundle", PublishedContent.RandomBytes(300_000, 71));
        content.AddBundle("small.bundle", PublishedContent.RandomBytes(4_000, 72));
        var site = server.NewSite();
        content.WriteFlat(site.Folder, "Android", signedServer);
        var device = new Device();
        device.Create(Device.Parameters(site.Address, signed: signedClient));
        return (content, device, site.Folder, Path.GetFileName(site.Folder));
    }

    /// <summary>
    /// WriteFlat puts the platform and an underscore before each name, so the match is on the
    /// path's end, as in Android_big.bundle. Summing over the matching requests makes a repeated
    /// download show up as a larger total.
    /// </summary>
    private long Sent(string site, string file) =>
        server.Requests("/" + site + "/").Where(r => r.Path.EndsWith("_" + file, StringComparison.Ordinal)).Sum(r => r.Bytes);

    [Theory]
    [InlineData(false, 300_000)] // nothing would check the kept part: it is dropped
    [InlineData(true, 200_000)] // the checksum covers the kept part: it is continued
    public void A_kept_part_is_continued_only_when_a_checksum_covers_the_whole_file(bool checksums, long expectedSent)
    {
        var (content, device, _, site) = Serve(signedServer: false, signedClient: false, checksums);
        using var _d = device;
        // With checksums the kept part is the bundle's true first 100,000 bytes, leaving 300,000 -
        // 100,000 = 200,000 to send. Without them it is unrelated random bytes, so continuing
        // after it would also fail the content comparison below.
        var foreign = checksums ? content.Final["big.bundle"][..100_000] : PublishedContent.RandomBytes(100_000, 99);
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(device.StagedDir).FullName, "big.bundle.tmp"), foreign);

        var response = device.Update();

        Assert.Equal(new RuntimePatcherResponse(true, true), response);
        device.AssertUpToDateWith(content);
        Assert.Equal(expectedSent, Sent(site, "big.bundle"));
    }

    public static TheoryData<bool, string, byte[]?, string?> EmptyFileCases => new()
    {
        // signed client, server file replaced, its bytes (null: removed), the error (null: the update succeeds)
        { false, "bundles.json.drsig", [], null },
        { false, "bundles.json.drsig", null, null },
        { false, "bundles.json.drsig", "c2lnbmVk"u8.ToArray(), "QEL Runtime Core: Server contains signed data but client is not setup for it!" },
        { true, "bundles.json.drsig", [], "QEL Runtime Core: No manifest signature file" },
        { true, "bundles.json.drsig", null, "QEL Runtime Core: No manifest signature file" },
        { false, "bundles.json", [], "QEL Runtime Core: No or invalid manifest data received!" },
        { true, "bundles.json", [], "QEL Runtime Core: No or invalid manifest data received!" },
    };

    [Theory]
    [MemberData(nameof(EmptyFileCases))]
    public void Empty_or_missing_manifest_and_signature_files_are_told_apart_from_ones_with_content(bool signedClient, string file, byte[]? bytes, string? error)
    {
        // The server side is always signed here, so that a .drsig file exists to be emptied,
        // removed or replaced.
        var (content, device, folder, _) = Serve(signedServer: true, signedClient);
        using var _d = device;
        var path = Path.Combine(folder, "Android_" + file);
        if (bytes is null)
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllBytes(path, bytes);
        }

        var response = device.Update();

        if (error is null)
        {
            Assert.Equal(new RuntimePatcherResponse(true, true), response);
            device.AssertUpToDateWith(content);
        }
        else
        {
            Assert.Equal(new RuntimePatcherResponse(false, false), response);
            Assert.Contains(error, device.Errors);
            // FileNames lists only the top of the data folder, so this shows that no bundle or
            // manifest was installed; it says nothing about the staging folder.
            Assert.Empty(device.FileNames());
        }
    }
}
