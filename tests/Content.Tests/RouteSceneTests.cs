/*
 * Tests how RouteScene.Derive turns a scene of the built-in form into one for a content bundle,
 * using a small scene held as text. Derive feeds that scene and a test's changes through the
 * builder and parses the result, and Component picks a part out of it for the assertions.
 */
using System.Text;
using System.Text.Json.Nodes;
using Morvane.Content.Builder;

namespace Morvane.Content.Tests;

public sealed class RouteSceneTests
{
    // A scene of the built-in form: a sound of the game's own, a picture of the built-in content, a label with its caption.
    private const string Scene = """
        { "objects": [
          { "name": "Engine", "components": [ { "type": "AudioStorage", "fields": { "engineAudioClips": [ { "$asset": "sounds/engine_0.wav" } ], "Icon": { "$asset": "images/loader/company.png" } } } ],
            "children": [ { "name": "Route name", "components": [ { "type": "Morvane.Platform.Ui.UiText", "fields": { "Text": "Route" } } ] } ] },
          { "name": "Lineside", "components": [ { "type": "Morvane.Scenery.SceneryBuilder", "fields": { "Seed": 3, "HousesPerKilometre": 10 } } ] }
        ] }
        """;

    /// <summary>
    /// Called with no arguments it passes an empty list of changes, which shows what the derivation
    /// does by itself.
    /// </summary>
    private static JsonNode Derive(params SceneChange[] changes) =>
        JsonNode.Parse(RouteScene.Derive(Encoding.UTF8.GetBytes(Scene), changes, "rollingstock"))!;

    /// <summary>
    /// Searches only the top-level object at the given index, not its children, and throws unless
    /// exactly one component has the type.
    /// </summary>
    private static JsonNode Component(JsonNode scene, int index, string type) =>
        scene["objects"]![index]!["components"]!.AsArray().Single(c => (string?)c!["type"] == type)!;

    [Fact]
    public void The_game_sounds_come_from_the_rolling_stock_bundle_and_built_in_pictures_stay_built_in()
    {
        var fields = Component(Derive(), 0, "AudioStorage")["fields"]!;

        // The sound loses its .wav ending and gains a bundle name, while the picture's reference
        // stays as written. Comparing the JSON text fixes the order of the properties too.
        Assert.Equal("""{"$asset":"sounds/engine_0","$bundle":"rollingstock"}""", fields["engineAudioClips"]![0]!.ToJsonString());
        Assert.Equal("""{"$asset":"images/loader/company.png"}""", fields["Icon"]!.ToJsonString());
    }

    [Fact]
    public void A_change_sets_only_the_fields_it_names_and_the_route_name_gets_its_localized_label()
    {
        // The change names only Seed, which goes from 3 to 4; HousesPerKilometre must keep its 10.
        var scene = Derive(new SceneChange { Object = "Lineside", Component = "Morvane.Scenery.SceneryBuilder", Fields = new JsonObject { ["Seed"] = 4 } });

        var fields = Component(scene, 1, "Morvane.Scenery.SceneryBuilder")["fields"]!;
        Assert.Equal(4, (int)fields["Seed"]!);
        Assert.Equal(10, (int)fields["HousesPerKilometre"]!);
        // The source scene has no such component: the derivation adds it to the child object
        // "Route name", beside its UiText.
        var label = scene["objects"]![0]!["children"]![0]!["components"]!.AsArray().Single(c => (string?)c!["type"] == RouteScene.LabelType)!;
        Assert.Equal(Vrt.Halvesta.Core.NimbraPlugins.Localization.NimbraLocalization.HashIdentifier("BundledSceneButton"), (long)label["fields"]!["LocalizedTextGUID"]!);
    }

    [Theory]
    [InlineData("Signal", "Morvane.Scenery.SceneryBuilder", "0 objects are named Signal")]
    [InlineData("Lineside", "Morvane.Scenery.TrackBuilder", "Lineside has no component Morvane.Scenery.TrackBuilder")]
    public void A_change_that_names_nothing_in_the_scene_stops_the_build_with_one_line(string objectName, string component, string message)
    {
        // The first case names an object the scene lacks, the second an existing object without
        // the named component. Both must stop the build, not be passed over.
        var error = Assert.Throws<ContentBuildException>(() => Derive(new SceneChange { Object = objectName, Component = component, Fields = new JsonObject { ["Seed"] = 1 } }));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }
}
