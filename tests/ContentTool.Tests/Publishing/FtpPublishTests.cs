using Morvane.Tools.ContentTool.Publishing;
using Morvane.Tools.ContentTool.Releases;
using Morvane.Tools.ContentTool.Tests.Support;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.PatchesServerIntegration.ServerHandlers;

namespace Morvane.Tools.ContentTool.Tests.Publishing;

public sealed class FtpPublishTests : IClassFixture<FtpUploadServer>, IDisposable
{
    private readonly FtpUploadServer _server;
    private readonly ContentFixture _content = new();

    public FtpPublishTests(FtpUploadServer server) => _server = server;

    [Fact]
    public async Task A_release_published_over_ftp_verifies_there_and_the_runtimes_ftp_handler_finds_every_file()
    {
        ServerAvailability.Require(_server.MissingReason);
        var release = ReleaseFolder.Open(SampleReleases.Update(_content), ReleaseFiles.DefaultManifestName);
        var address = $"ftp://127.0.0.1:{_server.Port}/content";
        var platforms = PublishLayout.PlatformNames.SelectMany(p => new[] { "--platform", p });

        Environment.SetEnvironmentVariable(FtpConnection.PasswordVariable, _server.Password);
        try
        {
            Tool.Ok(["publish", "--release", release.FolderPath, "--backend", "Ftp", "--ftp", address, "--ftp-user", FtpUploadServer.User, .. platforms]);
            Assert.Empty(Directory.GetFiles(_server.Root, "qel.lockfile", SearchOption.AllDirectories));
            Assert.True(File.Exists(Path.Combine(_server.Root, "content", "LinuxPlayer", "DeltaPatches", release.Bundles.Single(b => b.DiskName == "route").PatchData!.DeltaPatches![0].FileName!)));

            var verified = Tool.Run("verify", "--ftp", address, "--ftp-user", FtpUploadServer.User, "--platform", "Android", "--public-key", _content.PublicKeyPath);
            Assert.True(verified.ExitCode == 0, verified.ToString());
            Assert.Contains("3 bundles and 1 patch verified", verified.Output, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable(FtpConnection.PasswordVariable, null);
        }

        var handler = new FtpServerHandler();
        Assert.True(handler.InitialiseClientCredentials(new QelRuntimeParameters
        {
            FtpServerAddress = address,
            FtpDownloadUsername = FtpUploadServer.User,
            FtpDownloadPassword = _server.Password,
            FtpConnectionTimeout = 10_000,
        }));
        await DeviceFetch.AssertServesReleaseAsync(handler, release);

        Assert.False(await handler.IsLockfilePresentOnServerAsync());
    }

    [Fact]
    public void Over_ftps_the_servers_certificate_must_be_trusted()
    {
        ServerAvailability.Require(_server.MissingReason);
        var release = SampleReleases.Update(_content);
        var address = $"ftps://127.0.0.1:{_server.SecurePort}/secure";
        string[] publish = ["publish", "--release", release, "--backend", "Ftp", "--ftp", address, "--ftp-user", FtpUploadServer.User, "--platform", "Android"];

        Environment.SetEnvironmentVariable(FtpConnection.PasswordVariable, _server.Password);
        try
        {
            var refused = Tool.Run(publish);
            Assert.Equal(1, refused.ExitCode);
            Assert.Contains("certificate", Assert.Single(refused.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.OrdinalIgnoreCase);
            Assert.False(Directory.Exists(Path.Combine(_server.Root, "secure")));

            Tool.Ok([.. publish, "--ftp-ca", _server.Certificates.GoodCertificateFile]);
            var verified = Tool.Run("verify", "--ftp", address, "--ftp-user", FtpUploadServer.User, "--ftp-ca", _server.Certificates.GoodCertificateFile, "--platform", "Android", "--public-key", _content.PublicKeyPath);
            Assert.True(verified.ExitCode == 0, verified.ToString());
        }
        finally
        {
            Environment.SetEnvironmentVariable(FtpConnection.PasswordVariable, null);
        }
    }

    [Fact]
    public void A_refusal_that_echoes_the_password_is_shown_without_it()
    {
        ServerAvailability.Require(_server.MissingReason);
        var release = SampleReleases.Update(_content);
        Environment.SetEnvironmentVariable(FtpConnection.PasswordVariable, _server.Password);
        try
        {
            var result = Tool.Run("publish", "--release", release, "--backend", "Ftp", "--ftp", $"ftp://127.0.0.1:{_server.Port}/content", "--ftp-user", FtpUploadServer.EchoUser, "--platform", "Android", "--verbose");

            Assert.Equal(1, result.ExitCode);
            Assert.Contains("Login incorrect", result.Error, StringComparison.Ordinal);
            Assert.DoesNotContain(_server.Password, result.Error + result.Output, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable(FtpConnection.PasswordVariable, null);
        }
    }

    [Fact]
    public void Without_the_password_in_the_environment_nothing_is_sent()
    {
        var release = SampleReleases.Update(_content);
        Environment.SetEnvironmentVariable(FtpConnection.PasswordVariable, null);

        var result = Tool.Run("publish", "--release", release, "--backend", "Ftp", "--ftp", "ftp://127.0.0.1:1/content", "--ftp-user", "someone", "--platform", "Android");

        Assert.Equal(2, result.ExitCode);
        Assert.Contains(FtpConnection.PasswordVariable, result.Error, StringComparison.Ordinal);
    }

    public void Dispose() => _content.Dispose();
}
