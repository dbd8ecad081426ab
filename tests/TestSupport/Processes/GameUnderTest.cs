using System.Diagnostics;

namespace Morvane.TestSupport.Processes;

/// <summary>
/// The real game executable, built alongside the tests, run headless (or in a window on a virtual display) in its loader scene, in a home folder of its
/// own with a settings file; it is ended only by this object, by its process id.
/// </summary>
public sealed class GameUnderTest : IDisposable
{
    private readonly Process _process;

    private GameUnderTest(Process process) => _process = process;

    /// <summary>The game's entry assembly in the build configuration the tests were built in.</summary>
    public static string GameDll
    {
        get
        {
            var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Debug" : "Release";
            return Path.Combine(RepoPaths.Root, "src", "Desktop", "bin", configuration, "net10.0", "morvane-rail.dll");
        }
    }

    /// <param name="arguments">More of the game's options, e.g. an input script or a content release to serve.</param>
    public static GameUnderTest Start(string home, string configFile, params string[] arguments) =>
        Start("dotnet", [GameDll, "--headless", "--scene", "Loader", "--home", home, "--config", configFile, .. arguments]);

    /// <summary>The same in a window on a virtual display of its own (xvfb-run, 1280×720), for screenshots.</summary>
    public static GameUnderTest StartInVirtualDisplay(string home, string configFile, params string[] arguments) =>
        Start("/usr/bin/xvfb-run", ["-a", "-s", "-screen 0 1280x720x24 -nolisten tcp", "dotnet", GameDll, "--scene", "Loader", "--home", home, "--config", configFile, .. arguments]);

    private static GameUnderTest Start(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // The test's settings file and home folder are the whole configuration: none of the caller's own leaks in.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("MORVANE_", StringComparison.Ordinal)).ToArray())
        {
            start.Environment.Remove(key);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("The game could not be started.");

        // The log file is what the tests read; draining the pipes keeps the game from blocking on a full one.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new GameUnderTest(process);
    }

    public void WaitUntil(Func<bool> condition, TimeSpan limit, string what) => WaitUntil(condition, limit, () => what);

    /// <summary>Polls until the condition holds, the game exits, or the limit passes; the game runs on real time, so this wait cannot be stepped.</summary>
    public void WaitUntil(Func<bool> condition, TimeSpan limit, Func<string> what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"The game exited with {_process.ExitCode} before {what()}.");
            }

            if (watch.Elapsed > limit)
            {
                throw new TimeoutException($"Not {what()} within {limit.TotalSeconds} s.");
            }

            Thread.Sleep(10);
        }
    }

    /// <summary>Waits for the game to end by itself (an input script's quit) and answers its exit code.</summary>
    public int WaitForExit(TimeSpan limit) =>
        _process.WaitForExit(limit) ? _process.ExitCode : throw new TimeoutException($"The game did not end within {limit.TotalSeconds} s.");

    /// <summary>SIGKILL: no cleanup of any kind runs in the game (in a virtual display, nor in xvfb-run and its server).</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
