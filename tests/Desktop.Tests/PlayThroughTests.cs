using System.Diagnostics;
using System.Text.RegularExpressions;
using Morvane.Desktop.Tests.Support;

namespace Morvane.Desktop.Tests;

/// <summary>
/// The real executable in a virtual display, started as ./run-game.sh starts it (no settings,
/// no content folder, no server), played by an input script from the start menu through a content
/// update from the embedded server to a drive on the route, with a screenshot at each stage.
/// </summary>
public sealed partial class PlayThroughTests : IDisposable
{
    // Each stage waits for what the game does, never for a guessed time; the only frame counts
    // let a panel draw once it is switched on and the loading screen fade out (half a second of
    // game time, at most 30 frames at the 60 frames a second the game is capped to).
    private const string Journey = """
        # No stage takes longer than 20 s at the frame cap; a stuck one fails in that time.
        timeout 1200
        wait-scene MainMenu
        wait-object Drive
        wait-frames 5
        screenshot 1-start-menu.png
        click "Content updates"
        wait-object "Source HTTP server"
        wait-frames 2
        screenshot 2-content-source.png
        click "Source HTTP server"
        wait-scene Loader
        # The manifest and its signature are in; no bundle can have arrived yet.
        wait-log "Embedded content server: GET /LinuxPlayer_bundles.json.drsig 200"
        screenshot 3-update.png
        wait-scene "New Delhi To Kanpur Central"
        screenshot 4-main-menu-level.png
        wait-object Speed
        wait-frames 60
        screenshot 5-route.png
        log-text Speed
        press W 4
        hold Up 180
        log-text Speed
        screenshot 6-drive.png
        quit
        """;

    private const string SecondStart = """
        click "Content updates"
        click "Source HTTP server"
        wait-scene "New Delhi To Kanpur Central"
        quit
        """;

    private readonly string _home = Directory.CreateTempSubdirectory("morvane-play-").FullName;

    [Fact]
    public void From_the_start_menu_through_the_first_update_to_a_drive_on_the_route_and_a_second_start_finds_it_up_to_date()
    {
        GameProcess.RequireVirtualDisplay();
        var release = WorkTreeContent.FirstRelease;
        var script = Path.Combine(_home, "journey.txt");
        File.WriteAllText(script, Journey);
        var clock = Stopwatch.StartNew();

        var run = GameProcess.Run(true, TimeSpan.FromSeconds(120), "--home", _home, "--input-script", script);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode} after {clock.Elapsed.TotalSeconds:F1} s\n{run.Output}\n{run.Errors}");
        var log = File.ReadAllLines(Path.Combine(_home, "logs", "morvane-rail.log"));
        Assert.DoesNotContain(log, l => l.Contains("[error]", StringComparison.Ordinal) || l.Contains("[exception]", StringComparison.Ordinal));

        // The bootstrap's and the pipeline's road, in order: the embedded server set up, the
        // source chosen and switched on, the lock checked, the manifest and its signature fetched,
        // then every bundle of the release, and only then the route's train.
        var bundles = Directory.GetFiles(release, "LinuxPlayer_*").Select(Path.GetFileName)
            .Where(n => !n!.StartsWith("LinuxPlayer_bundles.json", StringComparison.Ordinal) && !n.StartsWith("LinuxPlayer_DeltaPatches", StringComparison.Ordinal))
            .ToArray();
        Assert.Equal(7, bundles.Length); // five core bundles, the first route and the route catalog
        var signature = AssertInOrder(
            log,
            "Content: no content server is configured; serving the content published in " + release + " on http://127.0.0.1:",
            "QEL_Loader : 0",
            "Activated QEL Loader : 0",
            "Embedded content server: HEAD /LinuxPlayer_qel.lockfile 404",
            "Embedded content server: GET /LinuxPlayer_bundles.json 200",
            "Embedded content server: GET /LinuxPlayer_bundles.json.drsig 200");
        var spawned = Line(log, "train selected", signature);
        foreach (var bundle in bundles)
        {
            var fetched = Line(log, "Embedded content server: GET /" + bundle + " 200", signature);
            Assert.True(fetched < spawned, $"{bundle} arrived after the route's train was placed");
        }

        var speeds = log.Select(l => SpeedLine().Match(l)).Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(2, speeds.Length);
        Assert.Equal(0, speeds[0]);
        Assert.True(speeds[1] > 0, "the train did not move under power");

        var menu = Shot("1-start-menu.png");
        var source = Shot("2-content-source.png");
        var update = Shot("3-update.png");
        var level = Shot("4-main-menu-level.png");
        var route = Shot("5-route.png");
        var drive = Shot("6-drive.png");

        // The start menu: the green Drive button at the top of the column of blue ones, and the
        // dark panel choosing the train on the right.
        Assert.True(IsGreen(menu[60, 190]), $"Drive button {menu[60, 190]}");
        Assert.True(IsBlue(menu[60, 250]), $"Choose train button {menu[60, 250]}");
        Assert.True(IsDarkPanel(menu[770, 120]), $"train panel {menu[770, 120]}");

        // The content panel took the train panel's place: where the trains were listed, a blue
        // source button now stands.
        Assert.True(IsBlue(source[800, 350]), $"HTTP server button {source[800, 350]}");
        Assert.False(IsBlue(menu[800, 350]), "the start menu already showed a blue button where the sources go");

        // The update and the main menu level both show the loader's screen with its bar, each
        // with its own picture, over the whole window: nothing of the menu is left.
        foreach (var (name, loading) in new[] { ("update", update), ("main menu level", level) })
        {
            Assert.True(Difference(loading, menu, 0, 0, 1280, 500) > 0.8, $"the {name} screen still shows the start menu");
            // Near its right end the bar is still empty or, once a quick load has filled it, orange.
            Assert.True(IsDarkBar(loading[1130, 611]) || IsOrange(loading[1130, 611]), $"the {name} screen has no progress bar: {loading[1130, 611]}");
        }

        Assert.True(Difference(update, level, 0, 0, 1280, 500) > 0.5, "the main menu level shows the update's picture");
        Assert.True(IsOrange(level[150, 611]), $"the main menu level's bar is not filled: {level[150, 611]}");

        // The route: the HUD's dark panels at the top, the green power button at the bottom
        // right, the sky between. Driving changes the speed shown and nothing of the layout.
        foreach (var (name, screen) in new[] { ("route", route), ("drive", drive) })
        {
            Assert.True(IsDarkPanel(screen[30, 30]), $"{name}: speed panel {screen[30, 30]}");
            Assert.True(IsDarkPanel(screen[740, 30]), $"{name}: route panel {screen[740, 30]}");
            Assert.True(IsGreen(screen[660, 630]), $"{name}: power button {screen[660, 630]}");
            Assert.True(IsSky(screen[640, 230]), $"{name}: sky {screen[640, 230]}");
        }

        Assert.True(Difference(route, drive, 30, 25, 230, 85) > 0.01, "the speed shown did not change");

        // A second start with the same content folder: only the manifest and its signature go over the wire.
        File.WriteAllText(script, SecondStart);
        var again = GameProcess.Run(false, TimeSpan.FromSeconds(60), "--headless", "--home", _home, "--input-script", script);

        Assert.True(again.ExitCode == 0, $"exit {again.ExitCode}\n{again.Output}\n{again.Errors}");
        Assert.Contains("Embedded content server: GET /LinuxPlayer_bundles.json 200", again.Output);
        Assert.All(bundles, b => Assert.DoesNotContain("GET /" + b + " ", again.Output));
    }

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [GeneratedRegex("Input script: \"Speed\" reads \"(\\d+) km/h\"")]
    private static partial Regex SpeedLine();

    private static int AssertInOrder(string[] log, params string[] lines)
    {
        var at = -1;
        foreach (var line in lines)
        {
            at = Line(log, line, at + 1);
        }

        return at;
    }

    private static int Line(string[] log, string text, int from)
    {
        var index = Array.FindIndex(log, from, l => l.Contains(text, StringComparison.Ordinal));
        Assert.True(index >= 0, $"no line \"{text}\" after line {from} of the log:\n{string.Join('\n', log)}");
        return index;
    }

    private PngImage Shot(string name)
    {
        var image = PngImage.Read(Path.Combine(_home, name));
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(image.DistinctColours() > 200, $"{name} has only {image.DistinctColours()} colours");
        return image;
    }

    /// <summary>The share of pixels in the rectangle that differ clearly between the two pictures.</summary>
    private static double Difference(PngImage a, PngImage b, int x0, int y0, int x1, int y1)
    {
        var differ = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 40)
                {
                    differ++;
                }
            }
        }

        return differ / (double)((x1 - x0) * (y1 - y0));
    }

    private static bool IsGreen((byte R, byte G, byte B, byte A) p) => p.G > p.R + 40 && p.G > p.B + 20;

    private static bool IsBlue((byte R, byte G, byte B, byte A) p) => p.B > p.R + 60 && p.B > p.G + 30;

    private static bool IsOrange((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G is > 120 and < 210 && p.B < 110;

    private static bool IsSky((byte R, byte G, byte B, byte A) p) => p.B > 150 && p.B > p.R + 40;

    private static bool IsDarkPanel((byte R, byte G, byte B, byte A) p) => p.R < 60 && p.G < 70 && p.B < 90 && p.B > p.R;

    private static bool IsDarkBar((byte R, byte G, byte B, byte A) p) => p.R < 70 && p.G < 70 && p.B < 80;
}
