using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Morvane.Desktop.Tests.Support;

/// <summary>
/// The built executable (the one ./run-game.sh starts in its own place), running while the test
/// watches its output and sends it signals. It starts with SIGINT and SIGTERM at their default
/// dispositions, as from a terminal, whatever the test runner inherited.
/// </summary>
public sealed class RunningGame : IDisposable
{
    public const int SigInt = 2;
    public const int SigTerm = 15;

    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly List<string> _seen = new();

    private RunningGame(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The apphost beside the game's assembly.</summary>
    public static string Executable => Path.ChangeExtension(GameProcess.GameDll, null);

    public int Id => _process.Id;

    /// <summary>Everything written so far, one line each.</summary>
    public string Output
    {
        get
        {
            Drain();
            return string.Join('\n', _seen);
        }
    }

    public static RunningGame Start(string? display, params string[] args)
    {
        var start = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--default-signal=INT,TERM", Executable }.Concat(args))
        {
            start.ArgumentList.Add(a);
        }

        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("MORVANE_", StringComparison.Ordinal)).ToArray())
        {
            start.Environment.Remove(key);
        }

        start.Environment.Remove("DISPLAY");
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
        }

        // The apphost finds the runtime of the dotnet that runs the tests.
        // (its shared folder is <root>/shared/Microsoft.NETCore.App/<version>/).
        start.Environment["DOTNET_ROOT"] = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        return new RunningGame(Process.Start(start) ?? throw new InvalidOperationException("The game could not be started."));
    }

    /// <summary>Waits for a line containing <paramref name="text"/>; fails with the output so far.</summary>
    public void WaitForLine(string text, TimeSpan timeout)
    {
        if (_seen.Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            return;
        }

        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < timeout)
        {
            if (_lines.TryTake(out var line, TimeSpan.FromMilliseconds(100)))
            {
                _seen.Add(line);
                if (line.Contains(text, StringComparison.Ordinal))
                {
                    return;
                }
            }
            else if (_process.HasExited)
            {
                break;
            }
        }

        Assert.Fail($"No line with \"{text}\" within {timeout.TotalSeconds} s (exited: {_process.HasExited}):\n{Output}");
    }

    public void Signal(int signal)
    {
        if (Kill(_process.Id, signal) != 0)
        {
            throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
        }
    }

    /// <summary>The exit code, or a failure when the game is still running after <paramref name="timeout"/>.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            Assert.Fail($"The game was still running {timeout.TotalSeconds} s later:\n{Output}");
        }

        // The asynchronous readers finish only with this overload.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
        _lines.Dispose();
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    private void Add(string? line)
    {
        if (line is not null && !_lines.IsAddingCompleted)
        {
            _lines.Add(line);
        }
    }

    private void Drain()
    {
        while (_lines.TryTake(out var line))
        {
            _seen.Add(line);
        }
    }
}
