/*
 * Feeds small scripts to the game without a window and checks how it reacts through its exit code
 * and output. Play writes the script to a file in a temporary home folder, runs the game to its
 * end and hands back the result. The expected exit codes tell the outcomes apart: 2 for a script
 * refused before the start, 1 for a step that ran out of frames.
 */
using Morvane.Desktop.Tests.Support;

namespace Morvane.Desktop.Tests;

/// <summary>The executable's --input-script option, headless: scripts it refuses, and steps that wait, click and fail.</summary>
public sealed class InputScriptTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("morvane-script-").FullName;

    [Theory]
    [InlineData("wait-scene MainMenu\njump 3", "line 2: unknown step \"jump\"")]
    [InlineData("click \"Content updates", "line 1: a double quote is not closed")]
    [InlineData("press Z", "line 1: no key is named \"Z\"")]
    [InlineData("press 3", "line 1: no key is named \"3\"")]
    [InlineData("hold W", "line 1: hold takes a key and a number of frames")]
    [InlineData("wait-frames 0", "line 1: wait-frames takes a number of frames from 1, not \"0\"")]
    [InlineData("timeout -5", "line 1: timeout takes a number of frames from 1, not \"-5\"")]
    [InlineData("# a comment\n\nwait-object Drive Shop", "line 3: wait-object takes one name")]
    [InlineData("quit now", "line 1: quit takes nothing")]
    [InlineData("screenshot menu.png", "the input script takes screenshots, which need a window")]
    public void A_script_that_cannot_be_played_stops_the_game_before_it_starts(string script, string expected)
    {
        var run = Play(script);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(expected, run.Errors);
        Assert.DoesNotContain("Morvane Rail ", run.Output);
    }

    [Fact]
    public void A_wait_that_runs_out_of_frames_ends_the_game_with_exit_code_1_and_says_which_step()
    {
        // The limit of 5 frames holds for the waits after it, so the first wait for the menu is
        // not cut short by it.
        var run = Play("wait-scene MainMenu\ntimeout 5\nwait-scene Nowhere\nquit");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("[error] Input script: line 3 (wait-scene Nowhere) did not happen within 5 frames (loaded: \"MainMenu\"); the game ends.", run.Output);
        Assert.DoesNotContain("line 4", run.Output);
    }

    [Fact]
    public void Clicks_reach_a_point_and_a_named_button_and_a_wait_for_a_line_is_not_met_by_the_script_quoting_it()
    {
        // A click at the Settings button's point opens the settings panel with its quality
        // buttons; clicking one by name sets the level the panel's label shows. The script's own line quotes "QEL_Loader", so only the menu's
        // line could end that wait, and the settings panel writes none.
        var run = Play("""
            timeout 300
            click 200,382
            wait-object "Quality High"
            log-text "Quality label"
            click "Quality High"
            wait-frames 2
            log-text "Quality label"
            timeout 30
            wait-log "QEL_Loader"
            quit
            """);

        // The last wait is meant to fail, so 1 is the expected code here; the script's quit is not
        // reached.
        Assert.Equal(1, run.ExitCode);
        var before = run.Output.IndexOf("Input script: \"Quality label\" reads \"Quality: Low\"", StringComparison.Ordinal);
        var after = run.Output.IndexOf("Input script: \"Quality label\" reads \"Quality: High\"", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing text. With the first position at least 0 and the second
        // beyond it, both lines exist and are in the right order.
        Assert.True(before >= 0 && after > before, run.Output);
        Assert.Contains("Input script: line 9 (wait-log \"QEL_Loader\") did not happen within 30 frames", run.Output);
    }

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private GameProcess.Result Play(string script)
    {
        var file = Path.Combine(_home, "script.txt");
        File.WriteAllText(file, script);
        return GameProcess.Run(false, TimeSpan.FromSeconds(60), "--headless", "--home", _home, "--input-script", file);
    }
}
