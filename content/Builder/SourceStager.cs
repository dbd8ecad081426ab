using System.Text.Json;
using System.Text.Json.Nodes;
using Morvane.Routes;
using Morvane.Sounds;

namespace Morvane.Content.Builder;

/// <summary>
/// Lays out one release's content source for the tool: release 1's committed files, each later
/// release's files over them in turn, then what is made rather than committed: the loading
/// pictures ("pictures.json"), the train sounds, and for each route file a scene derived from
/// the game's built-in route scene with the release's "scene-changes.json", a card picture and
/// the route catalog.
/// </summary>
public static class SourceStager
{
    public const string PluginEntryPointName = "PluginEntryPoint";
    public const string PicturesFile = "pictures.json";
    public const string SceneChangesFile = "scene-changes.json";
    public const string BundleListFile = "bundle-list.json";
    public const string RouteFileEnding = ".route.json";

    /// <summary>The route files' folder; the route "routes/ID.route.json" has its scene at "scenes/ID/NAME.scene.json" and its card at "cards/ID.png".</summary>
    public const string RoutesFolder = "routes";
    public const string CardsFolder = "cards";

    /// <summary>The sounds' folder in the source; the rolling stock bundle takes it whole.</summary>
    public const string SoundsFolder = "sounds";

    public const int SpeedBands = 6;

    private static readonly JsonSerializerOptions s_read = new() { ReadCommentHandling = JsonCommentHandling.Skip, UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow };

    public static void Stage(string sources, int release, string builtInRoute, string target)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(release, 1);
        Directory.CreateDirectory(target);
        for (var layer = 1; layer <= release; layer++)
        {
            var folder = Path.Combine(sources, "release-" + layer);
            if (!Directory.Exists(folder))
            {
                throw new ContentBuildException($"{folder}: the source of release {layer} is missing.");
            }

            CopyTree(folder, target);
        }

        // Generated and recipe files are read from the stage, where the newest layer's copy won.
        var pictures = Read<PictureList>(Path.Combine(target, PicturesFile));
        foreach (var picture in pictures.Pictures)
        {
            var path = Inside(target, picture.Name, PicturesFile);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, SplashPainter.Paint(picture.Motif, picture.Seed));
        }

        WriteSounds(Path.Combine(target, SoundsFolder));

        var changes = Read<SceneChangeList>(Path.Combine(target, SceneChangesFile));
        var scene = RouteScene.Derive(File.ReadAllBytes(builtInRoute), changes.Changes, "rollingstock");
        StageRoutes(target, scene);
        File.Delete(Path.Combine(target, PicturesFile));
        File.Delete(Path.Combine(target, SceneChangesFile));
    }

    /// <summary>
    /// Every route file of the stage, checked, with its scene derived from the built-in route
    /// scene, its card picture, and the catalog of them all; a route's bundle is the one of
    /// the bundle list that carries its route file.
    /// </summary>
    private static void StageRoutes(string target, byte[] routeScene)
    {
        var listed = RouteFileBundles(Path.Combine(target, BundleListFile));
        var carriers = listed.GroupBy(l => l.Entry).ToDictionary(g => g.Key, g => g.First().Bundle, StringComparer.Ordinal);
        var cards = new List<RouteCard>();
        var folder = Path.Combine(target, RoutesFolder);
        // The catalog lists the routes in the order of their bundles in the list: the first release's first.
        var order = listed.Select(l => l.Entry).ToList();
        var files = (Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + RouteFileEnding) : [])
            .OrderBy(f => order.IndexOf(RoutesFolder + "/" + Path.GetFileName(f)) is var i and >= 0 ? i : int.MaxValue)
            .ThenBy(f => f, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var id = Path.GetFileName(file)[..^RouteFileEnding.Length];
            var entry = RoutesFolder + "/" + id + RouteFileEnding;
            RouteDocument route;
            try
            {
                route = RouteReader.Read(entry, File.ReadAllBytes(file));
            }
            catch (RouteFormatException e)
            {
                throw new ContentBuildException(e.Message);
            }

            if (!carriers.TryGetValue(entry, out var bundle))
            {
                throw new ContentBuildException($"Route {route.Name}: no bundle of {BundleListFile} carries {entry}.");
            }

            var scenePath = $"scenes/{id}/{route.Name}";
            var scene = Path.Combine(target, scenePath + ".scene.json");
            Directory.CreateDirectory(Path.GetDirectoryName(scene)!);
            File.WriteAllBytes(scene, RouteScene.ForRoute(routeScene, entry, route.Name, route.Stations[Math.Min(1, route.Stations.Length - 1)].Name));
            var card = Path.Combine(target, CardsFolder, id + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(card)!);
            File.WriteAllBytes(card, RouteCardPainter.Paint(route));
            cards.Add(new RouteCard
            {
                Name = route.Name,
                Description = route.Description,
                LengthKm = MathF.Round(route.Length / 100f) / 10f,
                Scale = route.Scale,
                Stations = [.. route.Stations.Select(s => s.Name)],
                Picture = CardsFolder + "/" + id,
                Bundle = bundle,
                Scene = scenePath,
            });
        }

        File.WriteAllBytes(Path.Combine(target, RouteCatalog.Entry), new RouteCatalog { Routes = [.. cards] }.ToJson());
    }

    /// <summary>Route file entry to the disk name of the bundle whose assets name it, in the list's order.</summary>
    private static List<(string Entry, string Bundle)> RouteFileBundles(string bundleList)
    {
        var map = new List<(string Entry, string Bundle)>();
        var root = JsonNode.Parse(File.ReadAllBytes(bundleList), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var bundle in root?["Bundles"]?.AsArray().OfType<JsonObject>() ?? [])
        {
            foreach (var asset in bundle["Assets"]?.AsArray() ?? [])
            {
                var path = asset is JsonValue v ? (string?)v : (string?)asset?["Path"];
                if (path is not null && path.EndsWith(RouteFileEnding, StringComparison.Ordinal) && (string?)bundle["DiskName"] is { } name)
                {
                    map.Add((path, name));
                }
            }
        }

        return map;
    }

    /// <summary>The game's own clips at the names its scenes use: an engine and a wheel loop per speed band, and the horn.</summary>
    private static void WriteSounds(string folder)
    {
        Directory.CreateDirectory(folder);
        for (var band = 0; band < SpeedBands; band++)
        {
            File.WriteAllBytes(Path.Combine(folder, $"engine_{band}.wav"), WaveFile.Encode(TrainSounds.Engine(band), TrainSounds.SampleRate));
            File.WriteAllBytes(Path.Combine(folder, $"wheels_{band}.wav"), WaveFile.Encode(TrainSounds.Wheels(band), TrainSounds.SampleRate));
        }

        File.WriteAllBytes(Path.Combine(folder, "horn.wav"), WaveFile.Encode(TrainSounds.Horn(), TrainSounds.SampleRate));
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    private static string Inside(string root, string relative, string where)
    {
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ContentBuildException($"{where}: the picture {relative} would be written outside the source.");
        }

        return full;
    }

    private static T Read<T>(string path)
    {
        if (!File.Exists(path))
        {
            throw new ContentBuildException($"{path}: missing.");
        }

        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllBytes(path), s_read) ?? throw new ContentBuildException($"{path}: empty.");
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{path}: {e.Message}");
        }
    }
}
