/*
 * Publishes releases into folders and checks what lands there, going through the command line with
 * Tool, or calling Publisher.PublishAsync directly where a test needs its own target or
 * cancellation token. The result is read back as plain files, over HTTP from DevServer, or with
 * the verify command. FailingTarget wraps a FolderTarget to break or stop a publish at a chosen
 * point; the tests then examine the locks and files left behind, and two of them publish again to
 * show that the target recovers. Where both releases are needed, SampleReleases.Update is called
 * before b1 is used.
 */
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

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees what another one
    /// published.
    /// </summary>
    private readonly ContentFixture _content = new();

    [Fact]
    public async Task Every_file_a_device_asks_for_comes_through_the_runtimes_http_handler_from_serve()
    {
        var release = ReleaseFolder.Open(SampleReleases.Update(_content), Manifest);
        var published = _content["published"];
        // All the platform names are published, so the files are there whichever of them the
        // handler asks for.
        Tool.Ok(["publish", "--release", release.FolderPath, "--backend", "Http", "--to", published, .. PlatformArguments()]);

        // Port 0 lets the system pick a free port, so the address has to be read from HostAndPort
        // afterwards.
        await using var server = await DevServer.StartAsync(published, 0, TestContext.Current.CancellationToken);
        var handler = new HttpServerHandler();
        Assert.True(handler.InitialiseClientCredentials(new QelRuntimeParameters
        {
            HttpServerAddress = server.HostAndPort,
            HttpConnectionTimeout = 10_000,
            UseDigitalSignedBundles = true,
        }));

        await DeviceFetch.AssertServesReleaseAsync(handler, release);

        // A finished publish has taken its locks away. Without this check, the True below could
        // come from a lock that was there all along.
        Assert.False(await handler.IsLockfilePresentOnServerAsync());

        // A publish that stopped half-way leaves the lock, and the handler sees it.
        foreach (var platform in PublishLayout.PlatformNames)
        {
            // The test does not fix which platform the handler looks for, so each one gets a lock.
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
        // An HTTP range includes both ends, so 1000 to 1999 asks for 1,000 bytes. The C# slice
        // below leaves its end out, which is why it reads 1_000..2_000 for the same bytes.
        request.Headers.Range = new RangeHeaderValue(1_000, 1_999);
        using var response = await client.SendAsync(request, TestContext.Current.CancellationToken);

        // A server that ignored the Range header would answer 200 with all 5,000 bytes.
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(bytes[1_000..2_000], await response.Content.ReadAsByteArrayAsync(TestContext.Current.CancellationToken));
    }

    /// <summary>
    /// Each row pairs a label for the assertion messages with a test on the published location. The
    /// suffix "_route" matches Android_route as well as LinuxPlayer_route, and the manifest row
    /// does not match the signature, whose name goes on with ".drsig". A patch is recognised by its
    /// folder part because its file name varies.
    /// </summary>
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
        // Guards the test itself: an error from somewhere else, with no location matched, would
        // prove nothing about this kind of file.
        Assert.True(failing.Failed, what);
        foreach (var platform in platforms)
        {
            // The failure comes at the first matching file, whichever platform that belongs to,
            // yet both locks must exist. That holds only if the locks of all platforms are written
            // before any file of the release.
            Assert.True(File.Exists(Path.Combine(published, platform + "_qel.lockfile")), what);
        }

        // The manifest goes last, so a device that ignored the lock still sees the old release.
        Assert.False(File.Exists(Path.Combine(published, "LinuxPlayer_" + Manifest)), what);

        // The locks left by the failed attempt must not block this one; it has to finish the job
        // and remove them.
        await Publisher.PublishAsync(release, Backend.Http, platforms, new FolderTarget(published), cancellationToken: TestContext.Current.CancellationToken);
        Assert.Empty(Directory.GetFiles(published, "*qel.lockfile"));
        Assert.Equal(0, Tool.Run("verify", "--folder", published, "--backend", "Http", "--platform", "LinuxPlayer", "--public-key", _content.PublicKeyPath).ExitCode);
    }

    [Fact]
    public async Task A_lock_that_cannot_be_removed_is_a_failure_too()
    {
        var release = ReleaseFolder.Open(SampleReleases.Update(_content), Manifest);
        // The predicate refuses no write, so the whole release arrives and only the removal of the
        // lock fails.
        var failing = new FailingTarget(new FolderTarget(_content["published"]), _ => false, failDeletes: true);

        // Backend.Ftp only chooses the layout here, Android/qel.lockfile instead of
        // Android_qel.lockfile; the files still go to a local folder.
        var error = await Assert.ThrowsAsync<ToolException>(() => Publisher.PublishAsync(release, Backend.Ftp, ["Android"], failing, cancellationToken: TestContext.Current.CancellationToken));

        Assert.Contains("failed at Android/qel.lockfile: the lock file could not be removed", error.Message, StringComparison.Ordinal);
        Assert.True(File.Exists(_content["published/Android/qel.lockfile"]));
        // The manifest has arrived, so the release is complete, but the publish still has to
        // report failure because the lock is still there.
        Assert.True(File.Exists(_content["published/Android/" + Manifest]));
    }

    /// <summary>
    /// The number is how many writes pass before the stop, and the two platforms' locks are the
    /// first two. With 2 the stop comes during the first release file, with 4 two release files
    /// went before it, and with 7 five did.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(7)]
    public async Task A_publish_stopped_half_way_leaves_every_real_name_holding_the_old_file_or_the_new_and_names_what_it_sent(int writes)
    {
        var update = ReleaseFolder.Open(SampleReleases.Update(_content), Manifest);
        var first = ReleaseFolder.Open(_content["b1"], Manifest);
        var published = _content["published"];
        string[] platforms = ["Android", "LinuxPlayer"];
        // A complete first release gives the names an old file to keep; on an empty folder the
        // check below could not tell old from new.
        await Publisher.PublishAsync(first, Backend.Http, platforms, new FolderTarget(published), cancellationToken: TestContext.Current.CancellationToken);

        using var stop = new CancellationTokenSource();
        var stopping = new FailingTarget(new FolderTarget(published), _ => false, stopAfter: stop, writes: writes);
        var error = await Assert.ThrowsAsync<ToolException>(() => Publisher.PublishAsync(update, Backend.Http, platforms, stopping, cancellationToken: stop.Token));

        Assert.Equal(ToolException.InterruptedExitCode, error.ExitCode);
        Assert.Contains("The lock file stays in place", error.Message, StringComparison.Ordinal);
        // Locks are not counted as sent files, so up to two writes the message must say that
        // nothing of the release went out.
        Assert.Contains(writes <= platforms.Length ? "no file of the release was sent yet" : "sent: ", error.Message, StringComparison.Ordinal);
        // Maps each published name to the contents it may hold. A file that both releases have,
        // such as Android_route, gets two entries under one key, and the update's patch gets one.
        var versions = platforms
            .SelectMany(p => first.Files().Concat(update.Files()).Select(f => (Location: PublishLayout.Location(Backend.Http, p, f.LogicalName), Bytes: File.ReadAllBytes(f.Path))))
            .ToLookup(v => v.Location, v => v.Bytes);
        foreach (var file in Directory.GetFiles(published))
        {
            var name = Path.GetFileName(file);
            if (name.EndsWith("qel.lockfile", StringComparison.Ordinal))
            {
                continue;
            }

            var bytes = await File.ReadAllBytesAsync(file, TestContext.Current.CancellationToken);
            // A lookup answers an unknown name with an empty sequence, so a stray file that
            // neither release names fails here too, just like a half-written one.
            Assert.True(versions[name].Any(v => v.AsSpan().SequenceEqual(bytes)), $"{name} holds neither release's file");
        }

        Assert.Equal(2, Directory.GetFiles(published, "*qel.lockfile").Length);
        await Publisher.PublishAsync(update, Backend.Http, platforms, new FolderTarget(published), cancellationToken: TestContext.Current.CancellationToken);
        Assert.Equal(0, Tool.Run("verify", "--folder", published, "--backend", "Http", "--platform", "Android", "--public-key", _content.PublicKeyPath).ExitCode);
    }

    [Fact]
    public void A_second_publish_sends_only_what_changed_and_a_dry_run_lists_it_without_sending()
    {
        var update = SampleReleases.Update(_content);
        var published = _content["published"];
        string[] publish = ["publish", "--backend", "Http", "--to", published, "--platform", "LinuxPlayer"];
        Tool.Ok([.. publish, "--release", _content["b1"]]);
        // A time no fresh write can have, so any file whose time differs later was written by the
        // publish under test.
        var old = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        foreach (var file in Directory.GetFiles(published))
        {
            File.SetLastWriteTimeUtc(file, old);
        }

        // Single also requires that the update carries exactly one patch, on which the counts of 3
        // below depend.
        var patch = "LinuxPlayer_DeltaPatches_" + Path.GetFileName(Directory.GetFiles(Path.Combine(update, "DeltaPatches")).Single());
        // The order matters, since the dry run is compared line by line: the patch first, then the
        // signature, and the manifest last.
        string[] changed = [patch, "LinuxPlayer_" + Manifest + ".drsig", "LinuxPlayer_" + Manifest];

        var dryRun = Tool.Ok([.. publish, "--release", update, "--dry-run"]);
        // SkipLast drops the closing summary line, which is checked on its own below.
        Assert.Equal(
            ["unchanged LinuxPlayer_plugin", "unchanged LinuxPlayer_props", "unchanged LinuxPlayer_route", .. changed.Select(c => "send " + c)],
            dryRun.Split('\n', StringSplitOptions.RemoveEmptyEntries).SkipLast(1));
        Assert.Contains("3 files would be sent", dryRun, StringComparison.Ordinal);
        // A file newly created by the dry run would fail this as well, because it would carry the
        // current time.
        Assert.All(Directory.GetFiles(published), f => Assert.Equal(old, File.GetLastWriteTimeUtc(f)));

        Assert.Contains("3 files sent, 3 unchanged", Tool.Ok([.. publish, "--release", update]), StringComparison.Ordinal);
        // A lock left behind would show up here as an extra name. Both sides are sorted because a
        // directory listing promises no order.
        var rewritten = Directory.GetFiles(published).Where(f => File.GetLastWriteTimeUtc(f) != old).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(changed.Order(StringComparer.Ordinal), rewritten);

        Assert.Contains("already holds", Tool.Ok([.. publish, "--release", update]), StringComparison.Ordinal);
    }

    [Fact]
    public void Prune_removes_only_what_no_release_on_the_target_names()
    {
        var update = SampleReleases.Update(_content);
        var published = Directory.CreateDirectory(_content["published"]).FullName;
        string[] publish = ["publish", "--backend", "Http", "--to", published, "--platform", "Android", "--platform", "LinuxPlayer"];
        Tool.Ok([.. publish, "--release", update]);

        // The first release again, without chains: the update's patch is left over, and so is a killed publish's file.
        Tool.Ok([.. publish, "--release", _content["b1"]]);
        // Three extra files with different fates: the unfinished upload has to go, while
        // index.html and the file of a platform without a release here have to stay.
        File.WriteAllText(Path.Combine(published, "LinuxPlayer_route.publishing"), "half");
        File.WriteAllText(Path.Combine(published, "index.html"), "not ours");
        File.WriteAllText(Path.Combine(published, "WindowsPlayer_route"), "a platform this target does not publish");
        var patch = Path.GetFileName(Directory.GetFiles(Path.Combine(update, "DeltaPatches")).Single());
        string[] obsolete = ["Android_DeltaPatches_" + patch, "LinuxPlayer_DeltaPatches_" + patch, "LinuxPlayer_route.publishing"];

        // No platform is passed, so prune has to work out from the target itself which platforms
        // it holds.
        var dryRun = Tool.Ok("prune", "--backend", "Http", "--to", published, "--dry-run");
        Assert.Equal(obsolete.Select(o => "would remove " + o), dryRun.Split('\n', StringSplitOptions.RemoveEmptyEntries).SkipLast(1));
        Assert.All(obsolete, o => Assert.True(File.Exists(Path.Combine(published, o))));

        Assert.Contains("3 files removed", Tool.Ok("prune", "--backend", "Http", "--to", published), StringComparison.Ordinal);
        Assert.All(obsolete, o => Assert.False(File.Exists(Path.Combine(published, o))));
        Assert.True(File.Exists(Path.Combine(published, "index.html")));
        Assert.True(File.Exists(Path.Combine(published, "WindowsPlayer_route")));
        // Verifying both platforms shows that prune took nothing the remaining release needs.
        foreach (var platform in new[] { "Android", "LinuxPlayer" })
        {
            Assert.Equal(0, Tool.Run("verify", "--folder", published, "--backend", "Http", "--platform", platform, "--public-key", _content.PublicKeyPath).ExitCode);
        }

        // A lock on one of the two platforms is enough to make prune refuse, because a publish may
        // still be under way there.
        File.WriteAllBytes(Path.Combine(published, "Android_qel.lockfile"), Publisher.LockContent);
        var locked = Tool.Run("prune", "--backend", "Http", "--to", published);
        Assert.Equal(1, locked.ExitCode);
        Assert.Contains("Android_qel.lockfile is present", locked.Error, StringComparison.Ordinal);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Repeats the option for each name: the names a and b become --platform a --platform b.
    /// </summary>
    private static IEnumerable<string> PlatformArguments() => PublishLayout.PlatformNames.SelectMany(p => new[] { "--platform", p });

    /// <summary>A folder that refuses one file, the way a full disk or a dropped connection would, or that is stopped after some files.</summary>
    private sealed class FailingTarget(IPublishTarget inner, Func<string, bool> failsAt, bool failDeletes = false, CancellationTokenSource? stopAfter = null, int writes = int.MaxValue) : IPublishTarget
    {
        /// <summary>
        /// Counts the writes that get past failsAt, lock files included.
        /// </summary>
        private int _written;

        public bool Failed { get; private set; }

        public string Description => inner.Description;

        public async Task WriteFileAsync(string location, Stream content, CancellationToken cancellationToken)
        {
            // Throws before the inner target is called, so nothing of the refused file reaches the
            // folder.
            if (failsAt(location))
            {
                Failed = true;
                throw new IOException("No space left on device");
            }

            // The count goes up first, so with writes at 4 the fifth call cancels. The default of
            // int.MaxValue is never passed, so stopAfter may be null unless writes is given.
            if (++_written > writes)
            {
                // The signal arrives while this file is on its way.
                await stopAfter!.CancelAsync();
            }

            // The write is still handed on after the cancel, with the caller's token, so the inner
            // target has to cope with a stop in the middle of a file.
            await inner.WriteFileAsync(location, content, cancellationToken);
        }

        /// <summary>
        /// Throws from the call itself rather than through a faulted task; a caller that awaits the
        /// call directly sees the same exception.
        /// </summary>
        public Task DeleteFileAsync(string location, CancellationToken cancellationToken) =>
            failDeletes ? throw new IOException("Permission denied") : inner.DeleteFileAsync(location, cancellationToken);

        /// <summary>
        /// Lookups go to the real folder, so the publisher compares against what is actually there.
        /// </summary>
        public Task<PublishedFile?> GetFileAsync(string location, CancellationToken cancellationToken) => inner.GetFileAsync(location, cancellationToken);

        public Task<IReadOnlyList<string>> ListAsync(CancellationToken cancellationToken) => inner.ListAsync(cancellationToken);

        public Task SaveIndexAsync(CancellationToken cancellationToken) => inner.SaveIndexAsync(cancellationToken);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
