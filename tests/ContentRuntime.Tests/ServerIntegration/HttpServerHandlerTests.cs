/*
 * Pins how HttpServerHandler builds addresses, downloads whole or from an offset, probes for
 * files, and reports failures. Real files, ranges and certificates come from nginx, while the
 * fault server supplies broken, slow or missing answers and records the requests it receives. Most
 * tests get a handler from Initialised, run its calls through a ServerTestEngine, and compare the
 * result with the engine's log, because which failures are silent is part of the behaviour. The
 * fixtures are shared by the class, so tests that check recorded requests clear them first.
 * Downloads return their stream before the body is read, so body failures appear only when the
 * test reads it.
 */
using System.Diagnostics;
using System.Net;
using Morvane.Platform.Logging;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.PatchesServerIntegration.ServerHandlers;

namespace Vrt.Halvesta.Tests.ServerIntegration;

public sealed class HttpServerHandlerTests(NginxFixture nginx, FaultServerFixture faults)
    : IClassFixture<NginxFixture>, IClassFixture<FaultServerFixture>
{
    /// <summary>
    /// Milliseconds. Used where the server never answers, so that a test waits 0.3 s per call and
    /// not the helpers' default of ten seconds.
    /// </summary>
    private const int ShortTimeout = 300;

    // --- settings and addresses

    [Theory]
    [InlineData("http://patches.example/c", false, "http://patches.example/c/Android_manifest.json")]
    [InlineData("http://patches.example", false, "http://patches.example//Android_manifest.json")]
    [InlineData("http://patches.example:8080/c", false, "http://patches.example/c/Android_manifest.json")]
    [InlineData("patches.example:8080/c", false, "http://patches.example:8080/c/Android_manifest.json")]
    [InlineData("HTTP://patches.example", false, "http://HTTP://patches.example/Android_manifest.json")]
    [InlineData("http://patches.example/c", true, "https://patches.example/c/Android_manifest.json")]
    [InlineData("https://patches.example/c", false, "http://patches.example/c/Android_manifest.json")]
    [InlineData("http://patches.example/c?v=2#top", false, "http://patches.example/c?v=2#top/Android_manifest.json")]
    public void The_configured_address_and_the_https_switch_make_the_download_address(string configured, bool useHttps, string expected)
    {
        using var t = new ServerTestEngine();
        var handler = new HttpServerHandler();

        Assert.True(handler.InitialiseClientCredentials(Parameters(configured, useHttps)));

        Assert.True(handler.ClientInitialized);
        Assert.Equal(expected, handler.DownloadAddress("manifest.json"));
        Assert.Empty(t.Log.Entries);
    }

    [Fact]
    public void The_existence_address_flattens_the_folder_but_not_the_name()
    {
        using var t = new ServerTestEngine();
        var handler = Initialised("http://patches.example/c");

        // The folder comes first and is joined to the name by an underscore. A slash in the name
        // survives, so "x/y" in "a_b" gives "a_b_x/y", whereas a download would turn that slash
        // into an underscore.
        Assert.Equal("http://patches.example/c/Android_qel.lockfile", handler.ExistenceAddress("qel.lockfile", "Android"));
        Assert.Equal("http://patches.example/c/a_b_x/y", handler.ExistenceAddress("x/y", "a_b"));
    }

    [Fact]
    public void An_empty_address_or_no_settings_leave_the_handler_uninitialised()
    {
        using var t = new ServerTestEngine();
        // Starts from an initialised handler, so the checks below also prove that a failed call
        // clears the earlier state.
        var handler = Initialised("http://patches.example/c");

        // Null settings fail without a log line, while an empty address logs one. The log is
        // checked between the calls to keep the two apart.
        Assert.False(handler.InitialiseClientCredentials(null!));
        Assert.False(handler.ClientInitialized);
        Assert.Empty(t.Log.Entries);

        Assert.False(handler.InitialiseClientCredentials(Parameters(string.Empty)));
        Assert.False(handler.ClientInitialized);
        Assert.Equal(["HTTPHandler: Invalid HTTP server address. Can not initialise server backend"], t.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("http://")]
    [InlineData("patches-http.example/c")]
    public void An_address_with_http_in_it_that_does_not_parse_raises(string configured)
    {
        using var t = new ServerTestEngine();
        var handler = new HttpServerHandler();

        var error = Assert.Throws<UriFormatException>(() => handler.InitialiseClientCredentials(Parameters(configured)));

        Assert.Equal("Invalid HTTP server address. Can not initialise server backend", error.Message);
        Assert.False(handler.ClientInitialized);
    }

    [Theory]
    [InlineData("", "DeltaPatches/ok", "GET //Android_DeltaPatches_ok")]
    [InlineData("/c", "ok", "GET /c/Android_ok")]
    public void The_download_request_carries_the_address_as_built(string pathSuffix, string fileName, string expectedRequest)
    {
        using var t = new ServerTestEngine();
        faults.ClearRequests();
        // An empty suffix leaves a trailing slash on the address, so the request path starts with
        // two slashes. For "/c", trimming prevents that doubling and gives /c/Android_ok. The
        // handler sends both paths exactly as built.
        var handler = Initialised(faults.HostAndPort + "/" + pathSuffix.TrimStart('/'));

        using var stream = t.Run(() => handler.GetFileStreamFromServerAsync(fileName));

        Assert.NotNull(stream);
        Assert.Equal(FaultServerFixture.OkBody, t.ReadAll(stream));
        Assert.Equal([expectedRequest], faults.Requests);
    }

    // --- downloads from nginx

    public static TheoryData<string, byte[]> ServedFiles => new()
    {
        { "manifest.json", NginxFixture.Manifest },
        { "DeltaPatches/p1.delta", NginxFixture.Patch },
        { "world.bundle", NginxFixture.Bundle },
    };

    /// <summary>
    /// The names are requested with the platform prefix and slashes turned into underscores. The
    /// bundle is 300,000 bytes, too long for a single TCP segment, so it also covers a body that
    /// arrives in pieces.
    /// </summary>
    [Theory]
    [MemberData(nameof(ServedFiles))]
    public void A_file_is_downloaded_from_its_flat_name_whole(string fileName, byte[] expected)
    {
        ServerAvailability.Require(nginx.MissingReason);
        using var t = new ServerTestEngine();
        var handler = Initialised("127.0.0.1:" + nginx.HttpPort);

        var stream = t.Run(() => handler.GetFileStreamFromServerAsync(fileName));

        Assert.NotNull(stream);
        Assert.Equal(expected, t.ReadAll(stream));
        Assert.Empty(t.Log.Entries);
    }

    [Fact]
    public void A_path_in_the_address_is_a_folder_on_the_server()
    {
        ServerAvailability.Require(nginx.MissingReason);
        using var t = new ServerTestEngine();
        // The path stays in front of the platform prefix, so the request goes to
        // /c/Android_manifest.json.
        var handler = Initialised($"127.0.0.1:{nginx.HttpPort}/c");

        var stream = t.Run(() => handler.GetFileStreamFromServerAsync("manifest.json"));

        Assert.NotNull(stream);
        Assert.Equal(NginxFixture.Manifest, t.ReadAll(stream));
    }

    /// <summary>
    /// Only a missing signature file with signing off is silent; with signing on the same name is
    /// an error. The line quotes the flattened name without the platform prefix, as the third row
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("manifest.json.drsig", false, null)]
    [InlineData("manifest.json.drsig", true, "HTTPHandler: No file with name <manifest.json.drsig> on HTTP server for current platform!")]
    [InlineData("DeltaPatches/missing.delta", false, "HTTPHandler: No file with name <DeltaPatches_missing.delta> on HTTP server for current platform!")]
    public void A_missing_file_answers_null_and_only_a_signature_file_nobody_needs_is_silent(string fileName, bool signing, string? expectedLine)
    {
        ServerAvailability.Require(nginx.MissingReason);
        using var t = new ServerTestEngine();
        var handler = Initialised("127.0.0.1:" + nginx.HttpPort, signing: signing);

        Assert.Null(t.Run(() => handler.GetFileStreamFromServerAsync(fileName)));

        Assert.Equal(expectedLine is null ? [] : [expectedLine], t.Lines(LogLevel.Error));
        // A 404 is an expected answer, so it produces at most the error line and no exception
        // report.
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void An_empty_file_name_sends_nothing()
    {
        using var t = new ServerTestEngine();
        faults.ClearRequests();
        var handler = Initialised(faults.HostAndPort);

        Assert.Null(t.Run(() => handler.GetFileStreamFromServerAsync(string.Empty)));
        // A probe needs both a file name and a folder; leaving out either one gives the same
        // "Invalid param" line.
        Assert.False(t.Run(() => handler.FileExistsOnServerAsync(string.Empty, "Android")));
        Assert.False(t.Run(() => handler.FileExistsOnServerAsync("qel.lockfile", string.Empty)));

        // One line per call, in call order. The empty request list below shows that the refusal
        // happens before the network is touched.
        Assert.Equal(
            ["HTTPHandler: Invalid filename. Can not download", "HTTPHandler: Invalid param", "HTTPHandler: Invalid param"],
            t.Lines(LogLevel.Error));
        Assert.Empty(faults.Requests);
    }

    // --- existence probes

    [Theory]
    [InlineData("Android", true)]
    [InlineData("IPhonePlayer", false)] // the lock file is there but empty
    [InlineData("WindowsPlayer", false)] // no lock file at all
    public void The_lock_file_counts_only_when_it_is_there_with_content(string platformFolder, bool expected)
    {
        ServerAvailability.Require(nginx.MissingReason);
        using var t = new ServerTestEngine();
        var handler = Initialised("127.0.0.1:" + nginx.HttpPort);

        // Here the folder does select the file, unlike in the bucket handler. An empty lock file
        // counts as absent because the probe looks at the declared length as well as the status,
        // and neither kind of absence is logged.
        Assert.Equal(expected, t.Run(() => handler.FileExistsOnServerAsync("qel.lockfile", platformFolder)));

        Assert.Empty(t.Log.Entries);
    }

    [Fact]
    public void The_lock_probe_of_the_running_platform_finds_the_lock()
    {
        ServerAvailability.Require(nginx.MissingReason);
        using var t = new ServerTestEngine();
        var handler = Initialised("127.0.0.1:" + nginx.HttpPort);

        // This call takes no arguments and uses the running platform, which is Android for an
        // engine created without one. That is the folder whose lock file has content.
        Assert.True(t.Run(handler.IsLockfilePresentOnServerAsync));
    }

    /// <summary>
    /// A declared length of zero means absent, but a missing length header counts as present,
    /// because only a known zero rules the file out. A 404 is a silent false, while a 500 is false
    /// with an exception report.
    /// </summary>
    [Theory]
    [InlineData("len0", false, false)]
    [InlineData("nolen", true, false)]
    [InlineData("absent", false, false)]
    [InlineData("status500", false, true)]
    public void A_probe_answer_decides_by_status_and_declared_length(string fileName, bool expected, bool reportsException)
    {
        using var t = new ServerTestEngine();
        faults.ClearRequests();
        var handler = Initialised(faults.HostAndPort);

        Assert.Equal(expected, t.Run(() => handler.FileExistsOnServerAsync(fileName, "Android")));

        // Exactly one HEAD request is expected, so the answer comes from the headers without
        // fetching a body.
        Assert.Equal(["HEAD /Android_" + fileName], faults.Requests);
        Assert.Equal(reportsException, t.Log.Entries.Any(e => e.Level == LogLevel.Exception));
    }

    // --- failures

    [Fact]
    public void A_server_error_answers_null_with_an_exception_report()
    {
        using var t = new ServerTestEngine();
        var handler = Initialised(faults.HostAndPort);

        Assert.Null(t.Run(() => handler.GetFileStreamFromServerAsync("status500")));

        // The caller only sees null, so the status code survives only in the logged exception.
        var report = Assert.Single(t.Log.Entries, e => e.Level == LogLevel.Exception);
        Assert.Equal(HttpStatusCode.InternalServerError, Assert.IsType<HttpRequestException>(report.Exception).StatusCode);
    }

    [Fact]
    public void A_refused_connection_answers_null_and_false_with_exception_reports()
    {
        using var t = new ServerTestEngine();
        var handler = Initialised("127.0.0.1:" + LoopbackPorts.Free());

        Assert.Null(t.Run(() => handler.GetFileStreamFromServerAsync("manifest.json")));
        Assert.False(t.Run(() => handler.FileExistsOnServerAsync("qel.lockfile", "Android")));

        // One report for each call: a refused connection is logged by the probe as well as by the
        // download. The bucket handler's probe stays silent in the same situation.
        Assert.Equal(2, t.Log.Entries.Count(e => e.Level == LogLevel.Exception));
    }

    [Fact]
    public void A_body_cut_short_fails_the_read_instead_of_ending_early()
    {
        using var t = new ServerTestEngine();
        var handler = Initialised(faults.CutShortHostAndPort);
        var stream = t.Run(() => handler.GetFileStreamFromServerAsync("world.bundle"));
        // The headers arrive intact, so the call succeeds and the broken body can only be noticed
        // while reading.
        Assert.NotNull(stream);

        // ThrowsAny also accepts exceptions derived from IOException, so the test does not depend
        // on the exact type the HTTP stack throws.
        Assert.ThrowsAny<IOException>(() => t.ReadAll(stream));
    }

    [Fact]
    public void An_answer_that_never_comes_gives_up_silently_at_the_time_limit()
    {
        using var t = new ServerTestEngine();
        var handler = Initialised(faults.HostAndPort, timeout: ShortTimeout);
        var watch = Stopwatch.StartNew();

        Assert.Null(t.Run(() => handler.GetFileStreamFromServerAsync("hang")));
        Assert.False(t.Run(() => handler.FileExistsOnServerAsync("hang", "Android")));

        // The two calls run one after the other and each waits out its own limit, hence at least 2
        // × 300 = 600 ms. The upper bound lies below the default ten seconds, so a handler that
        // ignored the configured limit would fail.
        Assert.InRange(watch.ElapsedMilliseconds, 2 * ShortTimeout, 5_000);
        // Running out of time is silent, in contrast to a refused connection, which is reported as
        // an exception.
        Assert.Empty(t.Log.Entries);
    }

    [Fact]
    public void A_time_limit_of_zero_gives_up_at_once_and_minus_one_waits()
    {
        using var t = new ServerTestEngine();
        faults.ClearRequests();
        var impatient = Initialised(faults.HostAndPort, timeout: 0);
        // Timeout.Infinite is -1, which switches the limit off.
        var patient = Initialised(faults.HostAndPort, timeout: Timeout.Infinite);

        Assert.Null(t.Run(() => impatient.GetFileStreamFromServerAsync("ok")));
        Assert.False(t.Run(() => impatient.FileExistsOnServerAsync("ok", "Android")));
        // Must be checked before the patient handler sends its request. It shows that a zero limit
        // ends the call before anything reaches the server, even for a file that would be answered
        // at once.
        Assert.Empty(faults.Requests);
        Assert.Empty(t.Log.Entries);

        var stream = t.Run(() => patient.GetFileStreamFromServerAsync("ok"));
        Assert.NotNull(stream);
        Assert.Equal(FaultServerFixture.OkBody, t.ReadAll(stream));
    }

    [Fact]
    public void A_negative_time_limit_other_than_minus_one_is_an_error_for_the_caller()
    {
        using var t = new ServerTestEngine();
        // Initialisation accepts -2, since the helper asserts that it succeeds. The value is
        // rejected only when a download or probe uses it, and the exception then reaches the
        // caller and is not turned into null or false.
        var handler = Initialised(faults.HostAndPort, timeout: -2);

        Assert.Throws<ArgumentOutOfRangeException>(() => t.Run(() => handler.GetFileStreamFromServerAsync("ok")));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Run(() => handler.FileExistsOnServerAsync("ok", "Android")));
    }

    // --- transfers that stop moving

    [Theory]
    [InlineData("stall")] // the headers, then nothing
    [InlineData("trickle1000")] // one byte a second
    public void A_body_that_stalls_or_trickles_fails_the_read_once_a_window_passes_without_enough_bytes(string fileName)
    {
        // Created before the engine and the handler and disposed last, so it covers the whole
        // transfer.
        using var seams = new TransferSeams();
        using var t = new ServerTestEngine();
        var handler = Initialised(faults.HostAndPort);
        var stream = t.Run(() => handler.GetFileStreamFromServerAsync(fileName));
        // Both bodies send their headers in time, so the download call itself succeeds; the stall
        // is detected by the stream as it is read.
        Assert.NotNull(stream);

        var error = TransferSeams.ReadUntilStalled(t, stream, fileName);

        // The trickle does deliver data, but at one byte a second a 0.6 s window sees at most one
        // byte, below the minimum of three. The message names the full address, with the scheme
        // the handler added.
        Assert.Equal($"The download of <http://{faults.HostAndPort}/Android_{fileName}> stalled: fewer than 3 bytes arrived within 0.6 s.", error.Message);
    }

    [Fact]
    public void A_slow_body_that_keeps_moving_is_never_cut()
    {
        using var seams = new TransferSeams();
        using var t = new ServerTestEngine();
        var handler = Initialised(faults.HostAndPort);

        // A byte every 100 ms for 1.5 s: several windows, each with more than the minimum.
        var stream = t.Run(() => handler.GetFileStreamFromServerAsync("trickle100"));

        Assert.NotNull(stream);
        // Roughly six bytes fall into each 0.6 s window, against a minimum of three. The transfer
        // outlasts a single window, so a rule that limited its total time to one window would fail
        // here.
        Assert.Equal(FaultServerFixture.TrickleBody, t.ReadAll(stream));
    }

    // --- downloads from an offset

    [Theory]
    [InlineData(1)]
    [InlineData(150_000)]
    [InlineData(299_999)] // the last byte
    public void A_download_from_an_offset_gets_the_rest_of_the_file(long offset)
    {
        ServerAvailability.Require(nginx.MissingReason);
        using var t = new ServerTestEngine();
        var handler = Initialised("127.0.0.1:" + nginx.HttpPort);

        var partial = t.Run(() => handler.GetFileStreamFromOffsetAsync("world.bundle", offset));

        Assert.NotNull(partial);
        Assert.Equal(offset, partial.StartOffset);
        // Offset 150,000 leaves 150,000 bytes and 299,999 leaves one. The cast is needed because
        // array ranges take int. The empty log below confirms that the server honoured the range
        // and no fallback took place.
        Assert.Equal(NginxFixture.Bundle[(int)offset..], t.ReadAll(partial.Stream));
        Assert.Empty(t.Log.Entries);
    }

    [Theory]
    [InlineData(300_000)] // the file's length: nothing left, the server refuses the range
    [InlineData(5_000_000)]
    public void An_offset_the_server_refuses_falls_back_to_the_whole_file_with_one_warning(long offset)
    {
        ServerAvailability.Require(nginx.MissingReason);
        using var t = new ServerTestEngine();
        var handler = Initialised("127.0.0.1:" + nginx.HttpPort);

        var partial = t.Run(() => handler.GetFileStreamFromOffsetAsync("world.bundle", offset));

        Assert.NotNull(partial);
        // A caller resuming a partial file must look at StartOffset: zero means the stream starts
        // from the beginning, so appending it to bytes already on disk would corrupt the file.
        Assert.Equal(0, partial.StartOffset);
        Assert.Equal(NginxFixture.Bundle, t.ReadAll(partial.Stream));
        Assert.Equal(
            [$"HTTPHandler: The server did not answer the range from byte {offset} of <http://127.0.0.1:{nginx.HttpPort}/Android_world.bundle> (416); downloading the whole file."],
            t.Lines(LogLevel.Warning));
        // Counts entries of every level, so the refused range leaves the warning and nothing else,
        // neither an error nor an exception.
        Assert.Single(t.Log.Entries);
    }

    /// <summary>
    /// Offset zero sends no Range header. A server that ignores the range already returns the whole
    /// body, so that answer is used without a warning or second request. An answer for the wrong
    /// range cannot be used, so the handler warns and asks again without one.
    /// </summary>
    [Theory]
    [InlineData("ok", 0, new[] { "GET /Android_ok" }, false)] // no range asked for at all
    [InlineData("ok", 5, new[] { "GET /Android_ok Range=bytes=5-" }, false)] // ignored: 200 and the whole body
    [InlineData("wrongrange", 5, new[] { "GET /Android_wrongrange Range=bytes=5-", "GET /Android_wrongrange" }, true)]
    public void A_server_that_ignores_or_mistakes_the_range_gives_the_whole_file_from_zero(string fileName, long offset, string[] expectedRequests, bool warns)
    {
        using var t = new ServerTestEngine();
        faults.ClearRequests();
        var handler = Initialised(faults.HostAndPort);

        var partial = t.Run(() => handler.GetFileStreamFromOffsetAsync(fileName, offset));

        Assert.NotNull(partial);
        // Zero in all three cases, even where 5 was asked for: the value describes what the stream
        // holds, not what was requested.
        Assert.Equal(0, partial.StartOffset);
        Assert.Equal(FaultServerFixture.OkBody, t.ReadAll(partial.Stream));
        Assert.Equal(expectedRequests, faults.Requests);
        Assert.Equal(warns ? 1 : 0, t.Lines(LogLevel.Warning).Count);
        Assert.DoesNotContain(t.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }

    [Fact]
    public void A_negative_offset_is_refused_before_anything_is_sent()
    {
        using var t = new ServerTestEngine();
        faults.ClearRequests();
        var handler = Initialised(faults.HostAndPort);

        // Raised by the call itself, not by the task it would answer.
        Assert.Throws<ArgumentOutOfRangeException>(() => { _ = handler.GetFileStreamFromOffsetAsync("ok", -1); });

        Assert.Empty(faults.Requests);
    }

    [Fact]
    public void A_download_from_an_offset_keeps_the_plain_downloads_failures_and_lines()
    {
        using var t = new ServerTestEngine();
        var handler = Initialised(faults.HostAndPort, timeout: ShortTimeout);

        // The silent timeout comes first so that the log can be checked while still empty; the
        // missing file then adds its one line, the same as a plain download writes.
        Assert.Null(t.Run(() => handler.GetFileStreamFromOffsetAsync("hang", 10)));
        Assert.Empty(t.Log.Entries);
        Assert.Null(t.Run(() => handler.GetFileStreamFromOffsetAsync("missing", 10)));
        Assert.Equal(["HTTPHandler: No file with name <missing> on HTTP server for current platform!"], t.Lines(LogLevel.Error));
    }

    // --- credentials in messages

    [Theory]
    [InlineData("status500")]
    [InlineData("stall")]
    public void An_account_written_into_the_address_appears_in_no_message(string fileName)
    {
        using var seams = new TransferSeams();
        using var t = new ServerTestEngine();
        var handler = Initialised("someone:hunter2@" + faults.HostAndPort);

        var stream = t.Run(() => handler.GetFileStreamFromServerAsync(fileName));
        // The two rows fail in different places. The 500 gives no stream and puts its message in
        // the log, while the stall gives a stream whose read throws, so the text to search is the
        // log plus that exception's message.
        var failure = stream is null ? null : Assert.ThrowsAny<IOException>(() => t.ReadAll(stream));

        var text = t.AllText + failure?.Message;
        // Makes sure a message naming the server was really produced; otherwise the two checks
        // below would pass on empty text.
        Assert.Contains(faults.HostAndPort, text);
        Assert.DoesNotContain("hunter2", text);
        Assert.DoesNotContain("someone", text);
    }

    // --- certificates

    public enum Served
    {
        /// <summary>
        /// Selects the port: each certificate is served on an HTTPS port of its own.
        /// </summary>
        GoodCertificate,
        WrongNameCertificate,
    }

    /// <summary>
    /// The certificate the handler is told to trust. None leaves the served one without a trusted
    /// chain.
    /// </summary>
    public enum Anchor
    {
        None,
        Good,
        WrongName,
    }

    /// <summary>
    /// The rows separate the two things being judged. Trusting the certificate removes the chain
    /// error but not the name mismatch, so only the right name together with the right anchor
    /// passes. When both fail, one line lists both, the name first.
    /// </summary>
    [Theory]
    [InlineData(Served.GoodCertificate, Anchor.Good, null)]
    [InlineData(Served.GoodCertificate, Anchor.None, "SSL Certificate Validation Errors: RemoteCertificateChainErrors")]
    [InlineData(Served.WrongNameCertificate, Anchor.WrongName, "SSL Certificate Validation Errors: RemoteCertificateNameMismatch")]
    [InlineData(Served.WrongNameCertificate, Anchor.None, "SSL Certificate Validation Errors: RemoteCertificateNameMismatch, RemoteCertificateChainErrors")]
    public void Over_https_only_a_trusted_certificate_for_this_host_is_accepted(Served served, Anchor anchor, string? expectedLine)
    {
        ServerAvailability.Require(nginx.MissingReason);
        using var t = new ServerTestEngine();
        var port = served == Served.GoodCertificate ? nginx.HttpsPort : nginx.WrongNameHttpsPort;
        var handler = Initialised("127.0.0.1:" + port, useHttps: true);
        // Set after initialisation but before the first request, and still applied to the
        // connections made below.
        handler.TrustAnchor = anchor switch
        {
            Anchor.Good => nginx.Certificates.Good,
            Anchor.WrongName => nginx.Certificates.WrongName,
            _ => null,
        };

        var stream = t.Run(() => handler.GetFileStreamFromServerAsync("manifest.json"));
        var exists = t.Run(() => handler.FileExistsOnServerAsync("qel.lockfile", "Android"));

        if (expectedLine is null)
        {
            Assert.NotNull(stream);
            Assert.Equal(NginxFixture.Manifest, t.ReadAll(stream));
            Assert.True(exists);
            Assert.Empty(t.Log.Entries);
        }
        else
        {
            // Refused like a network failure: the decision's line, then the failure's report.
            Assert.Null(stream);
            Assert.False(exists);
            // Two requests may each write the line, so its count is left open. All also passes
            // when there are no such lines, which is why Contains follows.
            Assert.All(t.Lines(LogLevel.Error).Where(l => l.StartsWith("SSL", StringComparison.Ordinal)), l => Assert.Equal(expectedLine, l));
            Assert.Contains(expectedLine, t.Lines(LogLevel.Error));
            // One report from the download and one from the probe.
            Assert.Equal(2, t.Log.Entries.Count(e => e.Level == LogLevel.Exception));
        }
    }

    [Fact]
    public void A_plain_request_redirected_to_https_is_judged_by_the_platform_not_by_the_handler()
    {
        ServerAvailability.Require(nginx.MissingReason);
        using var t = new ServerTestEngine();
        var handler = Initialised("127.0.0.1:" + nginx.HttpPort);

        // The request starts as plain HTTP, so the handler's own certificate check is not involved
        // when the redirect leads to HTTPS. The platform's validation refuses the connection, and
        // the log gets the exception but no "SSL Certificate" line.
        Assert.Null(t.Run(() => handler.GetFileStreamFromServerAsync("redirected.json")));

        var report = Assert.Single(t.Log.Entries, e => e.Level == LogLevel.Exception);
        Assert.IsType<System.Security.Authentication.AuthenticationException>(report.Exception?.InnerException);
        Assert.DoesNotContain(t.Lines(LogLevel.Error), l => l.StartsWith("SSL Certificate", StringComparison.Ordinal));
    }

    private static HttpServerHandler Initialised(string address, bool useHttps = false, bool signing = false, int timeout = 10_000)
    {
        var handler = new HttpServerHandler();
        Assert.True(handler.InitialiseClientCredentials(Parameters(address, useHttps, signing, timeout)));
        return handler;
    }

    /// <summary>
    /// The timeout is in milliseconds; the default is long enough not to interfere with tests that
    /// are not about time limits.
    /// </summary>
    private static QelRuntimeParameters Parameters(string address, bool useHttps = false, bool signing = false, int timeout = 10_000) => new()
    {
        HttpServerAddress = address,
        UseHTTPS = useHttps,
        HttpConnectionTimeout = timeout,
        UseDigitalSignedBundles = signing,
    };
}
