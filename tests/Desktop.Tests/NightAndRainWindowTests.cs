using Morvane.Desktop.Tests.Support;

namespace Morvane.Desktop.Tests;

/// <summary>
/// The built-in route's cab view, forced to night and to rain from the command line. The
/// windscreen spans x 77–1203, y 72–403 of the 1280 × 720 window; the track runs up its middle.
/// </summary>
public sealed class NightAndRainWindowTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("morvane-weather-").FullName;

    [Fact]
    public void At_night_the_sky_is_dark_and_the_headlight_lights_the_track_ahead_brighter_than_beside_it()
    {
        var cab = CabView("night", "--time-of-day", "22:00");

        var sky = Average(cab, 300, 230, 500, 300);
        Assert.True(sky < 60, $"the night sky averages {sky} (of 765)");

        // The beam falls on the track ahead; the ground to its left is lit by nothing but the night.
        var track = Average(cab, 590, 378, 690, 400);
        var beside = Average(cab, 150, 378, 400, 400);
        Assert.True(track > beside * 2.5 && track > 150, $"track ahead {track}, beside it {beside}");
    }

    [Fact]
    public void In_the_rain_streaks_run_down_a_grey_windscreen()
    {
        var clear = CabView("clear", "--weather", "clear");
        var rain = CabView("rain", "--weather", "rain");

        // Streaks are thin and upright: pixels brighter than the sky a few pixels either side.
        Assert.True(Streaks(rain) > 120, $"only {Streaks(rain)} streak pixels in the rain, {Streaks(clear)} on a clear day");
        Assert.True(Streaks(clear) < 20, $"{Streaks(clear)} streak pixels on a clear day");

        // The sky is grey in the rain where it is blue on a clear day.
        var (r, _, b, _) = rain[400, 260];
        var (cr, _, cb, _) = clear[400, 260];
        Assert.True(cb > cr + 40, $"clear sky {clear[400, 260]}");
        Assert.True(Math.Abs(b - r) < 30, $"rain sky {rain[400, 260]}");
    }

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private PngImage CabView(string name, params string[] options)
    {
        GameProcess.RequireVirtualDisplay();
        var folder = Directory.CreateDirectory(Path.Combine(_home, name)).FullName;
        var script = Path.Combine(folder, "cab.txt");
        File.WriteAllText(script, """
            timeout 1800
            wait-object Notches
            wait-frames 20
            press C
            wait-frames 10
            screenshot cab.png
            quit
            """);

        var run = GameProcess.Run(true, TimeSpan.FromSeconds(120), [.. options, "--scene", "NewDelhiKanpur", "--home", Path.Combine(folder, "home"), "--input-script", script]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.DoesNotContain("[error]", run.Output);
        return PngImage.Read(Path.Combine(folder, "cab.png"));
    }

    private static double Average(PngImage image, int left, int top, int right, int bottom)
    {
        var sum = 0L;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                sum += Brightness(image[x, y]);
            }
        }

        return sum / (double)((right - left) * (bottom - top));
    }

    /// <summary>Pixels of the windscreen's sky brighter by a margin than the pixels four to their left and right.</summary>
    private static int Streaks(PngImage image)
    {
        var count = 0;
        for (var y = 220; y < 320; y++)
        {
            for (var x = 100; x < 600; x++)
            {
                var here = Brightness(image[x, y]);
                count += here > Brightness(image[x - 4, y]) + 30 && here > Brightness(image[x + 4, y]) + 30 ? 1 : 0;
            }
        }

        return count;
    }

    private static int Brightness((byte R, byte G, byte B, byte A) p) => p.R + p.G + p.B;
}
