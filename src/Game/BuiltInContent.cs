using System.Reflection;
using System.Text.Json;
using Morvane.Platform.Assets;
using Morvane.Platform.Data;

namespace Morvane;

/// <summary>
/// The content that ships inside the game: the built-in scenes, in build-index order as
/// "scenes.json" lists them, and the pictures and texts they refer to.
/// </summary>
public static class BuiltInContent
{
    public const string ResourcePrefix = "builtin";

    private static Assembly Assembly => typeof(BuiltInContent).Assembly;

    /// <summary>The embedded files, then the sounds the game makes by code.</summary>
    public static IAssetSource AssetSource { get; } = new CombinedAssetSource(new EmbeddedAssetSource(Assembly, ResourcePrefix), new Sounds.SoundAssetSource());

    /// <summary>The built-in scenes; a scene's data is read when the scene loads.</summary>
    public static IReadOnlyList<BuiltInScene> Scenes()
    {
        using var list = JsonDocument.Parse(ReadBytes("scenes.json"));
        if (!list.RootElement.TryGetProperty("scenes", out var names) || names.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException("The built-in scenes.json needs a \"scenes\" array.");
        }

        return names.EnumerateArray().Select(n =>
        {
            var name = n.GetString() ?? throw new InvalidDataException("A built-in scene name is not a text.");
            var path = $"scenes/{name}.scene.json";
            return new BuiltInScene(name, path, () => DataReader.ReadScene(ReadBytes(path), name));
        }).ToArray();
    }

    private sealed class CombinedAssetSource(params IAssetSource[] sources) : IAssetSource
    {
        public Stream? TryOpen(string path) => sources.Select(s => s.TryOpen(path)).FirstOrDefault(s => s is not null);
    }

    public static byte[] ReadBytes(string path)
    {
        using var stream = AssetSource.TryOpen(path) ?? throw new FileNotFoundException($"No built-in content at {path}.", path);
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }
}
