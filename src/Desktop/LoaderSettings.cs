using System.Collections;
using System.Globalization;
using System.Text.Json;
using Morvane.Menu;
using Morvane.Platform.Data;
using Morvane.Platform.Rendering;
using Vrt.Halvesta.Core;

namespace Morvane.Desktop;

/// <summary>
/// Where a player or a deployment changes the loader's settings without editing scene data:
/// a JSON file keyed by the settings' field names, then environment variables named
/// MORVANE_LOADER_ followed by a field name (the way to hand over the FTP password without
/// writing it into a file). Values are never printed.
/// </summary>
public static class LoaderSettings
{
    public const string EnvironmentPrefix = "MORVANE_LOADER_";

    /// <summary>Settings whose default is not shown either, so a listing never hints at one.</summary>
    public static readonly IReadOnlySet<string> SecretSettings = new HashSet<string>(StringComparer.Ordinal) { nameof(QelConfigAPI.FtpDownloadPassword) };

    public static FieldOverrides Read(string? configFile, IDictionary environment) => Read(configFile, environment, out _);

    /// <summary>
    /// As <see cref="Read(string?, IDictionary)"/>, except that a BackendServer naming one of the
    /// game's content sources is handed back instead of set for every downloader: it is the
    /// choice a start begins with, and the player's choice in the menu then wins over it.
    /// </summary>
    public static FieldOverrides Read(string? configFile, IDictionary environment, out string? chosenBackend)
    {
        chosenBackend = null;
        var overrides = new FieldOverrides();
        var type = typeof(QelConfigAPI);
        var fields = StoredFields.Of(type);
        if (configFile is not null)
        {
            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(File.ReadAllBytes(configFile), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (JsonException e)
            {
                // No cause kept: the parser's text quotes the character it stopped at.
                throw new InvalidDataException($"The settings file {configFile} is not valid JSON: {DataReader.DescribeSyntaxError(e, ValueDisclosure.None)}.");
            }

            using (document)
            {
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                {
                    throw new InvalidDataException($"The settings file {configFile} must hold one JSON object of setting names and values.");
                }

                foreach (var property in document.RootElement.EnumerateObject())
                {
                    if (!fields.ContainsKey(property.Name))
                    {
                        throw new InvalidDataException($"The settings file {configFile} names an unknown setting: {property.Name}. Known settings: {string.Join(", ", fields.Keys)}.");
                    }

                    if (!TakeChoice(property.Name, property.Value, ref chosenBackend))
                    {
                        overrides.Set(type.FullName!, property.Name, property.Value, $"the settings file {configFile}");
                    }
                }
            }
        }

        foreach (DictionaryEntry entry in environment)
        {
            if (entry.Key is string key && key.StartsWith(EnvironmentPrefix, StringComparison.Ordinal) && entry.Value is string value)
            {
                var name = key[EnvironmentPrefix.Length..];
                if (!fields.TryGetValue(name, out var field))
                {
                    throw new InvalidDataException($"The environment variable {key} names an unknown setting: {name}.");
                }

                var json = ToJson(field.FieldType, value, key);
                if (!TakeChoice(name, json, ref chosenBackend))
                {
                    overrides.Set(type.FullName!, name, json, $"the environment variable {key}");
                }
            }
        }

        return overrides;
    }

    private static bool TakeChoice(string name, JsonElement value, ref string? chosenBackend)
    {
        if (name != nameof(QelConfigAPI.BackendServer) || value.ValueKind != JsonValueKind.String || ContentSources.IndexOf(value.GetString()) < 0)
        {
            return false;
        }

        chosenBackend = value.GetString();
        return true;
    }

    private static JsonElement ToJson(Type fieldType, string value, string key)
    {
        if (fieldType == typeof(string))
        {
            return JsonSerializer.SerializeToElement(value);
        }

        try
        {
            // Numbers and true/false as they are written; pictures and colours in their JSON form.
            return JsonDocument.Parse(value).RootElement.Clone();
        }
        catch (JsonException)
        {
            // No cause kept: the parser's text quotes the character it stopped at.
            throw new InvalidDataException($"The environment variable {key} does not hold {ValueKinds.Expected(fieldType)}.");
        }
    }

    /// <summary>
    /// Every setting with its kind and the value it has when nothing configures it: the built-in
    /// loader scene's value where the scene sets one, otherwise the component's own. Never a
    /// configured value, and never a secret's default either, so a listing cannot hint at one.
    /// </summary>
    /// <param name="builtInLoaderScene">The game's own loader scene, whose configuration component holds the built-in values.</param>
    public static IReadOnlyList<(string Name, string Kind, string Default)> List(SceneData builtInLoaderScene)
    {
        ArgumentNullException.ThrowIfNull(builtInLoaderScene);
        var fromScene = ConfigurationFields(builtInLoaderScene.Objects);
        var fromCode = new QelConfigAPI();
        return StoredFields.Of(typeof(QelConfigAPI)).Values
            .Select(f => (f.Name, ValueKinds.Expected(f.FieldType), SecretSettings.Contains(f.Name) ? "(secret)"
                : fromScene.TryGetProperty(f.Name, out var written) ? JsonSerializer.Serialize(written) : DefaultText(f.GetValue(fromCode))))
            .ToArray();
    }

    private static JsonElement ConfigurationFields(IEnumerable<ObjectData> objects)
    {
        foreach (var o in objects)
        {
            if (o.Components.FirstOrDefault(c => c.Type == typeof(QelConfigAPI).FullName) is { Fields.ValueKind: JsonValueKind.Object } component)
            {
                return component.Fields;
            }

            if (ConfigurationFields(o.Children) is { ValueKind: JsonValueKind.Object } nested)
            {
                return nested;
            }
        }

        return default;
    }

    private static string DefaultText(object? value) => value switch
    {
        null => "none",
        string { Length: 0 } => "empty",
        string text => text,
        string[] { Length: 0 } => "empty",
        string[] texts => JsonSerializer.Serialize(texts),
        bool flag => flag ? "true" : "false",
        Color colour => Hex(colour.ToBytes()),
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "none",
    };

    private static string Hex((byte R, byte G, byte B, byte A) c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}";
}
