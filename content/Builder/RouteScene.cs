using System.Text.Json;
using System.Text.Json.Nodes;
using Vrt.Halvesta.Core.NimbraPlugins.Localization;

namespace Morvane.Content.Builder;

/// <summary>
/// The route scene of the content, made from the game's built-in route scene so the two never
/// drift apart: its sounds are taken from the rolling stock bundle, the labels that have a
/// translated text get a localized-label component, and a release's changes set fields of
/// named components; each route file of the content then gets its own copy pointing at it.
/// </summary>
public static class RouteScene
{
    public const string LabelType = "Vrt.Halvesta.Core.NimbraPlugins.Localization.NimbraLocalizedUILabel";
    private const string TextType = "Morvane.Platform.Ui.UiText";
    private const string RouteBuilderType = "Morvane.Routes.RouteBuilder";

    /// <summary>Objects of the scene whose text is one of the localization plugin's texts, by the plugin's field name.</summary>
    public static readonly IReadOnlyDictionary<string, string> LocalizedLabels = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        // Only labels shown when the level loads: a hidden one wakes after the level's announcement and keeps its own text.
        ["Route name"] = nameof(NimbraLocalization.BundledSceneButton),
    };

    public static byte[] Derive(byte[] builtInScene, IReadOnlyList<SceneChange> changes, string soundsBundle)
    {
        ArgumentNullException.ThrowIfNull(builtInScene);
        ArgumentNullException.ThrowIfNull(changes);
        var root = JsonNode.Parse(builtInScene)?.AsObject() ?? throw new ContentBuildException("The built-in route scene is empty.");
        if (root["objects"] is not JsonArray objects)
        {
            throw new ContentBuildException("The built-in route scene has no \"objects\" array.");
        }

        TakeSoundsFrom(root, soundsBundle);
        foreach (var (objectName, field) in LocalizedLabels)
        {
            var target = Single(objects, objectName);
            var components = target["components"]?.AsArray() ?? throw new ContentBuildException($"Route scene: {objectName} has no components.");
            if (!components.Any(c => (string?)c?["type"] == TextType))
            {
                throw new ContentBuildException($"Route scene: {objectName} has no text for its localized label.");
            }

            components.Add(new JsonObject
            {
                ["type"] = LabelType,
                ["fields"] = new JsonObject { ["LocalizedTextGUID"] = (long)NimbraLocalization.HashIdentifier(field) },
            });
        }

        foreach (var change in changes)
        {
            var component = Single(objects, change.Object)["components"]?.AsArray().OfType<JsonObject>().FirstOrDefault(c => (string?)c["type"] == change.Component)
                ?? throw new ContentBuildException($"scene change: {change.Object} has no component {change.Component}.");
            var fields = component["fields"] as JsonObject ?? (JsonObject)(component["fields"] = new JsonObject());
            foreach (var (name, value) in change.Fields)
            {
                fields[name] = value?.DeepClone();
            }
        }

        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Points a derived route scene at its route file, which lies in the scene's own bundle, and
    /// names the route and its first stop on the drive's screen. The built-in route's name keeps its translated
    /// label; another route's name is shown as its file gives it.
    /// </summary>
    public static byte[] ForRoute(byte[] derivedScene, string routeFile, string routeName, string firstStop)
    {
        ArgumentNullException.ThrowIfNull(derivedScene);
        var root = JsonNode.Parse(derivedScene)!.AsObject();
        var objects = root["objects"]!.AsArray();
        var builders = Objects(objects).SelectMany(o => o["components"]?.AsArray().OfType<JsonObject>() ?? []).Where(c => (string?)c["type"] == RouteBuilderType).ToList();
        if (builders.Count != 1)
        {
            throw new ContentBuildException($"Route scene: {builders.Count} components are {RouteBuilderType}; a route scene needs exactly one.");
        }

        var fields = builders[0]["fields"] as JsonObject ?? (JsonObject)(builders[0]["fields"] = new JsonObject());
        fields["RouteFile"] = new JsonObject { ["$asset"] = routeFile };
        var hint = Single(objects, "Message")["components"]!.AsArray().OfType<JsonObject>().Single(c => (string?)c["type"] == TextType);
        hint["fields"]!["Text"] = $"Release the brake and power up: next stop {firstStop}.";
        var label = Single(objects, "Route name")["components"]!.AsArray();
        var text = label.OfType<JsonObject>().Single(c => (string?)c["type"] == TextType);
        if ((string?)text["fields"]!["Text"] != routeName)
        {
            text["fields"]!["Text"] = routeName;
            foreach (var localized in label.OfType<JsonObject>().Where(c => (string?)c["type"] == LabelType).ToList())
            {
                label.Remove(localized);
            }
        }

        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>"sounds/horn.wav" of the built-in content is "sounds/horn" of the rolling stock bundle.</summary>
    private static void TakeSoundsFrom(JsonNode? node, string bundle)
    {
        switch (node)
        {
            case JsonObject o when o["$asset"] is JsonValue v && v.TryGetValue(out string? path)
                && path.StartsWith(SourceStager.SoundsFolder + "/", StringComparison.Ordinal) && path.EndsWith(".wav", StringComparison.Ordinal):
                o["$asset"] = path[..^".wav".Length];
                o["$bundle"] = bundle;
                break;
            case JsonObject o:
                foreach (var (_, child) in o.ToArray())
                {
                    TakeSoundsFrom(child, bundle);
                }

                break;
            case JsonArray a:
                foreach (var child in a)
                {
                    TakeSoundsFrom(child, bundle);
                }

                break;
        }
    }

    private static JsonObject Single(JsonArray objects, string name)
    {
        var found = Objects(objects).Where(o => (string?)o["name"] == name).ToList();
        return found.Count == 1 ? found[0] : throw new ContentBuildException($"Route scene: {found.Count} objects are named {name}; a change needs exactly one.");
    }

    private static IEnumerable<JsonObject> Objects(JsonArray objects)
    {
        foreach (var o in objects.OfType<JsonObject>())
        {
            yield return o;
            if (o["children"] is JsonArray children)
            {
                foreach (var child in Objects(children))
                {
                    yield return child;
                }
            }
        }
    }
}
