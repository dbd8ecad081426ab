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

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private static int Brightness((byte R, byte G, byte B, byte A) p) => p.R + p.G + p.B;
}
