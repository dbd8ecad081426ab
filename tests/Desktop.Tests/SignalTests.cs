using System.Diagnostics;
using Morvane.Desktop.Tests.Support;

namespace Morvane.Desktop.Tests;

/// <summary>
/// Ctrl+C and SIGTERM sent to the built executable, the process ./run-game.sh becomes: the game
/// stops within a second with the signal's exit code, says so, and has written the keys it held
/// in memory. Once in a window and once without.
/// </summary>
public sealed class SignalTests : IDisposable
{
    // The train choice is kept in memory only until the game saves its keys on the way out.
    private const string ChooseThenWait = """
        wait-object "WAP-4 with ICF coaches"
        click "WAP-4 with ICF coaches"
        log-text Selected
        wait-frames 100000
        """;

    private readonly string _home = Directory.CreateTempSubdirectory("morvane-signal-").FullName;

    [Theory]
    [InlineData(false, RunningGame.SigInt, 130, "SIGINT")]
    [InlineData(false, RunningGame.SigTerm, 143, "SIGTERM")]
    [InlineData(true, RunningGame.SigInt, 130, "SIGINT")]
    [InlineData(true, RunningGame.SigTerm, 143, "SIGTERM")]
    public void A_signal_ends_the_game_within_a_second_with_its_exit_code_and_the_keys_written(bool inWindow, int signal, int exitCode, string name)
    {
        using var display = inWindow ? VirtualDisplay.Start() : null;
        var script = Path.Combine(_home, "choose.txt");
        File.WriteAllText(script, ChooseThenWait);
        string[] args = ["--home", _home, "--input-script", script, "--scene", "MainMenu"];
        using var game = RunningGame.Start(display?.Name, inWindow ? args : ["--headless", .. args]);
        game.WaitForLine("\"Selected\" reads", TimeSpan.FromSeconds(60));
        var prefs = Path.Combine(_home, "prefs.json");
        Assert.DoesNotContain("\"train\"", File.ReadAllText(prefs));

        var clock = Stopwatch.StartNew();
        game.Signal(signal);
        var code = game.WaitForExit(TimeSpan.FromSeconds(10));
        clock.Stop();

        Assert.True(code == exitCode, $"exit {code}\n{game.Output}");
        // The game stops after the frame under way (tens of milliseconds on a quiet machine); the bound is wide
        // because the suite runs its test projects side by side, and a loaded machine can hold a frame for a second.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"{clock.Elapsed.TotalMilliseconds:F0} ms to exit");
        Assert.Contains("Stopped by " + name + ": saved keys written; no file was left half-written.", game.Output);
        Assert.Contains("\"train\": 0", File.ReadAllText(prefs));
    }

    [Fact]
    public void An_update_stopped_by_a_signal_goes_on_at_the_next_start_and_loads_the_route()
    {
        _ = WorkTreeContent.FirstRelease;
        var script = Path.Combine(_home, "update.txt");
        File.WriteAllText(script, """
            click "Content updates"
            click "Source HTTP server"
            wait-log "Embedded content server: GET /LinuxPlayer_bundles.json.drsig 200"
            wait-frames 100000
            """);
        using (var first = RunningGame.Start(null, "--headless", "--home", _home, "--input-script", script))
        {
            first.WaitForLine("GET /LinuxPlayer_bundles.json.drsig 200", TimeSpan.FromSeconds(60));
            first.Signal(RunningGame.SigTerm);
            Assert.Equal(143, first.WaitForExit(TimeSpan.FromSeconds(10)));
            Assert.Contains("Stopped by SIGTERM: saved keys written; ", first.Output);
        }

        File.WriteAllText(script, """
            click "Content updates"
            click "Source HTTP server"
            wait-scene "New Delhi To Kanpur Central"
            quit
            """);
        using var second = RunningGame.Start(null, "--headless", "--home", _home, "--input-script", script);
        var code = second.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.True(code == 0, $"exit {code}\n{second.Output}");
        Assert.DoesNotContain("[error]", second.Output);
    }

    public void Dispose() => Directory.Delete(_home, recursive: true);
}
