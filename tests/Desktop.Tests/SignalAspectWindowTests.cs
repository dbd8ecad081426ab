using Morvane.Desktop.Tests.Support;

namespace Morvane.Desktop.Tests;

public sealed class SignalAspectWindowTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("morvane-signals-").FullName;

    /// <summary>
    /// Four signals in a row with a train standing beyond the last: from the nearest to the
    /// farthest they show green, double yellow, single yellow and red. Each lit lamp must show
    /// its own colour in the window, in the part of the picture where its signal stands.
    /// </summary>
    [Fact]
    public void Each_aspect_lights_its_own_lamps_in_their_colours()
    {
        GameProcess.RequireVirtualDisplay();
        var shot = Path.Combine(_home, "signals.png");

        var run = GameProcess.Run(true, TimeSpan.FromSeconds(120), "--scene", "SignalAspects", "--frames", "20", "--screenshot", shot, "--home", _home);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.DoesNotContain("[error]", run.Output);
        var image = PngImage.Read(shot);
        var red = Pixels(image, (r, g, b) => r > 170 && g < 90 && b < 90);
        var green = Pixels(image, (r, g, b) => g > 150 && r < 110 && b < 150 && g > b + 30);
        var amber = Pixels(image, (r, g, b) => r > 170 && g > 110 && g < 225 && b < 80);

        Assert.True(red.Count > 20, $"{red.Count} red lamp pixels");
        Assert.True(green.Count > 20, $"{green.Count} green lamp pixels");

        // Three yellow lamps: one of the single yellow, two of the double yellow.
        Assert.True(amber.Count > 40, $"{amber.Count} yellow lamp pixels");

        // Looking up the line from its left, the nearest signal (green) stands at the right of the
        // picture and the farthest (red) at the left, the yellows between.
        Assert.True(Mean(green) > Mean(amber) && Mean(amber) > Mean(red), $"green at x {Mean(green):0}, yellow at {Mean(amber):0}, red at {Mean(red):0}");
    }

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private static List<(int X, int Y)> Pixels(PngImage image, Func<byte, byte, byte, bool> lamp)
    {
        var found = new List<(int X, int Y)>();
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b, _) = image[x, y];
                if (lamp(r, g, b))
                {
                    found.Add((x, y));
                }
            }
        }

        return found;
    }

    private static double Mean(List<(int X, int Y)> pixels) => pixels.Count == 0 ? double.NaN : pixels.Average(p => p.X);
}
