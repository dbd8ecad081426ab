using Morvane.Driving;
using Morvane.Game.Tests.Support;
using Morvane.Platform;
using Morvane.Platform.Audio;
using Morvane.Platform.Input;
using Morvane.Platform.Logging;
using Morvane.Platform.Services;
using Morvane.Platform.Timing;
using Morvane.Platform.Ui;

namespace Morvane.Game.Tests.Components;

/// <summary>
/// Every built-in scene laid out at the smallest and the largest window the game supports, with
/// text measured as the window measures it: no label, shown or waiting in a hidden panel, runs
/// past its rectangle.
/// </summary>
public sealed class TextFitTests
{
    // Less than a pixel is rounding, not a clipped letter.
    private const float Tolerance = 1f;

    private static readonly (int Width, int Height)[] Sizes = [(1280, 720), (1920, 1080)];

    // The longest names among the built-in content's bundles and delta patches, as its releases
    // publish them (content/source/*/bundle-list.json and the patch files the build names).
    private const string LongestBundle = "Texts in English, Romanian and Spanish";
    private const string LongestPatch = "DeltaPatches/8c03cb60c8c4d0b992299ce597998be8.639337104000000000.delta";

    public static TheoryData<string, int, int> ScenesAndSizes()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in BuiltInContent.Scenes())
        {
            data.Add(scene.Name, 1280, 720);
            data.Add(scene.Name, 1920, 1080);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ScenesAndSizes))]
    public void Every_text_fits_its_rectangle(string scene, int width, int height)
    {
        if (!File.Exists(WindowFontDevice.FontPath))
        {
            Assert.Skip("The window's font is not installed (Debian package fonts-dejavu-core); the layout check is skipped.");
        }

        _ = typeof(Vrt.Halvesta.Core.QelConfigAPI).Assembly;
        var home = Directory.CreateTempSubdirectory("morvane-text-fit-").FullName;
        var device = new WindowFontDevice(width, height);
        var clock = new ManualClock();
        try
        {
            using var engine = new Engine(new EngineOptions
            {
                Paths = PlatformPaths.UnderHome(home),
                Clock = clock,
                Log = new EngineLog(new CapturingLogSink()),
                Graphics = device,
                Input = new HeadlessInput(),
                Audio = new SilentAudio(),
                AssetSources = [BuiltInContent.AssetSource],
                BuiltInScenes = BuiltInContent.Scenes(),
                Version = "1.0.0",
            });
            engine.LoadScene(scene);
            for (var i = 0; i < 30; i++)
            {
                clock.Advance(1.0 / 60);
                engine.Step();
            }

            var overflowing = engine.LoadedScenes.SelectMany(s => s.GetRootObjects())
                .SelectMany(o => o.GetComponentsInChildren<UiText>(includeInactive: true))
                .Select(t => (Text: t, Over: t.Overflow(device)))
                .Where(t => t.Over.Width > Tolerance || t.Over.Height > Tolerance)
                .Select(t => $"{t.Text.GameObject.Name}: \"{t.Text.Text}\" passes by {t.Over.Width:0} px across, {t.Over.Height:0} px down")
                .ToArray();

            Assert.True(overflowing.Length == 0, $"{scene} at {width}x{height}:\n" + string.Join("\n", overflowing));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>
    /// The labels a drive and an update set while they run, at the longest texts they set: a
    /// drive that stopped at every station of the built-in route, the route's longest station
    /// name with a distance of five digits, the loader's longest bundle and patch lines beside
    /// "100 %". The drive is real up to its summary; the longest values are then written into
    /// the labels it laid out.
    /// </summary>
    [Fact]
    public void The_texts_a_drive_and_an_update_set_fit_at_their_longest()
    {
        if (!File.Exists(WindowFontDevice.FontPath))
        {
            Assert.Skip("The window's font is not installed (Debian package fonts-dejavu-core); the layout check is skipped.");
        }

        using var host = new GameHost();
        var overflowing = new List<string>();
        void Check(string what, UiText label, string text)
        {
            label.Text = text;
            foreach (var (width, height) in Sizes)
            {
                var over = label.Overflow(new WindowFontDevice(width, height));
                if (over.Width > Tolerance || over.Height > Tolerance)
                {
                    overflowing.Add($"{what} at {width}x{height}: \"{text}\" passes by {over.Width:0} px across, {over.Height:0} px down");
                }
            }
        }

        host.Load("NewDelhiKanpur");
        host.Frames(3);
        var drive = host.Component<DriveSession>("Drive");
        var stations = host.Component<RouteStations>("Route").Stations;
        var longest = stations.MaxBy(s => s.Name.Length)!.Name;
        Check("Station", host.Component<UiText>("Station"), $"Stop along the platform at {longest}: 99999 m to the mark");
        Check("Station", host.Component<UiText>("Station"), $"Next: {longest} in 999.99 km");
        Check("Limit", host.Component<UiText>("Limit"), "Limit 110 km/h   next 110 in 999.99 km");

        DriveTests.DriveToNextStop(host, drive, () => drive.StoppedAt.Count == 1);
        host.Input.PressKey(Morvane.Platform.Input.Key.E);
        host.Frames();
        host.Input.ReleaseKey(Morvane.Platform.Input.Key.E);
        Assert.True(drive.Finished);
        var summary = host.Component<UiText>("Summary text");
        var lines = summary.Text.Split('\n');
        var row = Array.FindIndex(lines, l => l.StartsWith("Stations stopped at: ", StringComparison.Ordinal));
        Assert.True(row > 0, summary.Text);
        lines[row] = $"Stations stopped at: {stations.Length} of {stations.Length} ({string.Join(", ", stations.Select(s => s.Name))})";
        Check("Summary text", summary, string.Join("\n", lines));

        host.Load("Loader");
        host.Frames(2);
        var progress = host.Component<UiText>("ProgressText");
        Check("ProgressPercent", host.Component<UiText>("ProgressPercent"), "100 %");
        Check("ProgressText", progress, $"Downloading bundle \"{LongestBundle}\" and updating to Build Version 1.2...");
        Check("ProgressText", progress, $"Applying delta patch file \"{LongestPatch}\" to bundle \"{LongestBundle}\"...");
        Check("ProgressText", progress, $"Writing to storage the final version for the reconstructed bundle \"{LongestBundle}\"...");
        Check("ProgressText", progress, $"Verifying digital signature for file {LongestBundle}...");

        Assert.True(overflowing.Count == 0, string.Join("\n", overflowing));
    }
}
