/*
 * Runs GoogleCloudStorageHandler against two loopback servers: nginx, which serves bucket objects
 * over HTTPS, and a fault server, which speaks plain HTTP and misbehaves on request. A test
 * creates an engine, gets an initialised handler (often from the two helpers at the end), drives
 * its asynchronous calls through the engine's Run, and then checks the result together with the
 * log entries. Both servers are class fixtures shared by the tests, so a test that compares
 * recorded requests clears the list first. Tests that need nginx pass its missing reason to
 * ServerAvailability.Require before using its ports or certificates.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Authentication;
using Morvane.Platform.Logging;
using Morvane.Platform.Services;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.PatchesServerIntegration.ServerHandlers;

namespace Vrt.Halvesta.Tests.ServerIntegration;

public sealed class GoogleCloudStorageHandlerTests(NginxFixture nginx, FaultServerFixture faults)
    : IClassFixture<NginxFixture>, IClassFixture<FaultServerFixture>
{
    private const string Bucket = NginxFixture.Bucket;

    [Fact]
    public void The_shipped_endpoint_is_the_public_object_endpoint_and_objects_are_platform_prefixed()
    {
        using var t = new ServerTestEngine(RuntimePlatform.Android);
        var handler = new GoogleCloudStorageHandler();

        // A bucket name is enough to initialise. The address is then endpoint, bucket, and the
        // platform joined to the name by an underscore, so bucket "b" gives
        // /b/Android_manifest.json.
        Assert.True(handler.InitialiseClientCredentials(new QelRuntimeParameters { GoogleCloudStorageBucket = "b" }));

        Assert.True(handler.ClientInitialized);
        Assert.Equal("https://storage.googleapis.com/b/Android_manifest.json", handler.ObjectAddress("manifest.json"));
        Assert.Empty(t.Log.Entries);
    }

    [Fact]
    public void No_bucket_name_leaves_the_handler_uninitialised()
    {
        using var t = new ServerTestEngine();
        var handler = new GoogleCloudStorageHandler();

        // Null settings are refused silently, while settings without a bucket name log an error.
        // The log is checked between the two calls because a check at the end could not tell which
        // of them wrote the line.
        Assert.False(handler.InitialiseClientCredentials(null!));
        Assert.Empty(t.Log.Entries);
        Assert.False(handler.InitialiseClientCredentials(new QelRuntimeParameters()));

        Assert.False(handler.ClientInitialized);
        Assert.Equal(["GCSHandler: Invalid storage bucket name. Can not initialise server backend"], t.Lines(LogLevel.Error));
    }

    [Fact]
    public void Invalid_arguments_send_nothing()
    {
        using var t = new ServerTestEngine();
        faults.ClearRequests();
        var handler = AgainstFaultServer();
        var uninitialised = new GoogleCloudStorageHandler();

        Assert.Null(t.Run(() => handler.GetFileStreamFromServerAsync(string.Empty)));
        // Without a bucket a download is refused with the same line as an empty file name,
        // although the name here is valid. The probe two lines down has a separate line for that
        // case.
        Assert.Null(t.Run(() => uninitialised.GetFileStreamFromServerAsync("manifest.json")));
        Assert.False(t.Run(() => handler.FileExistsOnServerAsync("qel.lockfile", string.Empty)));
        Assert.False(t.Run(() => uninitialised.FileExistsOnServerAsync("qel.lockfile", "Android")));

        // The lines are compared in order, one for each of the four calls above.
        Assert.Equal(
            [
                "GCSHandler: Invalid filename. Can not download",
                "GCSHandler: Invalid filename. Can not download",
                "GCSHandler: Invalid param",
                "GCSHandler: Invalid bucket name",
            ],
            t.Lines(LogLevel.Error));
        Assert.Empty(faults.Requests);
    }

    /// <summary>
    /// The second name contains a slash, so its bytes come back only if the download asks for the
    /// flattened object name.
    /// </summary>
    public static TheoryData<string, byte[]> StoredObjects => new()
    {
        { "manifest.json", NginxFixture.Manifest },
        { "DeltaPatches/p1.delta", NginxFixture.Patch },
    };

    [Theory]
    [MemberData(nameof(StoredObjects))]
    public void An_object_is_read_anonymously_under_its_flattened_platform_name(string fileName, byte[] expected)
    {
        ServerAvailability.Require(nginx.MissingReason);
        using var t = new ServerTestEngine();
        var handler = AgainstStandIn();

        var stream = t.Run(() => handler.GetFileStreamFromServerAsync(fileName));

        Assert.NotNull(stream);
        Assert.Equal(expected, t.ReadAll(stream));
        Assert.Empty(t.Log.Entries);
    }

    /// <summary>
    /// The same name gives two addresses: a download turns the slash into an underscore, a probe
    /// leaves it in place. Both rows expect GET, so the bucket probe is not a HEAD request.
    /// </summary>
    [Theory]
    [InlineData("download", "DeltaPatches/ok", "GET /" + NginxFixture.Bucket + "/Android_DeltaPatches_ok")]
    [InlineData("probe", "DeltaPatches/ok", "GET /" + NginxFixture.Bucket + "/Android_DeltaPatches/ok")]
    public void Downloads_flatten_the_name_and_probes_do_not(string operation, string fileName, string expectedRequest)
    {
        using var t = new ServerTestEngine();
        faults.ClearRequests();
        var handler = AgainstFaultServer();

        if (operation == "download")
        {
            var stream = t.Run(() => handler.GetFileStreamFromServerAsync(fileName));
            Assert.NotNull(stream);
            // The body is not needed here, so the stream is disposed unread to release the
            // response.
            stream.Dispose();
        }
        else
        {
            // The folder is only checked for emptiness: the running platform names the object.
            Assert.True(t.Run(() => handler.FileExistsOnServerAsync(fileName, "WindowsPlayer")));
        }

        Assert.Equal([expectedRequest], faults.Requests);
    }

    /// <summary>
    /// The folder argument does not select the object: "IPhonePlayer" still answers true because
    /// the name is built from the running platform. Only the bucket changes the outcome, and in
    /// "empty-bucket" the missing object gives false.
    /// </summary>
    [Theory]
    [InlineData(Bucket, "Android", true)]
    [InlineData(Bucket, "IPhonePlayer", true)] // still the running platform's lock file
    [InlineData("empty-bucket", "Android", false)]
    public void The_lock_probe_reads_the_running_platforms_object_and_a_404_is_silent(string bucket, string platformFolder, bool expected)
    {
        ServerAvailability.Require(nginx.MissingReason);
        using var t = new ServerTestEngine();
        var handler = AgainstStandIn(bucket);

        Assert.Equal(expected, t.Run(() => handler.FileExistsOnServerAsync("qel.lockfile", platformFolder)));
        Assert.Equal(expected, t.Run(handler.IsLockfilePresentOnServerAsync));

        Assert.Empty(t.Log.Entries);
    }

    /// <summary>
    /// Silence needs both a signature file name and signing switched off. With signing on, the same
    /// missing file is an error, and so is another missing file even with signing off. The logged
    /// name is the flattened one without the platform prefix.
    /// </summary>
    [Theory]
    [InlineData("manifest.json.drsig", false, null)]
    [InlineData("manifest.json.drsig", true, "QEL Core: No file with name <manifest.json.drsig> on Google Cloud Storage for current platform!")]
    [InlineData("DeltaPatches/missing.delta", false, "QEL Core: No file with name <DeltaPatches_missing.delta> on Google Cloud Storage for current platform!")]
    public void A_missing_object_answers_null_and_only_an_unneeded_signature_is_silent(string fileName, bool signing, string? expectedLine)
    {
        ServerAvailability.Require(nginx.MissingReason);
        using var t = new ServerTestEngine();
        var handler = AgainstStandIn(signing: signing);

        Assert.Null(t.Run(() => handler.GetFileStreamFromServerAsync(fileName)));

        Assert.Equal(expectedLine is null ? [] : [expectedLine], t.Lines(LogLevel.Error));
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void An_object_that_is_not_public_answers_null_with_an_exception_report()
    {
        ServerAvailability.Require(nginx.MissingReason);
        using var t = new ServerTestEngine();
        var handler = AgainstStandIn();

        Assert.Null(t.Run(() => handler.GetFileStreamFromServerAsync("private.bundle")));
        Assert.False(t.Run(() => handler.FileExistsOnServerAsync("private.bundle", "Android")));

        // Single covers both calls above, so it also proves that the probe answered false without
        // a report of its own. The one entry is the download's 403.
        var report = Assert.Single(t.Log.Entries, e => e.Level == LogLevel.Exception);
        Assert.Equal(HttpStatusCode.Forbidden, Assert.IsType<HttpRequestException>(report.Exception).StatusCode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_platforms_standard_validation_refuses_an_untrusted_or_misnamed_certificate(bool wrongName)
    {
        // Both rows need nginx. Without an anchor the certificate on the bucket port fails on its
        // chain; with the wrong-name certificate anchored, the chain passes and the host name
        // fails.
        ServerAvailability.Require(nginx.MissingReason);
        using var t = new ServerTestEngine();
        var handler = new GoogleCloudStorageHandler
        {
            Endpoint = "https://127.0.0.1:" + (wrongName ? nginx.WrongNameHttpsPort : nginx.BucketPort),
            // Trusting the served certificate leaves only the name to refuse.
            TrustAnchor = wrongName ? nginx.Certificates.WrongName : null,
        };
        Assert.True(handler.InitialiseClientCredentials(new QelRuntimeParameters { GoogleCloudStorageBucket = Bucket }));

        Assert.Null(t.Run(() => handler.GetFileStreamFromServerAsync("manifest.json")));

        var report = Assert.Single(t.Log.Entries, e => e.Level == LogLevel.Exception);
        // HttpClient wraps a failed TLS handshake in its own exception, so the certificate refusal
        // is found one level down.
        Assert.IsType<AuthenticationException>(report.Exception?.InnerException);
        // No certificate decision of its own: nothing but the failure's report.
        Assert.DoesNotContain(t.Lines(LogLevel.Error), l => l.StartsWith("SSL Certificate", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("untrusted certificate")]
    public void A_probe_whose_request_fails_answers_false_without_a_report(string failure)
    {
        // Only the certificate case talks to nginx; the refused case just needs a port where
        // nothing listens, so it runs without nginx.
        if (failure != "refused")
        {
            ServerAvailability.Require(nginx.MissingReason);
        }

        using var t = new ServerTestEngine();
        var handler = new GoogleCloudStorageHandler
        {
            Endpoint = failure == "refused" ? "http://127.0.0.1:" + LoopbackPorts.Free() : "https://127.0.0.1:" + nginx.BucketPort,
        };
        Assert.True(handler.InitialiseClientCredentials(new QelRuntimeParameters { GoogleCloudStorageBucket = Bucket }));

        Assert.False(t.Run(handler.IsLockfilePresentOnServerAsync));
        Assert.False(t.Run(() => handler.FileExistsOnServerAsync("qel.lockfile", "Android")));

        // Bucket probes swallow connection failures. The HTTP handler differs: its probe logs an
        // exception when the connection is refused.
        Assert.Empty(t.Log.Entries);
    }

    [Fact]
    public void A_body_cut_short_fails_the_read_instead_of_ending_early()
    {
        using var t = new ServerTestEngine();
        var handler = new GoogleCloudStorageHandler { Endpoint = "http://" + faults.CutShortHostAndPort };
        Assert.True(handler.InitialiseClientCredentials(new QelRuntimeParameters { GoogleCloudStorageBucket = Bucket }));
        var stream = t.Run(() => handler.GetFileStreamFromServerAsync("world.bundle"));
        // The stream is handed over before the body has been read, so the break can only surface
        // in the read below. If the read ended normally instead, a truncated bundle would pass for
        // a complete one.
        Assert.NotNull(stream);

        Assert.ThrowsAny<IOException>(() => t.ReadAll(stream));
    }

    [Fact]
    public void A_body_that_stalls_after_its_headers_fails_the_read_once_a_window_passes()
    {
        // Declared before the engine, so it is in place before the download starts and is disposed
        // after the engine.
        using var seams = new TransferSeams();
        using var t = new ServerTestEngine();
        var handler = AgainstFaultServer();
        var stream = t.Run(() => handler.GetFileStreamFromServerAsync("stall"));
        Assert.NotNull(stream);

        var error = TransferSeams.ReadUntilStalled(t, stream, "bucket stall");

        Assert.Contains("stalled", error.Message);
    }

    [Fact]
    public void An_object_is_read_from_an_offset_with_a_range()
    {
        ServerAvailability.Require(nginx.MissingReason);
        using var t = new ServerTestEngine();
        var handler = AgainstStandIn();

        var partial = t.Run(() => handler.GetFileStreamFromOffsetAsync("DeltaPatches/p1.delta", 6));

        Assert.NotNull(partial);
        // StartOffset tells the caller where the stream begins. Here it must be 6, with the body
        // starting at the patch's seventh byte; a fallback to the whole file would show 0.
        Assert.Equal(6, partial.StartOffset);
        Assert.Equal(NginxFixture.Patch[6..], t.ReadAll(partial.Stream));
        Assert.Empty(t.Log.Entries);
    }

    [Fact]
    public void An_answer_that_takes_longer_than_five_seconds_gives_up_silently_whatever_the_other_limits()
    {
        using var t = new ServerTestEngine();
        var handler = AgainstFaultServer();
        var watch = Stopwatch.StartNew();

        Assert.Null(t.Run(() => handler.GetFileStreamFromServerAsync("hang")));

        // The helper sets the HTTP and FTP limits to 100 ms, so a leak of either would end the
        // call far below the lower bound. That bound sits 100 ms under five seconds to allow for
        // timer inaccuracy, and the upper one leaves room for a slow machine.
        Assert.InRange(watch.ElapsedMilliseconds, 4_900, 8_000);
        Assert.Empty(t.Log.Entries);
    }

    /// <summary>
    /// Anchors nginx's good certificate so that HTTPS succeeds, and asserts initialisation so that
    /// a setup failure shows here and not as a puzzling null in the test. The signing flag decides
    /// whether a missing signature file counts as an error.
    /// </summary>
    private GoogleCloudStorageHandler AgainstStandIn(string bucket = Bucket, bool signing = false)
    {
        var handler = new GoogleCloudStorageHandler
        {
            Endpoint = "https://127.0.0.1:" + nginx.BucketPort,
            TrustAnchor = nginx.Certificates.Good,
        };
        Assert.True(handler.InitialiseClientCredentials(new QelRuntimeParameters { GoogleCloudStorageBucket = bucket, UseDigitalSignedBundles = signing }));
        return handler;
    }

    /// <summary>
    /// Uses plain HTTP, so no trust anchor is needed and certificates play no part in the fault
    /// tests.
    /// </summary>
    private GoogleCloudStorageHandler AgainstFaultServer()
    {
        var handler = new GoogleCloudStorageHandler { Endpoint = "http://" + faults.HostAndPort };

        // The other backends' limits must not leak into the bucket's fixed one.
        Assert.True(handler.InitialiseClientCredentials(new QelRuntimeParameters
        {
            GoogleCloudStorageBucket = Bucket,
            HttpConnectionTimeout = 100,
            FtpConnectionTimeout = 100,
        }));
        return handler;
    }
}
