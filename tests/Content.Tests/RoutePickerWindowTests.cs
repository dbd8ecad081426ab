using Morvane.Content.Builder;
using Morvane.Content.Tests.Support;

namespace Morvane.Content.Tests;

/// <summary>
/// The route picker in a window on a virtual display, with the game's own content: a device on
/// release 1 takes release 2, goes back to the start menu, finds the second route in the picker
/// beside the first and drives it. The screenshots are checked region by region.
/// </summary>
[Collection(ReleasesCollection.Name)]
public sealed class RoutePickerWindowTests(BuiltReleases releases) : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("morvane-route-picker-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [Fact]
    public void After_release_two_the_picker_lists_the_second_route_and_drives_it()
    {
        ServerAvailability.Require(File.Exists("/usr/bin/xvfb-run") ? null : "xvfb-run is not installed (Debian package xvfb); the route picker window test is skipped.");
        var log = Path.Combine(_home, "logs", "morvane-rail.log");
        using (var first = GameUnderTest.Start(_home, releases.Layout.Settings, "--content-release", releases.Layout.Published(1)))
        {
            first.WaitUntil(() => Read(log).Contains("train selected", StringComparison.Ordinal), TimeSpan.FromSeconds(120), () => "release 1 was installed and its route started. Log: " + Read(log));
        }

        var script = Path.Combine(_home, "picker.txt");
        File.WriteAllText(script, """
            timeout 7200
            # The route of release 1 starts; once the loading screen has faded, back to the start menu.
            wait-log "train selected"
            wait-frames 300
            press M
            click "Drive"
            wait-object "Drive Karjat To Lonavala"
            wait-frames 20
            screenshot picker.png
            click "Drive Karjat To Lonavala"
            wait-log "train selected"
            wait-frames 240
            log-text "Route name"
            screenshot drive.png
            quit
            """);
        using (var second = GameUnderTest.StartInVirtualDisplay(_home, releases.Layout.Settings, "--content-release", releases.Layout.Published(2), "--input-script", script))
        {
            var exit = second.WaitForExit(TimeSpan.FromMinutes(4));
            Assert.True(exit == 0, $"exit {exit}; the log ends: " + string.Join("\n", Read(log).Split('\n').TakeLast(12)));
        }

        var text = Read(log);
        Assert.Contains("Route picker: 2 content routes listed: New Delhi To Kanpur Central, Karjat To Lonavala.", text, StringComparison.Ordinal);
        Assert.Contains("Route picker: loading Karjat To Lonavala from route-karjat-lonavala.", text, StringComparison.Ordinal);
        Assert.Contains("\"Route name\" reads \"Karjat To Lonavala\"", text, StringComparison.Ordinal);

        // The picker: its dark panel on the right, the title in yellow, three rows (the built-in
        // route, then the catalog's two), the third row's card a forest-green picture of the ghat
        // and a green Drive button at each row's right.
        var picker = PngImage.Read(Path.Combine(_home, "picker.png"));
        Assert.Equal((1280, 720), (picker.Width, picker.Height));
        Assert.True(Count(picker, 900, 600, 1230, 660, p => p.B > p.R && p.R < 40 && p.G < 50) > 4000, "the panel's dark blue below the rows");
        Assert.True(Count(picker, 442, 70, 700, 112, p => p.R > 200 && p.G > 170 && p.B < 170) > 150, "the title's yellow letters");
        for (var row = 0; row < 3; row++)
        {
            var top = 124 + (row * 116);
            Assert.True(Count(picker, 1124, top + 36, 1222, top + 72, p => p.G > p.R + 40 && p.G > p.B + 20) > 2000, $"row {row + 1}'s Drive button");
        }

        Assert.True(Count(picker, 446, 362, 610, 420, p => p.G > p.R + 15 && p.G > p.B + 15 && p.G < 140) > 6000, "the ghat's forest-green card");

        // The drive, in the ghat's monsoon rain: a grey sky above, the dark woods and fields below, and more than a flat picture's colours.
        var drive = PngImage.Read(Path.Combine(_home, "drive.png"));
        Assert.True(drive.DistinctColours() > 2000, $"only {drive.DistinctColours()} colours");
        Assert.True(Count(drive, 0, 0, 1280, 120, p => p.R > 60 && p.B >= p.R && p.B < p.R + 40) > 50_000, "the rain's grey sky at the top");
        Assert.True(Count(drive, 0, 560, 1280, 720, p => p.G > p.R + 10 && p.G > p.B) > 20_000, "green land at the foot");
    }

    private static int Count(PngImage image, int left, int top, int right, int bottom, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        var count = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                count += match(image[x, y]) ? 1 : 0;
            }
        }

        return count;
    }

    private static string Read(string log)
    {
        if (!File.Exists(log))
        {
            return string.Empty;
        }

        using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return reader.ReadToEnd();
    }
}
