using System.Diagnostics;
using Morvane.Platform;
using Morvane.Platform.Input;
using Morvane.Platform.Logging;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;
using Morvane.Platform.Services;
using Morvane.Platform.Timing;
using Vrt.Halvesta.Core;
using Vrt.Halvesta.Core.Log;

namespace Vrt.Halvesta.Tests.Support;

/// <summary>
/// A headless engine on a stepped clock with a capturing log and a private home folder,
/// and the runtime's process-wide state reset, for one test.
/// </summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(string version = "1.2.3", RuntimePlatform? platform = null)
    {
        Home = Directory.CreateTempSubdirectory("morvane-test-").FullName;
        QelRuntimeAPI.Reset();
        QelConfigAPI.Reset();
        VrtLogger.LoggerEnabled = true;
        VrtLogger.SeverityLevel = VrtLogger.LogSeverity.Debug;
        Engine = new Engine(new EngineOptions
        {
            Paths = PlatformPaths.UnderHome(Home),
            Clock = Clock,
            Log = new EngineLog(Log),
            Graphics = Graphics,
            Input = Input,
            Version = version,
            Platform = platform,
        });
    }

    public string Home { get; }

    public ManualClock Clock { get; } = new();

    public CapturingLogSink Log { get; } = new();

    public HeadlessGraphics Graphics { get; } = new();

    public HeadlessInput Input { get; } = new();

    public Engine Engine { get; }

    public string DataDir => Engine.Application.PersistentDataPath;

    /// <summary>Lines of one level, in order.</summary>
    public IReadOnlyList<string> Lines(LogLevel level) => Log.Messages(level).ToArray();

    /// <summary>Runs frames, each advancing the clock by the given seconds.</summary>
    public void Frames(int count, double secondsPerFrame = 1.0 / 60)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(secondsPerFrame);
            Engine.Step();
        }
    }

    /// <summary>
    /// Starts an async operation on the main thread and steps frames until it completes. Work
    /// that waits on other threads (hashing on the pool, real I/O) is not sped up by frames: once
    /// <paramref name="maxFrames"/> frames have run, each further frame first waits a little for
    /// posted work, up to a wall-clock limit, so a loaded machine does not fail a sound test.
    /// </summary>
    public T Run<T>(Func<Task<T>> operation, int maxFrames = 10_000, double secondsPerFrame = 1.0 / 60)
    {
        var task = Engine.Start(operation);
        StepUntilDone(task, maxFrames, secondsPerFrame);
        return task.GetAwaiter().GetResult();
    }

    public void Run(Func<Task> operation, int maxFrames = 10_000, double secondsPerFrame = 1.0 / 60)
    {
        var task = Engine.Start(operation);
        StepUntilDone(task, maxFrames, secondsPerFrame);
        task.GetAwaiter().GetResult();
    }

    private void StepUntilDone(Task task, int maxFrames, double secondsPerFrame)
    {
        var limit = Stopwatch.StartNew();
        for (var frame = 0; !task.IsCompleted; frame++)
        {
            if (frame >= maxFrames)
            {
                if (limit.Elapsed > WallClockLimit)
                {
                    throw new TimeoutException($"The operation did not complete within {frame} frames and {WallClockLimit.TotalSeconds} s.");
                }

                Engine.RunPostedWork(TimeSpan.FromMilliseconds(5));
            }

            Clock.Advance(secondsPerFrame);
            Engine.Step();
        }
    }

    private static readonly TimeSpan WallClockLimit = TimeSpan.FromSeconds(60);

    public GameObject CreateObject(string name) => Engine.CreateObject(name);

    public void Dispose()
    {
        Engine.Dispose();
        QelRuntimeAPI.Reset();
        QelConfigAPI.Reset();
        VrtLogger.LoggerEnabled = true;
        VrtLogger.SeverityLevel = VrtLogger.LogSeverity.Debug;
        try
        {
            Directory.Delete(Home, recursive: true);
        }
        catch (IOException)
        {
            // A file still open by a failed test must not hide that test's own failure.
        }
    }
}
