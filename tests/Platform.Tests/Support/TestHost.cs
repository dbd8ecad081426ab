using Morvane.Platform.Assets;
using Morvane.Platform.Data;
using Morvane.Platform.Logging;
using Morvane.Platform.Services;
using Morvane.Platform.Timing;

namespace Morvane.Platform.Tests.Support;

/// <summary>
/// One headless engine on a stepped clock, with a capturing log and a private home folder
/// that is deleted afterwards. Create it inside the test method, so the engine is the
/// current one of that test's flow.
/// </summary>
public sealed class TestHost : IDisposable
{
    public TestHost(
        IReadOnlyList<BuiltInScene>? builtInScenes = null,
        FieldOverrides? overrides = null,
        IEnumerable<IAssetSource>? assetSources = null,
        string? home = null)
    {
        Home = home ?? Directory.CreateTempSubdirectory("morvane-platform-test-").FullName;
        _ownsHome = home is null;
        Engine = new Engine(new EngineOptions
        {
            Paths = PlatformPaths.UnderHome(Home),
            Clock = Clock,
            Log = new EngineLog(Log),
            BuiltInScenes = builtInScenes,
            FieldOverrides = overrides,
            AssetSources = assetSources,
            Version = "9.8.7",
        });
    }

    private readonly bool _ownsHome;

    public string Home { get; }

    public ManualClock Clock { get; } = new();

    public CapturingLogSink Log { get; } = new();

    public Engine Engine { get; }

    public long Frame => Engine.Time.FrameCount;

    /// <summary>Advances the clock and runs one frame.</summary>
    public void Step(double seconds = 1.0 / 64)
    {
        Clock.Advance(seconds);
        Engine.Step();
    }

    public void Steps(int count, double seconds = 1.0 / 64)
    {
        for (var i = 0; i < count; i++)
        {
            Step(seconds);
        }
    }

    public IReadOnlyList<string> Lines(LogLevel level) => Log.Messages(level).ToArray();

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
}
