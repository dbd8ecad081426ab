/*
 * Runs the game's built assembly through dotnet as a child process and returns its exit code and
 * captured text once it has ended. Window tests call RequireVirtualDisplay first, so a missing
 * display ends them before anything is launched, and then Run. A non-zero exit code is returned in
 * the Result for the caller to judge, while a failed start or a timeout throws.
 */
using System.Diagnostics;
using System.Reflection;
using Morvane.TestSupport;

namespace Morvane.Desktop.Tests.Support;

/// <summary>Starts the built game executable, optionally inside a virtual display, and waits for it.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string RepoRoot => RepoPaths.Root;

    /// <summary>The game built alongside these tests, in the same configuration.</summary>
    public static string GameDll
    {
        get
        {
            // The configuration comes from metadata built into this test assembly: "Debug" leads
            // to src/Desktop/bin/Debug/net10.0/morvane-rail.dll. First throws if that metadata is
            // absent.
            var configuration = typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .First(a => a.Key == "BuildConfiguration").Value!;
            return Path.Combine(RepoRoot, "src", "Desktop", "bin", configuration, "net10.0", "morvane-rail.dll");
        }
    }

    /// <summary>Skips the test with one line when there is no virtual display here, except under CI where it must be.</summary>
    public static void RequireVirtualDisplay()
    {
        if (File.Exists("/usr/bin/xvfb-run"))
        {
            return;
        }

        if (Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail("xvfb-run is missing; the test command installs it (Debian package xvfb).");
        }

        Assert.Skip("xvfb-run is not installed (Debian package xvfb); window tests skipped.");
    }

    public static Result Run(bool inVirtualDisplay, TimeSpan timeout, params string[] args) =>
        Run(inVirtualDisplay, timeout, new Dictionary<string, string>(), args);

    public static Result Run(bool inVirtualDisplay, TimeSpan timeout, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };

        if (inVirtualDisplay)
        {
            start.FileName = "/usr/bin/xvfb-run";
            // -a picks a free display number, so runs side by side do not collide. Window tests
            // read pixels at fixed positions and depend on the 1280x720 screen.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24 -nolisten tcp", "dotnet", GameDll })
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            start.FileName = "dotnet";
            start.ArgumentList.Add(GameDll);
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // No real user's files and no inherited loader settings.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("MORVANE_", StringComparison.Ordinal)).ToArray())
        {
            start.Environment.Remove(key);
        }

        // Applied after the removal above, so a MORVANE_ variable passed by the caller does reach
        // the game.
        foreach (var (key, value) in environment)
        {
            start.Environment[key] = value;
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("The game could not be started.");
        // Both pipes are drained while the game runs; a full one would block its writes and turn
        // the wait into a timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // Under xvfb-run the direct child is the wrapper, so killing it alone could leave the
            // game and X server running.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not finish within {timeout.TotalSeconds} s.");
        }

        return new Result(process.ExitCode, output.Result, errors.Result);
    }
}
