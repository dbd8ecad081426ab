using Morvane.Platform;
using Morvane.Platform.Logging;
using Morvane.Platform.Rendering;
using Morvane.Platform.Services;
using Morvane.Platform.Timing;

namespace Morvane.Content.Tests.Support;

/// <summary>A headless engine on a stepped clock with the game's components and built-in content, a capturing log and a home folder of its own.</summary>
public sealed class HeadlessGame : IDisposable
{
    public HeadlessGame()
    {
        // The game's component types are found among the loaded assemblies.
        _ = typeof(Gettrains);
        Home = Directory.CreateTempSubdirectory("morvane-content-game-").FullName;
        Engine = new Engine(new EngineOptions
        {
            Paths = PlatformPaths.UnderHome(Home),
            Clock = Clock,
            Log = new EngineLog(Log),
            Graphics = new HeadlessGraphics(),
            AssetSources = [BuiltInContent.AssetSource],
            BuiltInScenes = BuiltInContent.Scenes(),
        });
    }

    public string Home { get; }

    public ManualClock Clock { get; } = new();

    public CapturingLogSink Log { get; } = new();

    public Engine Engine { get; }

    public string DataDir => Engine.Application.PersistentDataPath;

    public IEnumerable<string> Problems => Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message + (e.Exception is null ? string.Empty : " " + e.Exception));

    /// <summary>Steps frames of 1/60 s until the condition holds; work posted from other threads (file reads) gets a little real time after the first frames.</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 3000)
    {
        for (var frame = 0; frame < maxFrames && !condition(); frame++)
        {
            if (frame > 100)
            {
                Engine.RunPostedWork(TimeSpan.FromMilliseconds(2));
            }

            Clock.Advance(1.0 / 60);
            Engine.Step();
        }

        Assert.True(condition(), $"Not {what}. Warnings and errors: " + string.Join(" | ", Problems));
    }

    public T Run<T>(Func<Task<T>> operation, string what)
    {
        var task = Engine.Start(operation);
        Until(() => task.IsCompleted, what);
        return task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Engine.Dispose();
        Directory.Delete(Home, recursive: true);
    }
}
