using Morvane.Desktop.Tests.Support;

namespace Morvane.Desktop.Tests;

public sealed class DriveWindowTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("morvane-drive-").FullName;

    [Fact]
    public void A_demo_drive_shows_the_lit_train_on_the_track_beside_the_first_station()
    {
        GameProcess.RequireVirtualDisplay();
        var shot = Path.Combine(_home, "drive.png");

        var run = GameProcess.Run(true, TimeSpan.FromSeconds(120), "--scene", "DriveDemo", "--frames", "30", "--screenshot", shot, "--home", _home);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("Demo drive: 16 s at power 8", run.Output);
        Assert.DoesNotContain("[error]", run.Output);
        var image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // Shaded faces, textured ground and ballast, fog and sky give thousands of colours; flat boxes gave eight.
        Assert.True(image.DistinctColours() > 2000, $"only {image.DistinctColours()} colours");

        // The chase view rides behind and above the train down the middle of the line: the
        // roofs fill the middle of the picture below the horizon, crossed by the WAP-4's maroon
        // end band, with nothing of the platform or the lineside in front of them.
        var roof = 0;
        var maroon = 0;
        for (var y = 300; y < 600; y++)
        {
            for (var x = 500; x < 780; x++)
            {
                var (r, g, b, _) = image[x, y];
                roof += Math.Abs(r - g) < 12 && Math.Abs(g - b) < 12 && r is > 70 and < 200 ? 1 : 0;
                maroon += r > 60 && r > g + 35 && r > b + 35 ? 1 : 0;
            }
        }

        Assert.True(roof > 15000, $"only {roof} pixels of the train's roofs in the middle of the picture");
        Assert.True(maroon > 500, $"only {maroon} pixels of the locomotive's livery in the middle of the picture");

        // A sky gradient: lighter toward the horizon than at the top.
        Assert.True(Brightness(image[640, 200]) > Brightness(image[640, 2]), "the sky has no gradient");
    }

    [Fact]
    public void A_played_drive_shows_the_chase_view_the_pause_menu_and_the_cab_each_in_its_place()
    {
        GameProcess.RequireVirtualDisplay();
        var script = Path.Combine(_home, "views.txt");
        File.WriteAllText(script, """
            timeout 1800
            wait-object Notches
            wait-frames 20
            screenshot chase.png
            press Escape
            wait-frames 5
            screenshot pause.png
            press Escape
            press C
            wait-frames 10
            screenshot cab.png
            quit
            """);

        var run = GameProcess.Run(true, TimeSpan.FromSeconds(120), "--scene", "NewDelhiKanpur", "--home", _home, "--input-script", script);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var chase = PngImage.Read(Path.Combine(_home, "chase.png"));
        var pause = PngImage.Read(Path.Combine(_home, "pause.png"));
        var cab = PngImage.Read(Path.Combine(_home, "cab.png"));

        // The chase view: sky above the horizon, the train's roofs down the middle below it.
        Assert.True(IsSky(chase[640, 150]), $"chase sky {chase[640, 150]}");
        Assert.True(IsGrey(chase[640, 420]), $"chase roof {chase[640, 420]}");

        // The pause menu: its box in the middle with the green Resume button, the route dimmed around it.
        Assert.Equal((0x2F, 0x8F, 0x4E), Rgb(pause[640, 320]));
        Assert.True(Brightness(pause[640, 150]) < Brightness(chase[640, 150]) * 0.6, $"not dimmed: {pause[640, 150]} against {chase[640, 150]}");

        // The cab: its pillars at the sides and its desk along the bottom, the line through the windscreen.
        Assert.Equal((0x3A, 0x3F, 0x44), Rgb(cab[20, 360]));
        Assert.Equal((0x3A, 0x3F, 0x44), Rgb(cab[1260, 400]));
        Assert.Equal((0x3A, 0x3F, 0x44), Rgb(cab[100, 600]));
        Assert.Equal((0x3A, 0x3F, 0x44), Rgb(cab[1150, 560]));
        Assert.True(IsSky(cab[900, 200]), $"cab windscreen {cab[900, 200]}");
    }

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private static int Brightness((byte R, byte G, byte B, byte A) p) => p.R + p.G + p.B;

    private static (int, int, int) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);

    private static bool IsSky((byte R, byte G, byte B, byte A) p) => p.B > 150 && p.B > p.R + 30;

    private static bool IsGrey((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - p.G) < 14 && Math.Abs(p.G - p.B) < 14 && p.R is > 60 and < 210;
}
