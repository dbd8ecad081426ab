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

        // The chase view frames the WAP-4 in the middle of the window: its maroon body must fill part of it.
        var maroon = 0;
        for (var y = 250; y < 500; y++)
        {
            for (var x = 400; x < 1000; x++)
            {
                var (r, g, b, _) = image[x, y];
                if (r > 60 && r > g + 35 && r > b + 35)
                {
                    maroon++;
                }
            }
        }

        Assert.True(maroon > 5000, $"only {maroon} pixels of the locomotive's livery in the middle of the picture");

        // A sky gradient: lighter toward the horizon than at the top.
        Assert.True(Brightness(image[640, 200]) > Brightness(image[640, 2]), "the sky has no gradient");
    }

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private static int Brightness((byte R, byte G, byte B, byte A) p) => p.R + p.G + p.B;
}
