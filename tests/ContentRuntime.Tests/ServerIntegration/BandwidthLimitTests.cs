/*
 * Checks the download bandwidth limit end to end: handlers are set up with a limit, then two
 * downloads from a local nginx run together through one handler, and the bytes come back for
 * comparison. The limited case reads the rate from the handler's own measurement, while the
 * unlimited case goes by wall-clock time. A negative limit needs no server, since initialisation
 * must refuse it.
 */
using System.Diagnostics;
using Morvane.Platform.Logging;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.PatchesServerIntegration;
using Vrt.Halvesta.PatchesServerIntegration.ServerHandlers;

namespace Vrt.Halvesta.Tests.ServerIntegration;

public sealed class BandwidthLimitTests(NginxFixture nginx) : IClassFixture<NginxFixture>
{
    /// <summary>
    /// Bytes per second for the handler as a whole: 204,800, so the five percent band runs from
    /// 194,560 to 215,040.
    /// </summary>
    private const long Limit = 200 * 1024;

    [Fact]
    public void Two_downloads_at_once_share_one_limit_and_keep_to_it_within_five_percent()
    {
        ServerAvailability.Require(nginx.MissingReason);
        using var t = new ServerTestEngine();
        var handler = Initialised(Limit);

        // Two bundles side by side, about 3 s at the limit: each lane alone would get the whole rate.
        var bodies = DownloadTwice(t, handler);
        // Read only after both downloads have finished, so the count must equal two whole bundles;
        // a missed or doubly counted chunk fails the exact comparison below.
        var (bytes, active) = handler.Bandwidth!.Measured;

        Assert.All(bodies, body => Assert.Equal(NginxFixture.Bundle, body));
        Assert.Equal(2L * NginxFixture.Bundle.Length, bytes);
        var rate = bytes / active.TotalSeconds;
        TestContext.Current.SendDiagnosticMessage($"{bytes} bytes in {active.TotalMilliseconds:F0} ms: {rate:F0} B/s against {Limit} B/s.");
        Assert.InRange(rate, Limit * 0.95, Limit * 1.05);
    }

    [Fact]
    public void A_limit_of_0_leaves_downloads_unlimited()
    {
        ServerAvailability.Require(nginx.MissingReason);
        using var t = new ServerTestEngine();
        var handler = Initialised(0);

        var watch = Stopwatch.StartNew();
        var bodies = DownloadTwice(t, handler);

        // At the other test's limit this would take 3 s; on loopback it takes milliseconds.
        Assert.All(bodies, body => Assert.Equal(NginxFixture.Bundle, body));
        Assert.InRange(watch.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void A_negative_limit_leaves_every_backend_uninitialised_with_one_line()
    {
        using var t = new ServerTestEngine();
        // Each backend gets its address or bucket, and FTP its account too, so that the limit is
        // what the refusal names.
        var parameters = new QelRuntimeParameters
        {
            HttpServerAddress = "127.0.0.1:9",
            FtpServerAddress = "ftp://127.0.0.1:9",
            FtpDownloadUsername = "player",
            FtpDownloadPassword = "secret",
            GoogleCloudStorageBucket = "bucket",
            DownloadBandwidthLimit = -1,
        };
        PatchesServerHandlerBase[] handlers = [new HttpServerHandler(), new FtpServerHandler(), new GoogleCloudStorageHandler()];

        Assert.All(handlers, h => Assert.False(h.InitialiseClientCredentials(parameters) || h.ClientInitialized));
        // One line per backend, in the order of the handlers array, because they are initialised
        // one after another.
        Assert.Equal(
            [
                "HTTPHandler: Invalid download bandwidth limit. Can not initialise server backend",
                "FTPHandler: Invalid download bandwidth limit. Can not initialise server backend",
                "GCSHandler: Invalid download bandwidth limit. Can not initialise server backend",
            ],
            t.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Both downloads start before either is awaited and share the handler; run in sequence, they
    /// would not show that the limit is shared.
    /// </summary>
    private static byte[][] DownloadTwice(ServerTestEngine t, HttpServerHandler handler) => t.Run(async () =>
    {
        async Task<byte[]> DownloadAsync()
        {
            await using var stream = await handler.GetFileStreamFromServerAsync("world.bundle") ?? throw new InvalidOperationException("No download.");
            using var copy = new MemoryStream();
            await stream.CopyToAsync(copy);
            return copy.ToArray();
        }

        return await Task.WhenAll(DownloadAsync(), DownloadAsync());
    });

    private HttpServerHandler Initialised(long limit)
    {
        var handler = new HttpServerHandler();
        // Asserted here so that a refused setup fails at once and not later as a puzzling download
        // error.
        Assert.True(handler.InitialiseClientCredentials(new QelRuntimeParameters
        {
            HttpServerAddress = "127.0.0.1:" + nginx.HttpPort,
            HttpConnectionTimeout = 10_000,
            DownloadBandwidthLimit = limit,
        }));
        return handler;
    }
}
