/*
 * Follows the game's start from the loader scene through the creation of the runtime to the point
 * where it stops. LoadLoaderScene builds a scene with one configured object, and the tests then
 * advance frames and read the log, the quit request and QelRuntimeAPI.Instance. That instance is
 * shared state: reading it throws while no runtime exists, and a runtime once made is kept.
 */
using System.Text;
using Morvane.Platform.Data;
using Morvane.Platform.Logging;
using Morvane.Platform.Scenes;
using Vrt.Halvesta.Core;
using Vrt.Halvesta.Core.Miscellaneous.Utils;
using Vrt.Halvesta.Tests.Support;

namespace Vrt.Halvesta.Tests.Core;

public sealed class GameBootStrapperTests
{
    private const string PatchingFailed = "Bootstrapper: Failure during the patching operation.";

    /// <summary>
    /// The defaults name a backend that does not exist and give no address, so the update step
    /// fails unless a test passes others.
    /// </summary>
    private static Scene LoadLoaderScene(TestEngine t, string backend = "NoSuchBackend", string address = "")
    {
        var json = $$"""
            { "objects": [
              { "name": "NimbraLoader", "components": [ { "type": "Vrt.Halvesta.Core.QelConfigAPI", "fields": {
                  "BackendServer": "{{backend}}", "HttpServerAddress": "{{address}}", "BundlesManifestFileName": "bundles.json",
                  "ShowCompanySplashScreen": true, "CompanySplashScreenDuration": 2,
                  "ProgressPercentTextColor": "#FFFFFF" } } ] }
            ] }
            """;
        return t.Engine.LoadSceneFromData(DataReader.ReadScene(Encoding.UTF8.GetBytes(json), "Loader.scene"), "Loader", "Loader.scene", -1, LoadSceneMode.Single);
    }

    [Fact]
    public void Starting_the_loader_scene_builds_the_runtime_and_stops_when_the_update_finds_no_backend()
    {
        using var t = new TestEngine();
        var loader = LoadLoaderScene(t).GetRootObjects().Single();

        // One frame is enough for the scene's bootstrap to run to its failure.
        t.Frames(1);

        var runtime = QelRuntimeAPI.Instance;
        Assert.Same(loader, runtime.RuntimeParameters.NimbraLoaderObject);
        // The folder name "DeltaPatches" is not in the scene data, so it comes from a default.
        Assert.Equal(("NoSuchBackend", "bundles.json", "DeltaPatches"), (runtime.RuntimeParameters.BackendServer, runtime.RuntimeParameters.BundlesManifestFileName, runtime.RuntimeParameters.OctoDeltasFolderName));
        var errors = t.Lines(LogLevel.Error);
        Assert.True(errors.Count >= 3, string.Join(Environment.NewLine, errors));
        Assert.Contains("NoSuchBackend", errors[0], StringComparison.Ordinal);
        // The first error names the cause and the last the failed operation. Lines may be added
        // between them without breaking the test.
        Assert.Equal(PatchingFailed, errors[^1]);

        // Without a backend the pipeline's alert ends the game (here without a screen to show it on).
        Assert.True(t.Engine.Application.QuitRequested);
        Assert.Single(errors, PatchingFailed);
        // Neither plugin loading nor the level loader may have started after the failed update.
        Assert.DoesNotContain(t.Log.Entries, e => e.Message.Contains("plugin loading", StringComparison.Ordinal) || e.Message.StartsWith("LevelLoader: ", StringComparison.Ordinal));
        Assert.Empty(t.Lines(LogLevel.Exception));

        // Nothing is left running that could pretend later.
        t.Frames(5);
        Assert.Single(t.Lines(LogLevel.Error), PatchingFailed);
    }

    [Fact]
    public void Without_a_configuration_component_the_bootstrap_ends_with_an_unhandled_argument_error_and_no_runtime()
    {
        using var t = new TestEngine();
        // The object has the loader's name but no configuration component, so only the component's
        // absence can be the cause.
        t.CreateObject("NimbraLoader");

        t.Engine.Start(QelConfigAPI.GameBootStrapper);
        t.Frames(1);

        var entry = Assert.Single(t.Log.Entries, e => e.Level == LogLevel.Exception);
        Assert.Equal("configApiInstance", Assert.IsType<ArgumentNullException>(entry.Exception).ParamName);
        Assert.Throws<InvalidOperationException>(() => QelRuntimeAPI.Instance);
        // The bootstrapper adds no line of its own; the exception entry is the only trace.
        Assert.DoesNotContain(t.Log.Entries, e => e.Message.StartsWith("Bootstrapper: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_run_reuses_the_runtime_and_discards_the_new_record()
    {
        using var t = new TestEngine();

        // Local content and a server that is not there: the run goes on with the old content,
        // which holds no plugins, so it ends at the plugin step (and quits, as the game would).
        Directory.CreateDirectory(t.DataDir);
        File.WriteAllText(Path.Combine(t.DataDir, "bundles.json"), "{\"LastModifiedTime\":\"01/01/2026 10:00:00\",\"Bundles\":[]}");
        // A free local port has no listener, so the connection fails without needing a network.
        var deadAddress = "127.0.0.1:" + LoopbackPorts.Free();
        const string Http = "Vrt.Halvesta.PatchesServerIntegration.ServerHandlers.HttpServerHandler";
        LoadLoaderScene(t, Http, deadAddress);
        // Waits until the manifest request has failed once, by which time the runtime exists.
        t.Run(() => WaitForManifestAttempts(t, 1), maxFrames: 0);
        var runtime = QelRuntimeAPI.Instance;
        var record = runtime.RuntimeParameters;

        // What a second loader scene's bootstrap asks for: the runtime is made once, so the new
        // record is dropped and the first one stays.
        var second = Adapters.QelConfigToRuntimeParameters(QelConfigAPI.Instance);
        Assert.NotSame(record, second);
        Assert.Same(runtime, QelRuntimeAPI.GetCreateRuntime(second));

        Assert.Same(record, QelRuntimeAPI.Instance.RuntimeParameters);
        Assert.Equal(Http, record.BackendServer);
    }

    private static async Task<bool> WaitForManifestAttempts(TestEngine t, int count)
    {
        while (t.Lines(LogLevel.Error).Count(l => l == "QEL Runtime Core: No or invalid manifest data received!") < count)
        {
            // Gives the frame back between checks; without it the loop would hold the main thread
            // and the awaited line could never be logged.
            await t.Engine.Scheduler.NextFrame();
        }

        return true;
    }

    [Fact]
    public void Once_the_application_stopped_playing_the_bootstrap_does_nothing()
    {
        using var t = new TestEngine();
        t.Engine.Application.Quit();
        // The quit request takes effect when a frame runs, and the next line confirms it before
        // the test goes on.
        t.Frames(1);
        Assert.False(t.Engine.Application.IsPlaying);
        // The configuration is present, so its absence cannot be what stops the bootstrap.
        t.CreateObject("NimbraLoader").AddComponent<QelConfigAPI>();
        t.Log.Clear();

        var run = t.Engine.Start(QelConfigAPI.GameBootStrapper);

        // No frame has run since the start, so the bootstrap must have returned at once.
        Assert.True(run.IsCompletedSuccessfully);
        Assert.Empty(t.Log.Entries);
        Assert.Throws<InvalidOperationException>(() => QelRuntimeAPI.Instance);
    }
}
