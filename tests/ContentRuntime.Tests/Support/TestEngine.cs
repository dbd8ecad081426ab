using Morvane.Platform;
using Morvane.Platform.Input;
using Morvane.Platform.Logging;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;
using Morvane.Platform.Services;
using Morvane.Platform.Timing;
using Morvane.TestSupport.Hosting;
using Vrt.Halvesta.Core;
using Vrt.Halvesta.Core.Log;

namespace Vrt.Halvesta.Tests.Support;

/// <summary>
/// A headless engine on a stepped clock with a capturing log and a private home folder,
/// and the runtime's process-wide state reset, for one test.
/// </summary>
public sealed class TestEngine : IDisposable
{
    private readonly HeadlessHost _host;

    public TestEngine(string version = "1.2.3", RuntimePlatform? platform = null)
    {
        QelRuntimeAPI.Reset();
        QelConfigAPI.Reset();
        VrtLogger.LoggerEnabled = true;
        VrtLogger.SeverityLevel = VrtLogger.LogSeverity.Debug;
        _host = new HeadlessHost(version: version, platform: platform);
    }

    public string Home => _host.Home;

    public ManualClock Clock => _host.Clock;

    public CapturingLogSink Log => _host.Log;

    public HeadlessGraphics Graphics => _host.Graphics;

    public HeadlessInput Input => _host.Input;

    public Engine Engine => _host.Engine;

    public string DataDir => _host.DataDir;

    /// <summary>Lines of one level, in order.</summary>
    public IReadOnlyList<string> Lines(LogLevel level) => _host.Lines(level);

    /// <summary>Runs frames, each advancing the clock by the given seconds.</summary>
    public void Frames(int count, double secondsPerFrame = 1.0 / 60) => _host.Frames(count, secondsPerFrame);

    /// <summary>
    /// Starts an async operation on the main thread and steps frames until it completes; after
    /// <paramref name="maxFrames"/> frames each further frame first waits a little for posted work.
    /// </summary>
    public T Run<T>(Func<Task<T>> operation, int maxFrames = 10_000, double secondsPerFrame = 1.0 / 60) => _host.Run(operation, maxFrames, secondsPerFrame);

    public void Run(Func<Task> operation, int maxFrames = 10_000, double secondsPerFrame = 1.0 / 60) => _host.Run(operation, maxFrames, secondsPerFrame);

    public GameObject CreateObject(string name) => Engine.CreateObject(name);

    public void Dispose()
    {
        _host.Dispose();
        QelRuntimeAPI.Reset();
        QelConfigAPI.Reset();
        VrtLogger.LoggerEnabled = true;
        VrtLogger.SeverityLevel = VrtLogger.LogSeverity.Debug;
    }
}
