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
            Assert.Empty(Directory.GetFiles(Path.Combine(_server.Root, "content"), "qel.lockfile", SearchOption.AllDirectories));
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

    [Fact]
    public void A_second_publish_sends_only_what_changed_counted_on_the_servers_disk()
    {
        ServerAvailability.Require(_server.MissingReason);
        var update = SampleReleases.Update(_content);
        string[] publish = ["publish", "--backend", "Ftp", "--ftp", $"ftp://127.0.0.1:{_server.Port}/again", "--ftp-user", FtpUploadServer.User, "--platform", "LinuxPlayer"];
        Environment.SetEnvironmentVariable(FtpConnection.PasswordVariable, _server.Password);
        try
        {
            Tool.Ok([.. publish, "--release", _content["b1"]]);
            var platform = Path.Combine(_server.Root, "again", "LinuxPlayer");
            var old = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            foreach (var file in Directory.GetFiles(platform, "*", SearchOption.AllDirectories))
            {
                File.SetLastWriteTimeUtc(file, old);
            }

            Assert.Contains("3 files sent, 3 unchanged", Tool.Ok([.. publish, "--release", update]), StringComparison.Ordinal);

            var rewritten = Directory.GetFiles(platform, "*", SearchOption.AllDirectories)
                .Where(f => File.GetLastWriteTimeUtc(f) != old)
                .Select(f => Path.GetRelativePath(platform, f))
                .Order(StringComparer.Ordinal);
            var patch = Path.Combine("DeltaPatches", Path.GetFileName(Directory.GetFiles(Path.Combine(update, "DeltaPatches")).Single()));
            Assert.Equal(new[] { patch, "bundles.json", "bundles.json.drsig" }.Order(StringComparer.Ordinal), rewritten);
            Assert.Empty(Directory.GetFiles(platform, "*.publishing", SearchOption.AllDirectories));
        }
        finally
        {
            Environment.SetEnvironmentVariable(FtpConnection.PasswordVariable, null);
        }
    }

    [Theory]
    [InlineData(ToolProcess.SigInt, 130)]
    [InlineData(ToolProcess.SigTerm, 143)]
    public async Task A_publish_stopped_by_a_signal_leaves_only_whole_files_under_real_names_and_says_what_it_sent(int signal, int expectedExit)
    {
        ServerAvailability.Require(_server.MissingReason);
        var first = ReleaseFolder.Open(SampleReleases.Update(_content), ReleaseFiles.DefaultManifestName);
        var many = ReleaseFolder.Open(ManyBundles(), ReleaseFiles.DefaultManifestName);
        var address = $"ftp://127.0.0.1:{_server.Port}/killed-{signal}";
        string[] publish = ["publish", "--backend", "Ftp", "--ftp", address, "--ftp-user", FtpUploadServer.User, "--platform", "LinuxPlayer"];
        Environment.SetEnvironmentVariable(FtpConnection.PasswordVariable, _server.Password);
        try
        {
            Tool.Ok([.. publish, "--release", first.FolderPath]);
        }
        finally
        {
            Environment.SetEnvironmentVariable(FtpConnection.PasswordVariable, null);
        }

        using (var tool = ToolProcess.Start(new Dictionary<string, string?> { [FtpConnection.PasswordVariable] = _server.Password }, [.. publish, "--release", many.FolderPath, "--verbose"]))
        {
            await tool.WaitForLineAsync(line => line.StartsWith("Publishing: ", StringComparison.Ordinal));
            tool.Signal(signal);
            var (exitCode, _, error) = await tool.WaitForExitAsync(TimeSpan.FromSeconds(20));

            Assert.True(exitCode == expectedExit, $"exit {exitCode}: {error}");
            Assert.Contains("interrupted before LinuxPlayer/", error, StringComparison.Ordinal);
            Assert.Contains("sent: LinuxPlayer/", error, StringComparison.Ordinal);
            Assert.Contains("The lock file stays in place", error, StringComparison.Ordinal);
        }

        var platform = Path.Combine(_server.Root, $"killed-{signal}", "LinuxPlayer");
        Assert.True(File.Exists(Path.Combine(platform, "qel.lockfile")));
        var versions = first.Files().Concat(many.Files()).ToLookup(f => f.LogicalName, f => File.ReadAllBytes(f.Path));
        foreach (var file in Directory.GetFiles(platform, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(platform, file).Replace(Path.DirectorySeparatorChar, '/');
            if (name == "qel.lockfile" || name.EndsWith(".publishing", StringComparison.Ordinal))
            {
                continue;
            }

            var bytes = await File.ReadAllBytesAsync(file, TestContext.Current.CancellationToken);
            Assert.True(versions[name].Any(v => v.AsSpan().SequenceEqual(bytes)), $"{name} holds neither release's file");
        }
    }

    /// <summary>A release of forty bundles, so that a publish takes long enough to be stopped in the middle.</summary>
    private string ManyBundles()
    {
        var source = Directory.CreateDirectory(_content["many-source"]).FullName;
        var entries = new List<string>();
        for (var i = 0; i < 40; i++)
        {
            File.WriteAllBytes(Path.Combine(source, $"b{i}.bin"), ContentFixture.Bytes(64_000, 1_000 + i));
            entries.Add($$"""{ "DiskName": "b{{i}}", "File": "b{{i}}.bin" }""");
        }

        File.WriteAllText(Path.Combine(source, "bundle-list.json"), $$"""{ "ReleaseTime": "03/12/2026 10:00:00", "Bundles": [ {{string.Join(", ", entries)}} ] }""");
        return _content.Release(source, "many");
    }

    public void Dispose() => _content.Dispose();
}
