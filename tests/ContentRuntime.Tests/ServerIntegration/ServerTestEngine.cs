using System.Diagnostics;
using Morvane.Platform;
using Morvane.Platform.Logging;
using Morvane.Platform.Services;
using Morvane.Platform.Timing;
using Vrt.Halvesta.Core.Log;

namespace Vrt.Halvesta.Tests.ServerIntegration;

/// <summary>
/// A headless engine on a chosen platform (Android unless told) with a capturing log, for
/// handler tests that talk to real loopback servers. Waiting for the network blocks on the
/// main-thread queue until a continuation arrives, as the window backend does between frames,
/// instead of spinning frames.
/// </summary>
public sealed class ServerTestEngine : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("morvane-server-test-").FullName;

    public ServerTestEngine(RuntimePlatform platform = RuntimePlatform.Android)
    {
        VrtLogger.LoggerEnabled = true;
        VrtLogger.SeverityLevel = VrtLogger.LogSeverity.Debug;
        Engine = new Engine(new EngineOptions
        {
            Paths = PlatformPaths.UnderHome(_home),
            Clock = new ManualClock(),
            Log = new EngineLog(Log),
            Platform = platform,
        });
    }

    public Engine Engine { get; }

    public CapturingLogSink Log { get; } = new();

    public IReadOnlyList<string> Lines(LogLevel level) => Log.Messages(level).ToArray();

    /// <summary>Every line and exception text of the log, for checks that something appears nowhere.</summary>
    public string AllText => string.Join("\n", Log.Entries.Select(e => e.Message + "\n" + e.Exception));

    /// <summary>Runs an operation on the main thread until it completes or <paramref name="limitSeconds"/> of real time pass.</summary>
    public T Run<T>(Func<Task<T>> operation, double limitSeconds = 20)
    {
        var task = Engine.Start(operation);
        var watch = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (watch.Elapsed.TotalSeconds > limitSeconds)
            {
                throw new TimeoutException($"The operation did not complete within {limitSeconds} s.");
            }

            Engine.Step();
            if (!task.IsCompleted)
            {
                Engine.RunPostedWork(TimeSpan.FromMilliseconds(25));
            }
        }

        return task.GetAwaiter().GetResult();
    }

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

    public void Dispose()
    {
        Engine.Dispose();
        try
        {
            Directory.Delete(_home, recursive: true);
        }
        catch (IOException)
        {
            // A file still open by a failed test must not hide that test's own failure.
        }
    }
}
