using Morvane.Platform;
using Morvane.Platform.Logging;
using Morvane.Platform.Services;
using Vrt.Halvesta.Tests.Support;

namespace Vrt.Halvesta.Tests.ServerIntegration;

/// <summary>
/// A headless engine on a chosen platform (Android unless told) with a capturing log, for
/// handler tests that talk to real loopback servers. Waiting for the network blocks on the
/// main-thread queue until a continuation arrives, as the window backend does between frames,
/// instead of spinning frames.
/// </summary>
public sealed class ServerTestEngine : IDisposable
{
    private readonly TestEngine _test;

    public ServerTestEngine(RuntimePlatform platform = RuntimePlatform.Android)
    {
        _test = new TestEngine(platform: platform);
    }

    public Engine Engine => _test.Engine;

    public CapturingLogSink Log => _test.Log;

    public IReadOnlyList<string> Lines(LogLevel level) => _test.Lines(level);

    /// <summary>Every line and exception text of the log, for checks that something appears nowhere.</summary>
    public string AllText => string.Join("\n", Log.Entries.Select(e => e.Message + "\n" + e.Exception));

    /// <summary>Runs an operation on the main thread, waiting on the main-thread queue between frames until it completes.</summary>
    public T Run<T>(Func<Task<T>> operation) => _test.Run(operation, maxFrames: 0);

    /// <summary>Reads a downloaded stream to its end on the main thread, the way the runtime's writer does.</summary>
    public byte[] ReadAll(Stream stream) => Run(async () =>
    {
        await using (stream)
        {
            using var copy = new MemoryStream();
            await stream.CopyToAsync(copy);
            return copy.ToArray();
        }
    });

    public void Dispose() => _test.Dispose();
}
