/*
 * Sends real key events from xdotool to the game's window and checks that three quick taps give
 * three notches. The test and the input script keep in step through the game's output: the first
 * logged label tells the test to start tapping, and the script logs the label again 120 frames
 * later. The taps have to arrive between those two readings.
 */
using System.Diagnostics;
using Morvane.Desktop.Tests.Support;

namespace Morvane.Desktop.Tests;

/// <summary>Real key taps in a window, each down and up again well within one frame: every one counts.</summary>
public sealed class KeyTapTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("morvane-tap-").FullName;

    [Fact]
    public void Three_taps_shorter_than_a_frame_raise_the_power_three_notches()
    {
        if (!File.Exists("/usr/bin/xdotool"))
        {
            GameProcess.RequireVirtualDisplay();
            Assert.Skip("xdotool is not installed (Debian package xdotool); the tap test is skipped.");
        }

        // Declared before the game, so it is disposed after it and the game does not lose its
        // display while running.
        using var display = VirtualDisplay.Start();
        var script = Path.Combine(_home, "tap.txt");
        File.WriteAllText(script, """
            timeout 1800
            wait-object Notches
            wait-frames 30
            log-text Notches
            wait-frames 120
            log-text Notches
            quit
            """);
        using var game = RunningGame.Start(display.Name, "--home", _home, "--scene", "NewDelhiKanpur", "--input-script", script);
        // Also fixes the starting point: from 0, a final reading of 3 can only come from the taps.
        game.WaitForLine("\"Notches\" reads \"Power 0/8", TimeSpan.FromSeconds(60));

        // xdotool sends each key's press and release back to back; the taps are as far apart as a quick player's.
        Xdotool(display, "search", "--sync", "--name", "Morvane Rail", "windowfocus", "--sync", "key", "--delay", "150", "w", "w", "w");
        // The script's seventh line is reached only after the second reading, so that reading is
        // in the output by now.
        game.WaitForLine("line 7 (quit)", TimeSpan.FromSeconds(60));

        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains("\"Notches\" reads \"Power 3/8", game.Output);
    }

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private static void Xdotool(VirtualDisplay display, params string[] args)
    {
        var start = new ProcessStartInfo("/usr/bin/xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DISPLAY"] = display.Name;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool could not be started.");
        // Read to the end before waiting for the exit, so xdotool cannot block on a full error
        // pipe.
        var errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)) && process.ExitCode == 0, "xdotool failed: " + errors);
    }
}
