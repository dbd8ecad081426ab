using System.Numerics;
using System.Text.Json;
using Morvane.Platform.Assets;

namespace Morvane.Platform.Data;

/// <summary>
/// Reads the one JSON form of scenes, object assets and configuration assets:
/// <code>
/// { "objects": [ { "id": "root", "name": "Loader", "active": true,
///     "position": [0,0,0], "rotation": [0,0,0] (Euler degrees) or [x,y,z,w], "scale": [1,1,1],
///     "components": [ { "type": "Full.Type.Name", "enabled": true, "fields": { "Speed": 3 } } ],
///     "children": [ ... ] } ] }
/// </code>
/// An object asset is one object of that form; a configuration asset is
/// { "type": "Full.Type.Name", "fields": { ... } }.
/// </summary>
public static class DataReader
{
    private static readonly JsonDocumentOptions s_options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public static SceneData ReadScene(ReadOnlyMemory<byte> json, string source)
    {
        using var document = Parse(json, source);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"{source}: a scene needs an \"objects\" array.");
        }

        return new SceneData(objects.EnumerateArray().Select((o, i) => ReadObject(o, $"{source}: objects[{i}]")).ToArray());
    }

    public static ObjectData ReadObject(ReadOnlyMemory<byte> json, string source)
    {
        using var document = Parse(json, source);
        return ReadObject(document.RootElement, source);
    }

    public static ConfigAsset ReadConfigAsset(Engine engine, ReadOnlyMemory<byte> json, string source, Type expected) =>
        ReadConfigAsset(engine, json, source, expected, null);

    internal static ConfigAsset ReadConfigAsset(Engine engine, ReadOnlyMemory<byte> json, string source, Type expected, AssetResolver? assets)
    {
        using var document = Parse(json, source);
        var root = document.RootElement;
        var typeName = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("type", out var t) ? t.GetString() : null;
        if (string.IsNullOrEmpty(typeName))
        {
            throw new InvalidDataException($"{source}: a configuration asset needs a \"type\".");
        }

        var type = engine.ComponentTypes.FindAssetType(typeName)
            ?? throw new InvalidDataException($"{source}: unknown configuration asset type {typeName}.");
        if (!expected.IsAssignableFrom(type))
        {
            throw new InvalidDataException($"{source}: the asset is a {typeName}, not a {expected.FullName}.");
        }

        var asset = (ConfigAsset)Activator.CreateInstance(type, nonPublic: true)!;
        if (root.TryGetProperty("fields", out var fields))
        {
            new FieldBinder(engine, new Dictionary<string, Scenes.GameObject>(), source, assets).Bind(asset, fields.Clone());
        }

        return asset;
    }

    /// <summary>
    /// Why a JSON text could not be read. The parser's own text quotes the character it stopped
    /// at, which may be part of a password, so a secret file is told only where it broke.
    /// </summary>
    public static string DescribeSyntaxError(JsonException error, ValueDisclosure disclosure)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (disclosure == ValueDisclosure.ShortValues)
        {
            return error.Message;
        }

        return error.LineNumber is { } line && error.BytePositionInLine is { } position
            ? $"the JSON breaks at line {line + 1}, byte {position + 1}"
            : "the text is not JSON";
    }

    private static JsonDocument Parse(ReadOnlyMemory<byte> json, string source)
    {
        try
        {
            return JsonDocument.Parse(json, s_options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source}: not valid JSON ({e.Message})", e);
        }
    }

    private static ObjectData ReadObject(JsonElement e, string where)
    {
        try
        {
            return ReadObjectCore(e, where);
        }
        catch (Exception x) when (x is InvalidOperationException or FormatException)
        {
            // A value of the wrong JSON kind ("active": "yes") must fail like any other bad
            // content: as invalid data that says where, not as a bare parser complaint.
            throw new InvalidDataException($"{where}: {x.Message}", x);
        }
    }

    private static ObjectData ReadObjectCore(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"{where}: an object must be a JSON object.");
        }

        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : string.Empty;
        var components = new List<ComponentData>();
        if (e.TryGetProperty("components", out var list))
        {
            var i = 0;
            foreach (var c in list.EnumerateArray())
            {
                var type = c.TryGetProperty("type", out var t) ? t.GetString() : null;
                if (string.IsNullOrEmpty(type))
                {
                    throw new InvalidDataException($"{where} ({name}): components[{i}] has no \"type\".");
                }

                var enabled = !c.TryGetProperty("enabled", out var en) || en.GetBoolean();
                var fields = c.TryGetProperty("fields", out var f) ? f.Clone() : default;
                components.Add(new ComponentData(type, enabled, fields));
                i++;
            }
        }

        var children = new List<ObjectData>();
        if (e.TryGetProperty("children", out var kids))
        {
            var i = 0;
            foreach (var child in kids.EnumerateArray())
            {
                children.Add(ReadObject(child, $"{where}/{name}: children[{i++}]"));
            }
        }

        return new ObjectData(
            e.TryGetProperty("id", out var id) ? id.GetString() : null,
            name,
            !e.TryGetProperty("active", out var active) || active.GetBoolean(),
            e.TryGetProperty("position", out var p) ? ValueReader.ReadVector3(p, where) : Vector3.Zero,
            e.TryGetProperty("rotation", out var r) ? ValueReader.ReadRotation(r, where) : Quaternion.Identity,
            e.TryGetProperty("scale", out var s) ? ValueReader.ReadVector3(s, where) : Vector3.One,
            components,
            children);
    }
}
