using System.Text.Json;

namespace Morvane.Platform.Data;

/// <summary>
/// Stored field values that replace the scene's own for every component of a type: how a
/// player's configuration file or the environment changes deployment settings without
/// editing scene data. Values are never logged, since some are secrets.
/// </summary>
public sealed class FieldOverrides
{
    private readonly Dictionary<string, Dictionary<string, JsonElement>> _byType = new(StringComparer.Ordinal);

    public bool IsEmpty => _byType.Count == 0;

    public void Set(string componentTypeFullName, string fieldName, JsonElement value)
    {
        ArgumentException.ThrowIfNullOrEmpty(componentTypeFullName);
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        if (!_byType.TryGetValue(componentTypeFullName, out var fields))
        {
            _byType[componentTypeFullName] = fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        }

        fields[fieldName] = value.Clone();
    }

    public void SetText(string componentTypeFullName, string fieldName, string value) =>
        Set(componentTypeFullName, fieldName, JsonSerializer.SerializeToElement(value));

    /// <summary>The overrides for a type as one JSON object, or undefined when there are none.</summary>
    public JsonElement For(Type componentType)
    {
        if (!_byType.TryGetValue(componentType.FullName!, out var fields) || fields.Count == 0)
        {
            return default;
        }

        return JsonSerializer.SerializeToElement(fields);
    }
}
