/*
 * Checks the built-in loader scenes in two ways: loaded into a headless engine through
 * LoaderScene, and read as raw JSON. The engine tests step frames and then read the interface
 * objects, the log or the list of drawn items. LoaderScene switches the configuration component
 * off, so what shows comes from the scene data and the test's own calls.
 */
using System.Text.Json.Nodes;
using Morvane.Platform.Logging;
using Vrt.Halvesta.Core.Ui;
using Vrt.Halvesta.Tests.Support;

namespace Vrt.Halvesta.Tests.Ui;

public sealed class LoaderSceneTests
{
    [Theory]
    [InlineData("Loader")]
    [InlineData("LoaderDemo")]
    public void The_built_in_scene_loads_with_every_reference_and_picture(string scene)
    {
        using var s = new LoaderScene(scene);
        var ui = s.Ui;

        Assert.Equal("NimbraLoader", ui.GameObject.Name);
        // Reflection walks the public instance fields, so a field added to QelUi later is covered
        // without editing this test, and the message names the one the scene leaves unset.
        Assert.All(
            typeof(QelUi).GetFields().Where(f => !f.IsStatic).Select(f => (f.Name, Value: f.GetValue(ui))),
            f => Assert.True(f.Value is not null, $"{f.Name} is not set in the scene"));
        // An image element can be present and still have no picture, so the sprites are checked
        // apart from the references.
        Assert.NotNull(ui.SplashScreen!.Sprite);
        Assert.NotNull(ui.LoadingBar!.Sprite);
        Assert.Empty(s.T.Lines(LogLevel.Warning));
        Assert.Empty(s.T.Lines(LogLevel.Exception));
    }

    [Fact]
    public void The_loader_carries_a_console_that_starts_hidden_and_shows_with_its_first_line()
    {
        using var s = new LoaderScene();
        var console = Assert.Single(s.T.Engine.FindObjectsOfType<QelConsole>(includeInactive: true));
        Assert.False(console.GameObject.ActiveSelf);
        Assert.Same(s.Ui.GameObject, console.GameObject.Transform.Parent?.GameObject);

        QelConsole.LogTextToConsole("Bundles checked");
        s.Frame();

        Assert.True(console.GameObject.ActiveInHierarchy);
        // The text surface keeps a line break in front of the first line, while the drawn frame
        // lists that line without it.
        Assert.Equal(Environment.NewLine + "Bundles checked", console.TextSurface!.Text);
        Assert.Contains(s.T.Graphics.LastFrame, l => l.StartsWith("text \"Bundles checked\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_demo_scene_carries_the_same_loader_with_only_its_update_switched_off()
    {
        static JsonNode Read(string name) => JsonNode.Parse(File.ReadAllText(Path.Combine(RepoPaths.Root, "content", "builtin", "scenes", name + ".scene.json")))!;
        var loader = Read("Loader")["objects"]![0]!;
        var demo = Read("LoaderDemo")["objects"]![0]!.DeepClone();
        // The demo's downloader choice is switched off, so none of its downloaders starts an update.
        var chooser = demo["components"]!.AsArray().First(c => (string?)c!["type"] == "Morvane.Essentials.QEL_Button_Loader")!;
        Assert.False((bool)chooser["enabled"]!);
        // The loader's own chooser has no such property, and the deep comparison counts a missing
        // property as different from one set to true. Removing it is therefore needed for the two
        // trees to match.
        chooser.AsObject().Remove("enabled");

        Assert.True(JsonNode.DeepEquals(loader, demo), "The demo scene's loader differs from the built-in loader scene.");
    }

    [Fact]
    public void The_demo_state_shows_progress_texts_and_an_alert_over_the_loading_screen()
    {
        using var s = new LoaderScene("LoaderDemo");
        s.Frame();
        s.Frame();
        var ui = s.Ui;

        Assert.True(QelUi.IsProgressVisible);
        Assert.Equal(0.42f, ui.LoadingBar!.FillAmount);
        Assert.Equal("42 %", ui.LoadingProgress!.Text);
        Assert.True(ui.AlertPanel!.ActiveSelf);
        Assert.True(ui.WarningIcon!.ActiveSelf);

        // The bar fill is drawn over 42 % of the bar's 1000 design pixels at the reference size.
        Assert.Contains(s.T.Graphics.LastFrame, l => l.StartsWith("texture bar_fill RectF { X = 140, Y = 600, Width = 420, Height = 24,", StringComparison.Ordinal));
        Assert.Contains(s.T.Graphics.LastFrame, l => l.StartsWith("text \"42 %\"", StringComparison.Ordinal));

        // Dismissing must close the alert alone. Press steps one frame with the pointer down and
        // one after its release, so the click has been handled when the panel is read.
        s.Press(ui.DismissButton!);
        Assert.False(ui.AlertPanel.ActiveSelf);
        Assert.True(QelUi.IsProgressVisible);
    }
}
