/*
 * Accepts two JSON shapes for an asset reference: a string token becomes the path alone, and other
 * tokens are read through a private class with strict options and copied over.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Morvane.Platform.Bundles;

namespace Morvane.Tools.ContentTool.Sources;

/// <summary>Reads an asset reference written as a bare path or as an object; unknown members are refused like everywhere in the list.</summary>
internal sealed class AssetReferenceConverter : JsonConverter<AssetReference>
{
    /// <summary>
    /// Read ignores the options it is given, so the rules are set here: "Kind": "Mesh" parses, a
    /// number does not.
    /// </summary>
    private static readonly JsonSerializerOptions s_objectForm = new()
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter<BundleEntryKind>(allowIntegerValues: false) },
    };

    public override AssetReference? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            return new AssetReference { Path = reader.GetString() };
        }

        // AssetReference names this converter in its attribute, so deserializing that type here
        // would call Read again without end; ObjectForm has the same members and no converter.
        var form = JsonSerializer.Deserialize<ObjectForm>(ref reader, s_objectForm);
        return form is null ? null : new AssetReference { Path = form.Path, Kind = form.Kind, Name = form.Name };
    }

    public override void Write(Utf8JsonWriter writer, AssetReference value, JsonSerializerOptions options) =>
        throw new NotSupportedException("Bundle lists are written by people, not by the tool.");

    private sealed class ObjectForm
    {
        public string? Path { get; set; }

        public BundleEntryKind? Kind { get; set; }

        public string? Name { get; set; }
    }
}
