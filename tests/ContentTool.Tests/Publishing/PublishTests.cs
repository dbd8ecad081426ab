using System.Net;
using System.Net.Http.Headers;
using Morvane.Tools.ContentTool.Publishing;
using Morvane.Tools.ContentTool.Releases;
using Morvane.Tools.ContentTool.Serving;
using Morvane.Tools.ContentTool.Tests.Support;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.PatchesServerIntegration.ServerHandlers;

namespace Morvane.Tools.ContentTool.Tests.Publishing;

public sealed class PublishTests : IDisposable
{
    private const string Manifest = ReleaseFiles.DefaultManifestName;

    private readonly ContentFixture _content = new();

    [Fact]
    public async Task Every_file_a_device_asks_for_comes_through_the_runtimes_http_handler_from_serve()
    {
        var release = ReleaseFolder.Open(SampleReleases.Update(_content), Manifest);
        var published = _content["published"];
        Tool.Ok(["publish", "--release", release.FolderPath, "--backend", "Http", "--to", published, .. PlatformArguments()]);

        await using var server = await DevServer.StartAsync(published, 0, TestContext.Current.CancellationToken);
        var handler = new HttpServerHandler();
        Assert.True(handler.InitialiseClientCredentials(new QelRuntimeParameters
        {
            HttpServerAddress = server.HostAndPort,
            HttpConnectionTimeout = 10_000,
            UseDigitalSignedBundles = true,
        }));

        await DeviceFetch.AssertServesReleaseAsync(handler, release);

        Assert.False(await handler.IsLockfilePresentOnServerAsync());

        // A publish that stopped half-way leaves the lock, and the handler sees it.
        foreach (var platform in PublishLayout.PlatformNames)
        {
            await File.WriteAllBytesAsync(Path.Combine(published, PublishLayout.LockLocation(Backend.Http, platform)), Publisher.LockContent, TestContext.Current.CancellationToken);
        }

        Assert.True(await handler.IsLockfilePresentOnServerAsync());
    }

    [Fact]
    public async Task Serve_answers_range_requests_on_loopback()
    {
        var folder = Directory.CreateDirectory(_content["served"]).FullName;
        var bytes = ContentFixture.Bytes(5_000, 11);
        await File.WriteAllBytesAsync(Path.Combine(folder, "Android_route"), bytes, TestContext.Current.CancellationToken);
        await using var server = await DevServer.StartAsync(folder, 0, TestContext.Current.CancellationToken);
        Assert.StartsWith("127.0.0.1:", server.HostAndPort, StringComparison.Ordinal);

        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, $"http://{server.HostAndPort}/Android_route");
        request.Headers.Range = new RangeHeaderValue(1_000, 1_999);
        using var response = await client.SendAsync(request, TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(bytes[1_000..2_000], await response.Content.ReadAsByteArrayAsync(TestContext.Current.CancellationToken));
    }

    public static TheoryData<string, Func<string, bool>> Failures => new()
    {
        { "a bundle", location => location.EndsWith("_route", StringComparison.Ordinal) },
        { "a patch", location => location.Contains("DeltaPatches", StringComparison.Ordinal) },
        { "the manifest", location => location.EndsWith("_" + Manifest, StringComparison.Ordinal) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_publish_keeps_every_lock_and_says_so_and_the_next_one_finishes(string what, Func<string, bool> failsAt)
    {
        var release = ReleaseFolder.Open(SampleReleases.Update(_content), Manifest);
        var published = _content["published"];
        string[] platforms = ["Android", "LinuxPlayer"];

        var failing = new FailingTarget(new FolderTarget(published), failsAt);
        var error = await Assert.ThrowsAsync<ToolException>(() => Publisher.PublishAsync(release, Backend.Http, platforms, failing, cancellationToken: TestContext.Current.CancellationToken));

        Assert.Contains("The lock file stays in place", error.Message, StringComparison.Ordinal);
        Assert.True(failing.Failed, what);
        foreach (var platform in platforms)
        {
            Assert.True(File.Exists(Path.Combine(published, platform + "_qel.lockfile")), what);
        }

        // The manifest goes last, so a device that ignored the lock still sees the old release.
        Assert.False(File.Exists(Path.Combine(published, "LinuxPlayer_" + Manifest)), what);

        await Publisher.PublishAsync(release, Backend.Http, platforms, new FolderTarget(published), cancellationToken: TestContext.Current.CancellationToken);
        Assert.Empty(Directory.GetFiles(published, "*qel.lockfile"));
        Assert.Equal(0, Tool.Run("verify", "--folder", published, "--backend", "Http", "--platform", "LinuxPlayer", "--public-key", _content.PublicKeyPath).ExitCode);
    }

    [Fact]
    public async Task A_lock_that_cannot_be_removed_is_a_failure_too()
    {
        var release = ReleaseFolder.Open(SampleReleases.Update(_content), Manifest);
        var failing = new FailingTarget(new FolderTarget(_content["published"]), _ => false, failDeletes: true);

        var error = await Assert.ThrowsAsync<ToolException>(() => Publisher.PublishAsync(release, Backend.Ftp, ["Android"], failing, cancellationToken: TestContext.Current.CancellationToken));

        Assert.Contains("failed at Android/qel.lockfile: the lock file could not be removed", error.Message, StringComparison.Ordinal);
        Assert.True(File.Exists(_content["published/Android/qel.lockfile"]));
        Assert.True(File.Exists(_content["published/Android/" + Manifest]));
    }

    public void Dispose() => _content.Dispose();

    private static IEnumerable<string> PlatformArguments() => PublishLayout.PlatformNames.SelectMany(p => new[] { "--platform", p });

    /// <summary>A folder that refuses one file, the way a full disk or a dropped connection would.</summary>
    private sealed class FailingTarget(IPublishTarget inner, Func<string, bool> failsAt, bool failDeletes = false) : IPublishTarget
    {
        public bool Failed { get; private set; }

        public string Description => inner.Description;

        public Task WriteFileAsync(string location, Stream content, CancellationToken cancellationToken)
        {
            if (failsAt(location))
            {
                Failed = true;
                throw new IOException("No space left on device");
            }

            return inner.WriteFileAsync(location, content, cancellationToken);
        }

        public Task DeleteFileAsync(string location, CancellationToken cancellationToken) =>
            failDeletes ? throw new IOException("Permission denied") : inner.DeleteFileAsync(location, cancellationToken);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
