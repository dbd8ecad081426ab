/*
 * Runs whole updates that are expected to end with the device on the server's content: a first
 * install, a device already current, a newer release, and a release where just the manifest is
 * newer. Published puts a release on a new site and creates a device pointed at it, and a test may
 * then install older content before calling Update. Server traffic is compared with a reading
 * taken before the update, because the server is shared by the class.
 */
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Tests.ServerIntegration;

namespace Vrt.Halvesta.Tests.Core.Pipeline;

/// <summary>Whole updates against nginx on loopback, content published the way the build tool lays it out.</summary>
public sealed class UpdatePipelineTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    private const string Older = "01/01/2026 10:00:00";

    /// <summary>
    /// The signed flag goes both to the publisher and to the device parameters, so the two sides
    /// agree. The device is created but not updated, which leaves room for Install, and the caller
    /// has to dispose it.
    /// </summary>
    private (PublishedContent Content, Device Device) Published(PublishedContent content, bool signed = true, float inMemoryMiB = 10f, bool headless = true)
    {
        ServerAvailability.Require(server.MissingReason);
        var site = server.NewSite();
        content.WriteFlat(site.Folder, "Android", signed);
        var device = new Device();
        device.Create(Device.Parameters(site.Address, headless, signed, inMemoryMiB));
        return (content, device);
    }

    /// <summary>
    /// Sizes and seeds are fixed, so two calls give bundles with equal bytes and hashes. The
    /// one-byte bundle covers the smallest non-empty download.
    /// </summary>
    private static PublishedContent ThreeBundles()
    {
        var content = new PublishedContent();
        content.AddBundle("world.bundle", PublishedContent.RandomBytes(300_000, 1));
        content.AddBundle("trains.bundle", PublishedContent.RandomBytes(70_000, 2));
        content.AddBundle("plugins.bundle", PublishedContent.RandomBytes(1, 3));
        return content;
    }

    [Fact]
    public void A_first_install_downloads_every_bundle_and_records_the_server_manifest()
    {
        var (content, device) = Published(ThreeBundles());
        using var _ = device;

        var response = device.Update();

        Assert.Equal(new RuntimePatcherResponse(true, true), response);
        device.AssertUpToDateWith(content);
        Assert.Equal(1, device.CompletedEvents);
        Assert.Empty(device.FailedEvents);
        Assert.Empty(device.Reported());
    }

    [Fact]
    public void An_up_to_date_device_downloads_nothing_and_may_start()
    {
        var (content, device) = Published(ThreeBundles());
        using var _ = device;
        device.Install(content);
        // A baseline over all sites. It is taken after Install and subtracted below, which leaves
        // the bytes of this update.
        var sentBefore = server.BytesSent("/").Values.Sum();

        var response = device.Update();

        Assert.Equal(new RuntimePatcherResponse(false, true), response);
        Assert.Equal([true], device.FailedEvents);
        Assert.Equal(0, device.CompletedEvents);
        device.AssertUpToDateWith(content);

        // Only the manifest and its signature came over the wire.
        var manifestBytes = content.ManifestBytes().Length;
        // The lower bound proves that the manifest was fetched. The 1,024 bytes on top leave room
        // for the signature but not for world.bundle or trains.bundle.
        Assert.InRange(server.BytesSent("/").Values.Sum() - sentBefore, manifestBytes, manifestBytes + 1024);
    }

    [Fact]
    public void Newer_content_replaces_the_changed_bundles_whole_and_removes_what_the_server_dropped()
    {
        var old = ThreeBundles();
        old.Manifest.LastModifiedTime = Older;
        old.AddBundle("dropped.bundle", PublishedContent.RandomBytes(500, 9));
        var newer = new PublishedContent();
        // Same size and seed as in ThreeBundles, so this bundle is unchanged and must not be
        // requested. trains.bundle gets another size and seed and has to be fetched.
        newer.AddBundle("world.bundle", PublishedContent.RandomBytes(300_000, 1));
        newer.AddBundle("trains.bundle", PublishedContent.RandomBytes(80_000, 20));
        newer.AddBundle("plugins.bundle", PublishedContent.RandomBytes(1, 3));
        var (content, device) = Published(newer);
        using var _ = device;
        device.Install(old);
        File.WriteAllText(Path.Combine(device.DataDir, "leftover.tmp"), "from a killed run");
        // The server is shared by the class: only the requests of this update count.
        var before = server.Requests("/").Count;

        var response = device.Update();

        Assert.Equal(new RuntimePatcherResponse(true, true), response);
        device.AssertUpToDateWith(content);
        // Adds up the bytes per path, so a file fetched twice or in part would not come to exactly
        // 80,000 for trains.bundle.
        var sent = server.Requests("/").Skip(before).GroupBy(r => r.Path, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.Sum(r => r.Bytes), StringComparer.Ordinal);
        Assert.DoesNotContain(sent.Keys, k => k.EndsWith("Android_world.bundle", StringComparison.Ordinal));
        Assert.Contains(sent, kv => kv.Key.EndsWith("Android_trains.bundle", StringComparison.Ordinal) && kv.Value == 80_000);
    }

    [Fact]
    public void An_empty_plan_records_the_newer_manifest_and_succeeds()
    {
        // Both releases hold identical bundles and differ in their time stamp, so there is nothing
        // to fetch. The update still counts as applied, (true, true), where a device with the same
        // stamp gets (false, true).
        var old = ThreeBundles();
        old.Manifest.LastModifiedTime = Older;
        var (content, device) = Published(ThreeBundles());
        using var _ = device;
        device.Install(old);

        var response = device.Update();

        Assert.Equal(new RuntimePatcherResponse(true, true), response);
        // Recording the newer time matters: with the old one kept, the next start would again find
        // the server's content newer.
        Assert.Equal(content.Manifest.LastModifiedTime, device.Manifest()!.LastModifiedTime);
        Assert.Equal(1, device.CompletedEvents);
    }
}
