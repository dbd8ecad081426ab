using System.Diagnostics;

namespace Morvane.Content.Tests.Support;

/// <summary>
/// The real game executable, built alongside these tests, run headless (or in a window on a
/// virtual display) in its loader scene with a home folder and a settings file; it is ended only
/// by this object, by its process id.
/// </summary>
public sealed class GameRun : IDisposable
{
    private readonly Process _process;

    private GameRun(Process process) => _process = process;

    public static string GameDll
    {
        get
        {
            var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Debug" : "Release";
            return Path.Combine(Builder.RepositoryRoot.Find(), "src", "Desktop", "bin", configuration, "net10.0", "morvane-rail.dll");
        }
    }

    /// <param name="arguments">More of the game's options, e.g. an input script or a content release to serve.</param>
    public static GameRun Start(string home, string settingsFile, params string[] arguments) =>
        Start("dotnet", [GameDll, "--headless", "--scene", "Loader", "--home", home, "--config", settingsFile, .. arguments]);

    /// <summary>The same in a window on a virtual display of its own (xvfb-run, 1280×720), for screenshots.</summary>
    public static GameRun StartInVirtualDisplay(string home, string settingsFile, params string[] arguments) =>
        Start("/usr/bin/xvfb-run", ["-a", "-s", "-screen 0 1280x720x24 -nolisten tcp", "dotnet", GameDll, "--scene", "Loader", "--home", home, "--config", settingsFile, .. arguments]);

    private static GameRun Start(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("MORVANE_", StringComparison.Ordinal)).ToArray())
        {
            start.Environment.Remove(key);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("The game could not be started.");

        // The log file is what the test reads; draining the pipes keeps the game from blocking on them.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new GameRun(process);
    }

    /// <summary>Polls until the condition holds; the game runs on real time, so this wait cannot be stepped.</summary>
    public void WaitUntil(Func<bool> condition, TimeSpan limit, Func<string> what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"The game exited with {_process.ExitCode} before {what()}");
            }

            if (watch.Elapsed > limit)
            {
                throw new TimeoutException($"Not within {limit.TotalSeconds} s: {what()}");
            }

            Thread.Sleep(20);
        }
    }

    /// <summary>Waits for the game to end by itself (an input script's quit) and answers its exit code.</summary>
    public int WaitForExit(TimeSpan limit) =>
        _process.WaitForExit(limit) ? _process.ExitCode : throw new TimeoutException($"The game did not end within {limit.TotalSeconds} s.");

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // With the virtual display the game is a child of xvfb-run: the whole tree goes.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }
}
