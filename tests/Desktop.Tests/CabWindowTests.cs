/*
 * Plays a short drive in a window on a virtual display, lets an input script switch to the cab
 * view and save a picture, and then judges that picture by counting pixels. Script and picture
 * share a temporary folder: the game gets it as --home, the script names the screenshot by bare
 * file name, and the test reads it back from there. The pixel positions are fixed, so the
 * picture's size is asserted before any of them is looked at.
 */
using Morvane.Desktop.Tests.Support;

namespace Morvane.Desktop.Tests;

/// <summary>The cab view in a virtual display: the instrument panel drawn over the line ahead.</summary>
public sealed class CabWindowTests : IDisposable
{
    private const string Script = """
        timeout 1200
        wait-object "Cab camera"
        wait-frames 10
        press W 8
        wait-frames 120
        press C
        wait-frames 10
        screenshot cab.png
        quit
        """;

    private readonly string _home = Directory.CreateTempSubdirectory("morvane-cab-").FullName;

    [Fact]
    public void The_cab_view_shows_four_gauges_with_needles_on_a_dark_panel_above_the_driving_buttons()
    {
        GameProcess.RequireVirtualDisplay();
        var script = Path.Combine(_home, "cab.txt");
        File.WriteAllText(script, Script);

        var run = GameProcess.Run(true, TimeSpan.FromSeconds(120), "--scene", "NewDelhiKanpur", "--input-script", script, "--home", _home);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.DoesNotContain("[error]", run.Output);
        var image = PngImage.Read(Path.Combine(_home, "cab.png"));
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // At 720 pixels high the panel is 900 by 190, centred, its bottom 124 pixels above the window's.
        const int left = 190;
        // (1280 - 900) / 2 = 190 gives the left edge, and 720 - 124 - 190 = 406 the top.
        const int top = 406;
        Assert.True(Dark(image[left + 10, top + 180]) && Dark(image[left + 890, top + 180]), "no dark panel behind the gauges");
        for (var dial = 0; dial < 4; dial++)
        {
            // The dial centres are 172 pixels apart, at x = 278, 450, 622 and 794.
            var cx = left + 88 + (dial * 172);
            var cy = top + 84;
            var face = 0;
            var needle = 0;
            for (var y = cy - 60; y < cy + 60; y++)
            {
                for (var x = cx - 60; x < cx + 60; x++)
                {
                    var (r, g, b, _) = image[x, y];
                    // No pixel counts as both, since its green cannot be above 200 and below 80.
                    // The scan covers 120 by 120 = 14400 pixels a dial, so the face must fill more
                    // than two fifths of it.
                    face += r > 200 && g > 200 && b > 170 ? 1 : 0;
                    needle += r > 150 && g < 80 && b < 80 ? 1 : 0;
                }
            }

            Assert.True(face > 6000, $"gauge {dial + 1}: {face} pixels of its face");
            Assert.True(needle > 40, $"gauge {dial + 1}: {needle} pixels of its needle");
        }
    }

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private static bool Dark((byte R, byte G, byte B, byte A) p) => p.R < 60 && p.G < 60 && p.B < 60;
}
