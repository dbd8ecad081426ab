/*
 * Exercises the route list behind the main menu's Drive button, from catalog bundle to started
 * scene. Each test opens its own headless game and clicks real buttons, stepping frames until the
 * result shows up in the scene. One test prepares content and saved scores on disk before the menu
 * loads; the other leaves the content folder empty, so that the built-in route alone is offered.
 */
using Morvane.Game.Tests.Support;
using Morvane.Platform.Bundles;
using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;
using Morvane.Routes;

namespace Morvane.Game.Tests.Routes;

public sealed class RoutePickerTests
{
    /// <summary>
    /// Its values must agree with the rest of the first test: Bundle and Scene match the scene
    /// bundle written there, and 2.6 with two stations gives the facts line "2.6 km, 2 stations".
    /// </summary>
    private static readonly RouteCard s_good = new()
    {
        Name = "Test Line",
        Description = "A line made for this test.",
        LengthKm = 2.6f,
        Stations = ["Alpha", "Beta"],
        Bundle = "route-test-line",
        Scene = "scenes/test-line/Test Line",
    };

    [Fact]
    public void Drive_lists_the_built_in_route_and_each_installed_route_whose_scene_is_there_and_refuses_the_rest_with_one_line()
    {
        using var host = new GameHost();
        var content = host.Engine.Application.PersistentDataPath;
        Directory.CreateDirectory(content);
        // Two different faults: this card names a bundle that exists but lacks the scene, while
        // the next names a bundle for which no file is written.
        var missingScene = new RouteCard { Name = "Ghost Line", Bundle = "route-test-line", Scene = "scenes/ghost/Ghost Line", Stations = ["X"] };
        var missingBundle = new RouteCard { Name = "Far Line", Bundle = "route-far-line", Scene = "scenes/far/Far Line", Stations = ["Y"] };
        new BundleWriter()
            .AddText(BundleEntryKind.Text, RouteCatalog.Entry, System.Text.Encoding.UTF8.GetString(new RouteCatalog { Routes = [s_good, missingScene, missingBundle] }.ToJson()))
            .WriteToFile(Path.Combine(content, RouteCatalog.Bundle));
        new BundleWriter().AddScene("scenes/test-line/Test Line", """{"objects": []}""").WriteToFile(Path.Combine(content, s_good.Bundle));
        // Two trains have a score on the same route. The facts line is expected to show 1,234, the
        // larger, and not 980.
        host.Engine.KeyValues.SetInt(Morvane.Driving.DriveSession.BestScoreKey("Test Line", "WAP-4 with LHB coaches"), 1234);
        host.Engine.KeyValues.SetInt(Morvane.Driving.DriveSession.BestScoreKey("Test Line", "WDP-4 with ICF coaches"), 980);
        host.Load("MainMenu");

        var drive = host.Component<UiButton>("Drive");
        drive.Click();
        var picker = host.Component<RoutePicker>("Route picker");
        // Two problems are expected, so a third ends the wait at once and the assertion below
        // shows it, instead of a timeout hiding it.
        host.StepWhile(() => host.Engine.FindObject("Drive Test Line") is null && host.Problems.Count < 3);

        Assert.Equal(
            [
                "Route Ghost Line: the catalog names the scene scenes/ghost/Ghost Line, which the bundle route-test-line does not hold.",
                "Route Far Line: the catalog names the scene scenes/far/Far Line in the bundle route-far-line, which the content does not have.",
            ],
            host.Problems);
        Assert.Equal(["Test Line"], picker.Routes.Select(r => r.Card.Name));
        // The built-in route has a button but no entry in Routes, which holds just the installed
        // ones.
        Assert.NotNull(host.Engine.FindObject("Drive New Delhi To Kanpur Central (built in)"));
        Assert.Equal("2.6 km, 2 stations; best score 1,234", host.Object("Route Test Line").Transform.Find("Facts")!.GameObject.GetComponent<UiText>()!.Text);
        // Bundles opened to check their scenes must be closed again once the list stands.
        Assert.Empty(host.Engine.Bundles.LoadedBundles);
    }

    [Fact]
    public void Without_installed_content_the_built_in_route_is_listed_and_drives()
    {
        using var host = new GameHost();
        host.Load("MainMenu");
        host.Component<UiButton>("Drive").Click();
        host.StepWhile(() => host.Engine.FindObject("Drive New Delhi To Kanpur Central (built in)") is null);

        Assert.Empty(host.Component<RoutePicker>("Route picker").Routes);
        host.Object("Drive New Delhi To Kanpur Central (built in)").GetComponent<UiButton>()!.Click();
        host.StepWhile(() => host.Engine.FindObjectOfType<RouteBuilder>() is null);
        Assert.Equal("New Delhi To Kanpur Central", host.Engine.FindObjectOfType<RouteBuilder>()!.Document!.Name);
    }
}
