using System.Text.Json;
using Morvane.Sounds;

namespace Morvane.Content.Builder;

/// <summary>
/// Lays out one release's content source for the tool: release 1's committed files, each later
/// release's files over them in turn, then what is made rather than committed: the loading
/// pictures ("pictures.json"), the train sounds and the route scene derived from the game's
/// built-in scene with the release's "scene-changes.json".
/// </summary>
public static class SourceStager
{
    public const string PluginEntryPointName = "PluginEntryPoint";
    public const string PicturesFile = "pictures.json";
    public const string SceneChangesFile = "scene-changes.json";
    public const string RouteScenePath = "scenes/New Delhi To Kanpur Central.scene.json";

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
        var scenePath = Path.Combine(target, RouteScenePath);
        Directory.CreateDirectory(Path.GetDirectoryName(scenePath)!);
        File.WriteAllBytes(scenePath, scene);
        File.Delete(Path.Combine(target, PicturesFile));
        File.Delete(Path.Combine(target, SceneChangesFile));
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
