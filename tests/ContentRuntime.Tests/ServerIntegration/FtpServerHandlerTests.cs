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
