using Morvane.Desktop.Tests.Support;

namespace Morvane.Desktop.Tests;

public sealed class WindowTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("morvane-window-").FullName;

    [Fact]
    public void A_few_frames_in_the_window_give_a_screenshot_of_the_window_size_that_is_not_blank()
    {
        GameProcess.RequireVirtualDisplay();
        var shot = Path.Combine(_home, "shot.png");

        var run = GameProcess.Run(true, TimeSpan.FromSeconds(60), "--frames", "10", "--screenshot", shot, "--home", _home, "--scene", "TrackPreview");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // Sky, ground, ballast, rails and the locomotive: a blank or single-colour frame has far fewer.
        Assert.True(image.DistinctColours() > 5, $"only {image.DistinctColours()} colours");
        Assert.NotEqual(image[10, 10], image[10, 710]);
    }

    [Fact]
    public void Headless_run_needs_no_display_and_keeps_its_files_in_the_home_folder()
    {
        var run = GameProcess.Run(false, TimeSpan.FromSeconds(60), "--headless", "--frames", "5", "--home", _home);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("on LinuxPlayer", run.Output);
        Assert.True(File.Exists(Path.Combine(_home, "logs", "morvane-rail.log")));
        Assert.True(Directory.Exists(Path.Combine(_home, "content")));
    }

    [Theory]
    [InlineData("--headless --screenshot x.png", "--screenshot needs a window")]
    [InlineData("--headless --frames 0", "--frames must be at least 1")]
    [InlineData("--headless --scene NoSuchScene --frames 1", "No built-in scene is named NoSuchScene")]
    public void Bad_options_are_refused_with_a_clear_message(string args, string expected)
    {
        var run = GameProcess.Run(false, TimeSpan.FromSeconds(60), [.. args.Split(' '), "--home", _home]);

        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains(expected, run.Output + run.Errors);
    }

    [Fact]
    public void A_bad_account_service_address_stops_the_game_before_it_starts_without_quoting_it()
    {
        var environment = new Dictionary<string, string> { ["MORVANE_ACCOUNT_SERVICE_URL"] = "ftp://player:secret@accounts.example/" };

        var run = GameProcess.Run(false, TimeSpan.FromSeconds(60), environment, "--headless", "--frames", "1", "--home", _home);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("MORVANE_ACCOUNT_SERVICE_URL does not hold an absolute http:// or https:// address", run.Errors);
        Assert.DoesNotContain("secret", run.Output + run.Errors);
    }

    public void Dispose() => Directory.Delete(_home, recursive: true);
}
