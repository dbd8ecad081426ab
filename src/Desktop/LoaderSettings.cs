using System.Collections;
using System.Text.Json;
using Morvane.Platform.Data;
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

    public static FieldOverrides Read(string? configFile, IDictionary environment)
    {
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
                throw new InvalidDataException($"The settings file {configFile} is not valid JSON: {e.Message}", e);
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

                    overrides.Set(type.FullName!, property.Name, property.Value);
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

                overrides.Set(type.FullName!, name, ToJson(field.FieldType, value, key));
            }
        }

        return overrides;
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
        catch (JsonException e)
        {
            throw new InvalidDataException($"The environment variable {key} does not hold a valid value for its setting.", e);
        }
    }
}
