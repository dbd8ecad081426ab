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
}
