using System.Diagnostics;
using Morvane.Platform;
using Morvane.Platform.Assets;
using Morvane.Platform.Audio;
using Morvane.Platform.Data;
using Morvane.Platform.Input;
using Morvane.Platform.Logging;
using Morvane.Platform.Rendering;
using Morvane.Platform.Services;
using Morvane.Platform.Timing;

namespace Morvane.TestSupport.Hosting;

/// <summary>
/// One headless engine on a stepped clock: a capturing log, headless graphics and input set by
/// hand, silent audio that keeps its voices, and a home folder of its own that is deleted
/// afterwards (unless the caller gave one, which a second host on the same home reads as a restart).
/// Create it inside the test method, so its engine is the current one of that test's flow.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private static readonly TimeSpan s_wallClockLimit = TimeSpan.FromSeconds(60);

    private readonly bool _ownsHome;

    /// <param name="homePrefix">The temporary home folder's name prefix when <paramref name="home"/> is null.</param>
    /// <param name="home">A home folder the caller owns, or null for a new temporary one.</param>
    /// <param name="version">The version the game reports; the executable's when null.</param>
    /// <param name="graphics">Graphics of another screen size; 1280 by 720 when null.</param>
    /// <param name="localTime">The clock's local time at the start.</param>
    public HeadlessHost(
        string homePrefix = "morvane-test-",
        string? home = null,
        string? version = null,
        RuntimePlatform? platform = null,
        IReadOnlyList<BuiltInScene>? builtInScenes = null,
        IEnumerable<IAssetSource>? assetSources = null,
        FieldOverrides? overrides = null,
        HeadlessGraphics? graphics = null,
        DateTime? localTime = null)
    {
        Home = home ?? Directory.CreateTempSubdirectory(homePrefix).FullName;
        _ownsHome = home is null;
        Clock = new ManualClock(localTime);
        Graphics = graphics ?? new HeadlessGraphics();
        Engine = new Engine(new EngineOptions
        {
            Paths = PlatformPaths.UnderHome(Home),
            Clock = Clock,
            Log = new EngineLog(Log),
            Graphics = Graphics,
            Input = Input,
            Audio = Audio,
            AssetSources = assetSources,
            BuiltInScenes = builtInScenes,
            FieldOverrides = overrides,
            Version = version,
            Platform = platform,
        });
    }

    public string Home { get; }

    public ManualClock Clock { get; }

    public CapturingLogSink Log { get; } = new();

    public HeadlessGraphics Graphics { get; }

    public HeadlessInput Input { get; } = new();

    public SilentAudio Audio { get; } = new();

    public Engine Engine { get; }

    /// <summary>Where the engine keeps downloaded content.</summary>
    public string DataDir => Engine.Application.PersistentDataPath;

    /// <summary>Lines of one level, in order.</summary>
    public IReadOnlyList<string> Lines(LogLevel level) => Log.Messages(level).ToArray();

    /// <summary>Warnings and errors, with their exceptions.</summary>
    public IReadOnlyList<string> Problems =>
        Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message + (e.Exception is null ? string.Empty : " " + e.Exception)).ToArray();

    /// <summary>Runs frames, each advancing the clock by the given seconds.</summary>
    public void Frames(int count, double secondsPerFrame)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(secondsPerFrame);
            Engine.Step();
        }
    }

    /// <summary>
    /// Steps frames until the condition holds. Work that waits on other threads (hashing on the
    /// pool, real I/O, an answer over the network) is not sped up by frames: once
    /// <paramref name="steppedFrames"/> frames have run, each further frame first waits a little
    /// for posted work, up to a wall-clock limit, so a loaded machine does not fail a sound test.
    /// </summary>
    /// <returns>False when the wall-clock limit passed first.</returns>
    public bool StepUntil(Func<bool> condition, int steppedFrames, double secondsPerFrame, TimeSpan? postedWorkWait = null)
    {
        var limit = Stopwatch.StartNew();
        for (var frame = 0; !condition(); frame++)
        {
            if (frame >= steppedFrames)
            {
                if (limit.Elapsed > s_wallClockLimit)
                {
                    return false;
                }

                Engine.RunPostedWork(postedWorkWait ?? TimeSpan.FromMilliseconds(5));
            }

            Clock.Advance(secondsPerFrame);
            Engine.Step();
        }

        return true;
    }

    /// <summary>Starts an async operation on the main thread and steps frames (as <see cref="StepUntil"/>) until it completes.</summary>
    public T Run<T>(Func<Task<T>> operation, int steppedFrames = 10_000, double secondsPerFrame = 1.0 / 60)
    {
        var task = Engine.Start(operation);
        WaitFor(task, steppedFrames, secondsPerFrame);
        return task.GetAwaiter().GetResult();
    }

    public void Run(Func<Task> operation, int steppedFrames = 10_000, double secondsPerFrame = 1.0 / 60)
    {
        var task = Engine.Start(operation);
        WaitFor(task, steppedFrames, secondsPerFrame);
        task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (_ownsHome)
        {
            try
            {
                Directory.Delete(Home, recursive: true);
            }
            catch (IOException)
            {
                // A file left open by a failing test must not hide that test's own failure.
            }
        }
    }

    private void WaitFor(Task task, int steppedFrames, double secondsPerFrame)
    {
        if (!StepUntil(() => task.IsCompleted, steppedFrames, secondsPerFrame))
        {
            throw new TimeoutException($"The operation did not complete within {steppedFrames} stepped frames and {s_wallClockLimit.TotalSeconds} s.");
        }
    }
}
