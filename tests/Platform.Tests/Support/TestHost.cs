using Morvane.Platform.Assets;
using Morvane.Platform.Data;
using Morvane.Platform.Logging;
using Morvane.Platform.Timing;
using Morvane.TestSupport.Hosting;

namespace Morvane.Platform.Tests.Support;

/// <summary>
/// One headless engine on a stepped clock, with a capturing log and a private home folder
/// that is deleted afterwards. Create it inside the test method, so the engine is the
/// current one of that test's flow.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly HeadlessHost _host;

    public TestHost(
        IReadOnlyList<BuiltInScene>? builtInScenes = null,
        FieldOverrides? overrides = null,
        IEnumerable<IAssetSource>? assetSources = null,
        string? home = null)
    {
        _host = new HeadlessHost("morvane-platform-test-", home, "9.8.7", builtInScenes: builtInScenes, assetSources: assetSources, overrides: overrides);
    }

    public string Home => _host.Home;

    public ManualClock Clock => _host.Clock;

    public CapturingLogSink Log => _host.Log;

    public Engine Engine => _host.Engine;

    public long Frame => Engine.Time.FrameCount;

    /// <summary>Advances the clock and runs one frame.</summary>
    public void Step(double seconds = 1.0 / 64) => _host.Frames(1, seconds);

    public void Steps(int count, double seconds = 1.0 / 64) => _host.Frames(count, seconds);

    public IReadOnlyList<string> Lines(LogLevel level) => _host.Lines(level);

    public void Dispose() => _host.Dispose();
}
