using System.Diagnostics;
using Morvane.Platform;
using Morvane.Platform.Assets;
using Morvane.Platform.Logging;
using Morvane.Platform.Services;
using Morvane.Platform.Timing;
using Morvane.Tools.ContentTool.Releases;
using Morvane.Tools.ContentTool.Serving;
using Morvane.Tools.ContentTool.Tests.Support;
using Vrt.Halvesta.Core;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;

namespace Morvane.Tools.ContentTool.Tests.Device;

/// <summary>
/// The whole road: the tool builds, patches and publishes two releases, serve serves them, and a
/// headless device runs the runtime's own update pipeline against it, first installing the first
/// release whole, then taking the update through its patch chain, then going back to the first
/// release's content through a rollback release.
/// </summary>
/// <remarks>
/// The runtime object lives once per process and this assembly never resets it, so this is the
/// only test here that creates one.
/// </remarks>
public sealed class DeviceUpdateTests : IDisposable
{
    private readonly ContentFixture _content = new();

    [Fact]
    public async Task A_device_installs_the_first_release_patches_its_way_to_the_update_and_back_through_a_rollback()
    {
        var first = _content.Release(_content.WriteSource("s1", "01/12/2026 10:00:00", SampleReleases.Route(0), ContentFixture.Bytes(20_000, 2), ContentFixture.Bytes(4_000, 3)), "b1");
        var second = _content.Release(_content.WriteSource("s2", "02/12/2026 10:00:00", SampleReleases.Route(1), ContentFixture.Bytes(20_000, 2), ContentFixture.Bytes(4_000, 3), "1.1"), "b2");
        Tool.Ok("delta", "--previous", first, "--current", second, "--out", _content["update"], "--key", _content.PrivateKeyPath);
        var site = _content["www/content"];
        Tool.Ok("publish", "--release", first, "--backend", "Http", "--platform", "Android", "--to", site);

        await using var server = await DevServer.StartAsync(_content["www"], 0, TestContext.Current.CancellationToken);
        using var engine = new Engine(new EngineOptions
        {
            Paths = PlatformPaths.UnderHome(_content["device"]),
            Clock = new ManualClock(),
            Log = new EngineLog(new CapturingLogSink()),
            Platform = RuntimePlatform.Android,
        });
        var runtime = QelRuntimeAPI.GetCreateRuntime(new QelRuntimeParameters
        {
            BackendServer = "Vrt.Halvesta.PatchesServerIntegration.ServerHandlers.HttpServerHandler",
            HttpServerAddress = server.HostAndPort + "/content",
            HttpConnectionTimeout = 10_000,
            BundlesManifestFileName = ReleaseFiles.DefaultManifestName,
            OctoDeltasFolderName = QelConfigAPI.OCTO_DELTAS_FOLDER_NAME,
            HeadlessLibraryMode = true,
            UseDigitalSignedBundles = true,
            PublicKeyDataFile = TextAsset.FromText("public-key", _content.PublicKeyXml),
            InMemoryPatchingBundleSizeThreshold = 10f,
        });
        var data = engine.Application.PersistentDataPath;

        var installed = Update(engine, runtime);
        Assert.True(installed.PatchedSuccessfully, "the first install failed");
        AssertHolds(data, first, ReleaseFolder.Open(first, ReleaseFiles.DefaultManifestName).ManifestBytes);

        Tool.Ok("publish", "--release", _content["update"], "--backend", "Http", "--platform", "Android", "--to", site);

        // The route's base is the file the device already holds; with it gone from the server only
        // the patch can bring the device up to date.
        File.Delete(Path.Combine(site, "Android_route"));
        var updated = Update(engine, runtime);

        Assert.True(updated.PatchedSuccessfully, "the update failed");
        AssertHolds(data, second, File.ReadAllBytes(Path.Combine(_content["update"], ReleaseFiles.DefaultManifestName)));

        var refused = Tool.Run("rollback", "--current", _content["update"], "--to", first, "--out", _content["too-early"], "--key", _content.PrivateKeyPath, "--release-time", "02/12/2026 10:00:00");
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("is not later than the previous release's", refused.Error, StringComparison.Ordinal);

        Tool.Ok("rollback", "--current", _content["update"], "--to", first, "--out", _content["rollback"], "--key", _content.PrivateKeyPath, "--release-time", "03/12/2026 10:00:00");
        Tool.Ok("publish", "--release", _content["rollback"], "--backend", "Http", "--platform", "Android", "--to", site);
        File.Delete(Path.Combine(site, "Android_route"));
        var rolledBack = Update(engine, runtime);

        Assert.True(rolledBack.PatchedSuccessfully, "the rollback failed");
        AssertHolds(data, first, File.ReadAllBytes(Path.Combine(_content["rollback"], ReleaseFiles.DefaultManifestName)));
    }

    public void Dispose() => _content.Dispose();

    /// <summary>The device's files are the release's bundles, byte for byte, and its manifest the server's.</summary>
    private static void AssertHolds(string data, string build, byte[] manifest)
    {
        var names = new[] { "plugin", "props", "route" };
        foreach (var name in names)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(build, name)), File.ReadAllBytes(Path.Combine(data, name)));
        }

        Assert.Equal(ManifestJson.ToJson(ManifestJson.FromUtf8(manifest)!), File.ReadAllText(Path.Combine(data, ReleaseFiles.DefaultManifestName)));
        Assert.Equal(names.Append(ReleaseFiles.DefaultManifestName).Order(StringComparer.Ordinal), Directory.GetFiles(data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>Runs the pipeline on the engine's thread, stepping frames and taking posted work while the network answers.</summary>
    private static RuntimePatcherResponse Update(Engine engine, QelRuntimeAPI runtime)
    {
        var task = engine.Start(runtime.CheckForAndApplyUpdatesAsync);
        var limit = Stopwatch.StartNew();
        while (!task.IsCompleted && limit.Elapsed < TimeSpan.FromSeconds(60))
        {
            engine.RunPostedWork(TimeSpan.FromMilliseconds(5));
            engine.Step();
        }

        Assert.True(task.IsCompleted, "the update did not finish within a minute");
        return task.GetAwaiter().GetResult();
    }
}
