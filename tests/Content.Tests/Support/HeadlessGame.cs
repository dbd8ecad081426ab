using Morvane.Platform;
using Morvane.Platform.Logging;
using Morvane.Platform.Timing;
using Morvane.TestSupport.Hosting;

namespace Morvane.Content.Tests.Support;

/// <summary>A headless engine on a stepped clock with the game's components and built-in content, a capturing log and a home folder of its own.</summary>
public sealed class HeadlessGame : IDisposable
{
    private readonly HeadlessHost _host;

    public HeadlessGame()
    {
        // The game's component types are found among the loaded assemblies.
        _ = typeof(Gettrains);
        _host = new HeadlessHost("morvane-content-game-", builtInScenes: BuiltInContent.Scenes(), assetSources: [BuiltInContent.AssetSource]);
    }

    public string Home => _host.Home;

    public ManualClock Clock => _host.Clock;

    public CapturingLogSink Log => _host.Log;

    public Engine Engine => _host.Engine;

    public string DataDir => _host.DataDir;

    public IEnumerable<string> Problems => _host.Problems;

    /// <summary>Steps frames of 1/60 s until the condition holds; work posted from other threads (file reads) gets a little real time after the first frames.</summary>
    public void Until(Func<bool> condition, string what)
    {
        _host.StepUntil(condition, steppedFrames: 100, 1.0 / 60, TimeSpan.FromMilliseconds(2));
        Assert.True(condition(), $"Not {what}. Warnings and errors: " + string.Join(" | ", Problems));
    }

    public T Run<T>(Func<Task<T>> operation, string what)
    {
        var task = Engine.Start(operation);
        Until(() => task.IsCompleted, what);
        return task.GetAwaiter().GetResult();
    }

    public void Dispose() => _host.Dispose();
}
