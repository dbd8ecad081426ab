using System.Diagnostics;
using FluentFTP.Exceptions;
using Morvane.Platform.Logging;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.PatchesServerIntegration.ServerHandlers;

namespace Vrt.Halvesta.Tests.ServerIntegration;

public sealed class FtpServerHandlerTests(FtpServerFixture ftp, FaultServerFixture faults)
    : IClassFixture<FtpServerFixture>, IClassFixture<FaultServerFixture>
{
    private const int ShortTimeout = 300;

    public enum Server
    {
        Plain,
        Secure,
        WrongName,
    }

    // --- settings and addresses

    [Theory]
    [InlineData("", "", "", "FTPHandler: Invalid FTP server address. Can not initialise server backend")]
    [InlineData("ftp://patches.example/content", "", "secret", "FTPHandler: Invalid FTP server download access username. Can not initialise server backend")]
    [InlineData("ftp://patches.example/content", "user", "", "FTPHandler: Invalid FTP server download access password. Can not initialise server backend")]
    public void A_missing_setting_leaves_the_handler_uninitialised_with_the_first_failures_line(string address, string user, string password, string expectedLine)
    {
        using var t = new ServerTestEngine();
        var handler = new FtpServerHandler();

        Assert.False(handler.InitialiseClientCredentials(new QelRuntimeParameters
        {
            FtpServerAddress = address,
            FtpDownloadUsername = user,
            FtpDownloadPassword = password,
        }));

        Assert.False(handler.ClientInitialized);
        Assert.Equal([expectedLine], t.Lines(LogLevel.Error));
    }

    [Fact]
    public void Names_keep_their_folders_under_the_platform_folder()
    {
        using var t = new ServerTestEngine();
        var handler = new FtpServerHandler();

        Assert.True(handler.InitialiseClientCredentials(Parameters("ftp://patches.example/content")));

        Assert.True(handler.ClientInitialized);
        Assert.Equal("ftp://patches.example/content/Android/manifest.json", handler.DownloadAddress("manifest.json"));
        Assert.Equal("ftp://patches.example/content/Android/DeltaPatches/p1", handler.DownloadAddress("DeltaPatches/p1"));
        Assert.Equal("ftp://patches.example/content/Android/qel.lockfile", handler.ExistenceAddress("qel.lockfile", "Android"));
        Assert.Empty(t.Log.Entries);
    }

    [Theory]
    [InlineData("ftp://h/content/Android/m", "content/Android/m")]
    [InlineData("ftp://h/%2Fcontent/Android/m", "/content/Android/m")] // an escaped "/" first: from the root
    [InlineData("ftp://h/a%20b/m%C3%A4", "a b/mä")]
    public void A_path_is_asked_for_relative_to_the_login_directory(string address, string expected) =>
        Assert.Equal(expected, FtpServerHandler.RemotePath(new Uri(address)));

    public static TheoryData<string, byte[], bool> LoginDirectories => new()
    {
        { "content", FtpServerFixture.NestedManifest, false }, // the login directory's own content folder, which has no lock
        { "%2Fcontent", FtpServerFixture.Manifest, true }, // the content folder at the root
    };

    [Theory]
    [MemberData(nameof(LoginDirectories))]
    public void An_account_whose_login_directory_is_not_the_root_reads_below_it(string folder, byte[] expectedManifest, bool expectedLock)
    {
        ServerAvailability.Require(ftp.MissingReason);
        using var t = new ServerTestEngine();
        var handler = Initialised(Server.Plain, folder: folder, user: FtpServerFixture.NestedUser);

        var stream = t.Run(() => handler.GetFileStreamFromServerAsync("manifest.json"));

        Assert.NotNull(stream);
        Assert.Equal(expectedManifest, t.ReadAll(stream));
        Assert.Equal(expectedLock, t.Run(handler.IsLockfilePresentOnServerAsync));
        Assert.Empty(t.Log.Entries);
    }

    // --- downloads

    public static TheoryData<Server, string, byte[]> ServedFiles => new()
    {
        { Server.Plain, "manifest.json", FtpServerFixture.Manifest },
        { Server.Plain, "DeltaPatches/p1.delta", FtpServerFixture.Patch },
        { Server.Plain, "world.bundle", FtpServerFixture.Bundle },
        { Server.Secure, "DeltaPatches/p1.delta", FtpServerFixture.Patch },
        { Server.Secure, "world.bundle", FtpServerFixture.Bundle },
    };

    [Theory]
    [MemberData(nameof(ServedFiles))]
    public void A_file_is_retrieved_whole_from_the_platform_folder(Server server, string fileName, byte[] expected)
    {
        ServerAvailability.Require(ftp.MissingReason);
        using var t = new ServerTestEngine();
        var handler = Initialised(server);

        var stream = t.Run(() => handler.GetFileStreamFromServerAsync(fileName));

        Assert.NotNull(stream);
        Assert.Equal(expected, t.ReadAll(stream));
        Assert.Empty(t.Log.Entries);
    }

    [Fact]
    public void A_download_can_also_be_read_synchronously_to_its_confirmed_end()
    {
        ServerAvailability.Require(ftp.MissingReason);
        using var t = new ServerTestEngine();
        var handler = Initialised(Server.Secure);
        using var stream = t.Run(() => handler.GetFileStreamFromServerAsync("world.bundle"));
        Assert.NotNull(stream);

        using var copy = new MemoryStream();
        stream.CopyTo(copy);

        Assert.Equal(FtpServerFixture.Bundle, copy.ToArray());
    }

    [Fact]
    public void A_download_closed_before_its_end_releases_the_connection_quietly()
    {
        ServerAvailability.Require(ftp.MissingReason);
        using var t = new ServerTestEngine();
        var handler = Initialised(Server.Plain);
        var stream = t.Run(() => handler.GetFileStreamFromServerAsync("world.bundle"));
        Assert.NotNull(stream);

        var start = new byte[16];
        stream.ReadExactly(start);
        stream.Dispose();

        var again = t.Run(() => handler.GetFileStreamFromServerAsync("manifest.json"));
        Assert.NotNull(again);
        Assert.Equal(FtpServerFixture.Manifest, t.ReadAll(again));
        Assert.Empty(t.Log.Entries);
    }

    [Theory]
    [InlineData("cut-short.bundle")] // half the bytes, then a normal completion reply
    [InlineData("no-ack.bundle")] // every byte, then a failure reply instead of the completion
    public void A_transfer_that_does_not_end_properly_fails_the_read(string fileName)
    {
        ServerAvailability.Require(ftp.MissingReason);
        using var t = new ServerTestEngine();
        var handler = Initialised(Server.Plain);
        var stream = t.Run(() => handler.GetFileStreamFromServerAsync(fileName));
        Assert.NotNull(stream);

        Assert.ThrowsAny<IOException>(() => t.ReadAll(stream));
    }

    [Theory]
    [InlineData("manifest.json.drsig", false, null)]
    [InlineData("manifest.json.drsig", true, "FTPHandler: No file with name <manifest.json.drsig> on FTP server for current platform!")]
    [InlineData("DeltaPatches/missing.delta", false, "FTPHandler: No file with name <DeltaPatches/missing.delta> on FTP server for current platform!")]
    public void A_missing_file_answers_null_and_only_an_unneeded_signature_is_silent(string fileName, bool signing, string? expectedLine)
    {
        ServerAvailability.Require(ftp.MissingReason);
        using var t = new ServerTestEngine();
        var handler = Initialised(Server.Plain, signing: signing);

        Assert.Null(t.Run(() => handler.GetFileStreamFromServerAsync(fileName)));

        Assert.Equal(expectedLine is null ? [] : [expectedLine], t.Lines(LogLevel.Error));
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void Without_tls_a_server_that_requires_it_refuses_the_login_and_the_failure_is_reported()
    {
        ServerAvailability.Require(ftp.MissingReason);
        using var t = new ServerTestEngine();
        var handler = Initialised(Server.Secure, useTls: false);

        Assert.Null(t.Run(() => handler.GetFileStreamFromServerAsync("manifest.json")));

        Assert.IsType<FtpAuthenticationException>(Assert.Single(t.Log.Entries, e => e.Level == LogLevel.Exception).Exception);
        Assert.DoesNotContain(t.Lines(LogLevel.Error), l => l.StartsWith("FTPHandler: No file", StringComparison.Ordinal));
    }

    [Fact]
    public void A_data_connection_that_trickles_fails_the_read_once_a_window_passes_without_enough_bytes()
    {
        ServerAvailability.Require(ftp.MissingReason);
        using var seams = new TransferSeams();
        using var t = new ServerTestEngine();
        var handler = Initialised(Server.Plain);
        var stream = t.Run(() => handler.GetFileStreamFromServerAsync("trickle.bundle"));
        Assert.NotNull(stream);

        var error = TransferSeams.ReadUntilStalled(t, stream, "FTP trickle");

        Assert.Contains("stalled", error.Message);
    }

    [Fact]
    public void An_account_written_into_the_address_stays_out_of_the_cut_short_message()
    {
        ServerAvailability.Require(ftp.MissingReason);
        using var t = new ServerTestEngine();
        var handler = new FtpServerHandler();
        Assert.True(handler.InitialiseClientCredentials(
            Parameters($"ftp://someone:hunter2@127.0.0.1:{ftp.PlainPort}/content", user: FtpServerFixture.User, password: ftp.Password)));
        var stream = t.Run(() => handler.GetFileStreamFromServerAsync("cut-short.bundle"));
        Assert.NotNull(stream);

        var error = Assert.Throws<IOException>(() => t.ReadAll(stream));

        Assert.Equal($"The download of <ftp://127.0.0.1:{ftp.PlainPort}/content/Android/cut-short.bundle> ended after 150000 of 300000 bytes.", error.Message);
    }

    // --- downloads from an offset

    public static TheoryData<Server, string, long, long, bool> Restarts => new()
    {
        { Server.Plain, FtpServerFixture.User, 1, 1, false },
        { Server.Plain, FtpServerFixture.User, 299_999, 299_999, false }, // the last byte
        { Server.Secure, FtpServerFixture.User, 150_000, 150_000, false },
        { Server.Plain, FtpServerFixture.User, 300_000, 0, true }, // nothing left to restart at
        { Server.Plain, FtpServerFixture.NoRestartUser, 150_000, 0, true }, // REST refused
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void A_download_from_an_offset_restarts_the_transfer_or_falls_back_to_the_whole_file(Server server, string user, long offset, long expectedStart, bool warns)
    {
        ServerAvailability.Require(ftp.MissingReason);
        using var t = new ServerTestEngine();
        var handler = Initialised(server, user: user);

        var partial = t.Run(() => handler.GetFileStreamFromOffsetAsync("world.bundle", offset));

        Assert.NotNull(partial);
        Assert.Equal(expectedStart, partial.StartOffset);
        Assert.Equal(FtpServerFixture.Bundle[(int)expectedStart..], t.ReadAll(partial.Stream));
        Assert.Equal(warns ? 1 : 0, t.Lines(LogLevel.Warning).Count);
        Assert.DoesNotContain(t.Log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }

    [Fact]
    public void A_download_from_an_offset_reports_a_missing_file_like_the_plain_one_and_refuses_a_negative_offset()
    {
        ServerAvailability.Require(ftp.MissingReason);
        using var t = new ServerTestEngine();
        var handler = Initialised(Server.Plain);

        Assert.Null(t.Run(() => handler.GetFileStreamFromOffsetAsync("DeltaPatches/missing.delta", 10)));

        Assert.Equal(["FTPHandler: No file with name <DeltaPatches/missing.delta> on FTP server for current platform!"], t.Lines(LogLevel.Error));
        Assert.Throws<ArgumentOutOfRangeException>(() => { _ = handler.GetFileStreamFromOffsetAsync("world.bundle", -1); });
    }

    // --- existence probes

    [Theory]
    [InlineData("content", true)]
    [InlineData("unlocked", false)]
    public void The_lock_probe_asks_the_size_of_the_platforms_lock_file_and_a_miss_is_silent(string folder, bool expected)
    {
        ServerAvailability.Require(ftp.MissingReason);
        using var t = new ServerTestEngine();
        var handler = Initialised(Server.Secure, folder: folder);

        Assert.Equal(expected, t.Run(handler.IsLockfilePresentOnServerAsync));
        Assert.Equal(expected, t.Run(() => handler.FileExistsOnServerAsync("qel.lockfile", "Android")));

        Assert.Empty(t.Log.Entries);
    }

    [Fact]
    public void Invalid_arguments_or_an_uninitialised_handler_send_nothing()
    {
        using var t = new ServerTestEngine();
        var handler = Initialised(Server.Plain);
        var uninitialised = new FtpServerHandler();

        Assert.Null(t.Run(() => handler.GetFileStreamFromServerAsync(string.Empty)));
        Assert.Null(t.Run(() => uninitialised.GetFileStreamFromServerAsync("manifest.json")));
        Assert.False(t.Run(() => handler.FileExistsOnServerAsync("qel.lockfile", string.Empty)));
        Assert.False(t.Run(() => uninitialised.FileExistsOnServerAsync("qel.lockfile", "Android")));

        Assert.Equal(
            [
                "FTPHandler: Invalid filename. Can not download",
                "FTPHandler: Invalid filename. Can not download",
                "FTPHandler: Invalid params",
                "FTPHandler: Invalid params",
            ],
            t.Lines(LogLevel.Error));
    }

    [Fact]
    public void An_address_that_is_no_ftp_address_fails_the_download_and_reaches_the_prober()
    {
        using var t = new ServerTestEngine();
        var handler = new FtpServerHandler();
        Assert.True(handler.InitialiseClientCredentials(Parameters("patches.example/content")));

        Assert.Null(t.Run(() => handler.GetFileStreamFromServerAsync("manifest.json")));
        Assert.IsType<UriFormatException>(Assert.Single(t.Log.Entries, e => e.Level == LogLevel.Exception).Exception);

        Assert.Throws<UriFormatException>(() => t.Run(handler.IsLockfilePresentOnServerAsync));
    }

    [Fact]
    public void A_refused_connection_fails_the_download_with_a_report_and_the_probe_silently()
    {
        using var t = new ServerTestEngine();
        var handler = new FtpServerHandler();
        Assert.True(handler.InitialiseClientCredentials(Parameters($"ftp://127.0.0.1:{LoopbackPorts.Free()}/content")));

        Assert.Null(t.Run(() => handler.GetFileStreamFromServerAsync("manifest.json")));
        Assert.False(t.Run(handler.IsLockfilePresentOnServerAsync));

        Assert.Equal(
            ["QEL: An exception occurred in <Vrt.Halvesta.PatchesServerIntegration.ServerHandlers.FtpServerHandler>. Additional details:"],
            t.Lines(LogLevel.Error));
        Assert.Single(t.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    // --- time limits

    [Fact]
    public void A_server_that_never_greets_is_given_up_silently_at_the_time_limit()
    {
        using var t = new ServerTestEngine();
        var handler = new FtpServerHandler();
        Assert.True(handler.InitialiseClientCredentials(Parameters($"ftp://127.0.0.1:{faults.SilentPort}/content", timeout: ShortTimeout)));
        var watch = Stopwatch.StartNew();

        Assert.Null(t.Run(() => handler.GetFileStreamFromServerAsync("manifest.json")));
        Assert.False(t.Run(handler.IsLockfilePresentOnServerAsync));

        Assert.InRange(watch.ElapsedMilliseconds, 2 * ShortTimeout, 5_000);
        Assert.Empty(t.Log.Entries);
    }

    [Theory]
    [InlineData(Timeout.Infinite, 0, int.MaxValue)] // no limit of the client's own (0: the system's connect limit)
    [InlineData(25_000, 26_000, 26_000)]
    [InlineData(ShortTimeout, ShortTimeout + 1_000, ShortTimeout + 1_000)]
    public void The_clients_own_time_limits_follow_the_configured_one_and_never_cut_in_before_it(int configured, int connect, int read)
    {
        using var t = new ServerTestEngine();
        var handler = new FtpServerHandler();
        Assert.True(handler.InitialiseClientCredentials(Parameters("ftp://127.0.0.1/content", timeout: configured)));

        using var client = handler.CreateClient(new Uri("ftp://127.0.0.1/content"));

        Assert.Equal(
            (connect, read, connect, int.MaxValue),
            (client.Config.ConnectTimeout, client.Config.ReadTimeout, client.Config.DataConnectionConnectTimeout, client.Config.DataConnectionReadTimeout));
    }

    [Fact]
    public void A_time_limit_of_zero_gives_up_at_once_and_below_minus_one_fails_the_download_and_reaches_the_prober()
    {
        ServerAvailability.Require(ftp.MissingReason);
        using var t = new ServerTestEngine();
        var impatient = Initialised(Server.Plain, timeout: 0);
        var wrong = Initialised(Server.Plain, timeout: -2);
        var patient = Initialised(Server.Plain, timeout: Timeout.Infinite);

        Assert.Null(t.Run(() => impatient.GetFileStreamFromServerAsync("manifest.json")));
        Assert.False(t.Run(impatient.IsLockfilePresentOnServerAsync));
        Assert.Empty(t.Log.Entries);

        Assert.Null(t.Run(() => wrong.GetFileStreamFromServerAsync("manifest.json")));
        Assert.IsType<ArgumentOutOfRangeException>(Assert.Single(t.Log.Entries, e => e.Level == LogLevel.Exception).Exception);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Run(wrong.IsLockfilePresentOnServerAsync));

        Assert.True(t.Run(patient.IsLockfilePresentOnServerAsync));
        var stream = t.Run(() => patient.GetFileStreamFromServerAsync("manifest.json"));
        Assert.NotNull(stream);
        Assert.Equal(FtpServerFixture.Manifest, t.ReadAll(stream));
    }

    // --- certificates

    public enum Anchor
    {
        None,
        Good,
        WrongName,
    }

    [Theory]
    [InlineData(Server.Secure, Anchor.None, "SSL Certificate Validation Errors: RemoteCertificateChainErrors")]
    [InlineData(Server.WrongName, Anchor.WrongName, "SSL Certificate Validation Errors: RemoteCertificateNameMismatch")]
    [InlineData(Server.WrongName, Anchor.None, "SSL Certificate Validation Errors: RemoteCertificateNameMismatch, RemoteCertificateChainErrors")]
    public void Over_tls_a_certificate_that_is_untrusted_or_for_another_host_is_refused(Server server, Anchor anchor, string expectedLine)
    {
        ServerAvailability.Require(ftp.MissingReason);
        using var t = new ServerTestEngine();
        var handler = Initialised(server, anchor: anchor);

        Assert.Null(t.Run(() => handler.GetFileStreamFromServerAsync("manifest.json")));
        var report = Assert.Single(t.Log.Entries, e => e.Level == LogLevel.Exception);
        Assert.Contains(expectedLine, t.Lines(LogLevel.Error));

        // The probe fails as quietly as any failed probe, but the refusal still says why.
        t.Log.Clear();
        Assert.False(t.Run(handler.IsLockfilePresentOnServerAsync));
        Assert.Equal([expectedLine], t.Lines(LogLevel.Error));
        Assert.DoesNotContain(t.Log.Entries, e => e.Level == LogLevel.Exception);
        Assert.NotNull(report.Exception);
    }

    // --- the password

    public static TheoryData<string, string, Server> LoginScenarios => new()
    {
        { "download works", FtpServerFixture.User, Server.Secure },
        { "wrong password", FtpServerFixture.User, Server.Plain },
        { "server echoes the password", FtpServerFixture.EchoUser, Server.Plain },
        { "certificate refused", FtpServerFixture.User, Server.WrongName },
    };

    [Theory]
    [MemberData(nameof(LoginScenarios))]
    public void The_password_appears_in_no_log_line_whatever_happens(string scenario, string user, Server server)
    {
        ServerAvailability.Require(ftp.MissingReason);
        using var t = new ServerTestEngine();
        var password = scenario == "wrong password" ? "pw-wrong-" + Guid.NewGuid().ToString("N") : ftp.Password;
        var handler = Initialised(server, user: user, password: password);

        var stream = t.Run(() => handler.GetFileStreamFromServerAsync("manifest.json"));
        stream?.Dispose();
        t.Run(handler.IsLockfilePresentOnServerAsync);

        Assert.Equal(scenario == "download works", stream is not null);
        if (scenario != "download works")
        {
            var report = Assert.Single(t.Log.Entries, e => e.Level == LogLevel.Exception);
            if (scenario == "wrong password")
            {
                Assert.IsType<FtpAuthenticationException>(report.Exception);
            }

            if (scenario == "server echoes the password")
            {
                // The refusal did carry it: the report shows where it was masked.
                Assert.Contains("password *** refused", report.Exception?.Message);
            }
        }

        Assert.DoesNotContain(password, t.AllText, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Server.Plain)]
    [InlineData(Server.Secure)]
    public void A_password_beyond_ascii_logs_in(Server server)
    {
        ServerAvailability.Require(ftp.MissingReason);
        using var t = new ServerTestEngine();
        var handler = Initialised(server, user: FtpServerFixture.Utf8User, password: ftp.Utf8Password);

        var stream = t.Run(() => handler.GetFileStreamFromServerAsync("manifest.json"));

        Assert.NotNull(stream);
        Assert.Equal(FtpServerFixture.Manifest, t.ReadAll(stream));
        Assert.Empty(t.Log.Entries);
    }

    [Theory]
    [InlineData(FtpServerFixture.EchoUser)]
    [InlineData(FtpServerFixture.EchoLatin1User)] // "ä" comes back as "Ã¤"
    [InlineData(FtpServerFixture.EchoAsciiUser)] // "ä" comes back as "?"
    public void A_password_beyond_ascii_echoed_in_any_form_is_masked(string user)
    {
        ServerAvailability.Require(ftp.MissingReason);
        using var t = new ServerTestEngine();
        var handler = Initialised(Server.Plain, user: user, password: ftp.Utf8Password);

        Assert.Null(t.Run(() => handler.GetFileStreamFromServerAsync("manifest.json")));

        var report = Assert.Single(t.Log.Entries, e => e.Level == LogLevel.Exception);
        Assert.Contains("password *** refused", report.Exception?.Message);

        // Every form shares the ASCII part of the password.
        Assert.DoesNotContain(ftp.Password, t.AllText, StringComparison.Ordinal);
    }

    [Fact]
    public void A_password_found_only_in_a_stack_trace_leaves_the_report_as_it_is()
    {
        using var t = new ServerTestEngine();
        var address = $"ftp://127.0.0.1:{LoopbackPorts.Free()}/content";
        var reports = new List<Exception?>();
        foreach (var password in new[] { "pw-not-in-any-trace", "H" }) // "H" is in every trace of this namespace
        {
            var handler = new FtpServerHandler();
            Assert.True(handler.InitialiseClientCredentials(Parameters(address, password: password)));
            t.Log.Clear();
            Assert.Null(t.Run(() => handler.GetFileStreamFromServerAsync("manifest.json")));
            reports.Add(Assert.Single(t.Log.Entries, e => e.Level == LogLevel.Exception).Exception);
        }

        Assert.Contains("Halvesta", reports[1]!.ToString());
        Assert.DoesNotContain("H", reports[1]!.Message);
        Assert.Equal(reports[0]!.GetType(), reports[1]!.GetType());
    }

    private FtpServerHandler Initialised(
        Server server,
        bool? useTls = null,
        bool signing = false,
        int timeout = 10_000,
        string folder = "content",
        Anchor anchor = Anchor.Good,
        string user = FtpServerFixture.User,
        string? password = null)
    {
        var port = server switch
        {
            Server.Plain => ftp.PlainPort,
            Server.Secure => ftp.SecurePort,
            _ => ftp.WrongNamePort,
        };
        var handler = new FtpServerHandler
        {
            TrustAnchor = anchor switch
            {
                Anchor.Good when ftp.MissingReason is null => ftp.Certificates.Good,
                Anchor.WrongName => ftp.Certificates.WrongName,
                _ => null,
            },
        };
        Assert.True(handler.InitialiseClientCredentials(
            Parameters($"ftp://127.0.0.1:{port}/{folder}", useTls ?? server != Server.Plain, signing, timeout, user, password ?? ftp.Password)));
        return handler;
    }

    private static QelRuntimeParameters Parameters(
        string address, bool useTls = false, bool signing = false, int timeout = 10_000, string user = "user", string password = "secret") => new()
        {
            FtpServerAddress = address,
            FtpDownloadUsername = user,
            FtpDownloadPassword = password,
            UseTLS = useTls,
            FtpConnectionTimeout = timeout,
            UseDigitalSignedBundles = signing,
        };
}
