using Morvane.Desktop.Tests.Support;

namespace Morvane.Desktop.Tests;

/// <summary>
/// Starts the game in a window under a virtual X server on the loader's demo state (progress
/// 0.42, texts, a warning alert) and checks the picture it saves: the bar filled to its share
/// and the alert panel over the loading screen.
/// </summary>
public sealed class LoaderScreenTests : IDisposable
{
    private const float Progress = 0.42f;

    private readonly string _home = Directory.CreateTempSubdirectory("morvane-loader-window-").FullName;

    [Fact]
    public void The_loader_demo_shows_the_filled_bar_and_the_alert_panel_in_a_window()
    {
        GameProcess.RequireVirtualDisplay();
        RequireBuiltInScene("LoaderDemo");
        var shot = Path.Combine(_home, "loader.png");

        var run = GameProcess.Run(true, TimeSpan.FromSeconds(60), "--scene", "LoaderDemo", "--frames", "30", "--screenshot", shot, "--home", _home);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var image = PngImage.Read(shot);
        var scale = Math.Min(image.Width / 1280f, image.Height / 720f);
        (byte R, byte G, byte B, byte A) At(float designX, float y) =>
            image[Math.Clamp((int)((image.Width / 2f) + (designX * scale)), 0, image.Width - 1), Math.Clamp((int)y, 0, image.Height - 1)];
        float FromMiddle(float designY) => (image.Height / 2f) + (designY * scale);

        // The bar spans 1000 design pixels around the middle, 108 above the bottom at its centre
        // line; the alert's dim lies over it, so its colours are darker but keep their hue.
        var barY = image.Height - (108 * scale);
        var start = At(-500 + 20, barY);
        var filled = At(-500 + (Progress * 1000) - 20, barY);
        var empty = At(-500 + (Progress * 1000) + 20, barY);
        Assert.True(IsAmber(start), $"The bar's start is not filled: {start}");
        Assert.True(IsAmber(filled), $"The bar is not filled just before 42 %: {filled}");
        Assert.True(empty.R < 40 && empty.R * 2 < filled.R, $"The bar is filled beyond 42 %: {empty}");

        // The alert window over it: its amber top edge, its body and the blue dismiss button.
        AssertNear((0xF2, 0xA8, 0x1D), At(0, FromMiddle(-167)), "alert's top edge");
        AssertNear((0x1C, 0x26, 0x31), At(310, FromMiddle(60)), "alert window");
        AssertNear((0x2F, 0x80, 0xED), At(-100, FromMiddle(114)), "dismiss button");
    }

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private static bool IsAmber((byte R, byte G, byte B, byte A) c) => c.R > 60 && c.R > c.B + 40 && c.G > c.B;

    private static void AssertNear((int R, int G, int B) expected, (byte R, byte G, byte B, byte A) actual, string what) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 18 && Math.Abs(expected.G - actual.G) <= 18 && Math.Abs(expected.B - actual.B) <= 18,
            $"The {what} should be near {expected} but is {actual}.");

    /// <summary>Skips with one line while the game's scene list does not carry the scene yet, except under CI.</summary>
    private static void RequireBuiltInScene(string name)
    {
        var list = File.ReadAllText(Path.Combine(GameProcess.RepoRoot, "content", "builtin", "scenes.json"));
        if (list.Contains($"\"{name}\"", StringComparison.Ordinal))
        {
            return;
        }

        if (Environment.GetEnvironmentVariable("CI") == "true")
        {
            Assert.Fail($"content/builtin/scenes.json does not list the scene {name}.");
        }

        Assert.Skip($"content/builtin/scenes.json does not list {name} yet; window test skipped.");
    }
}
