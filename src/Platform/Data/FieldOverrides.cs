using System.Text.Json;

namespace Morvane.Platform.Data;

/// <summary>
/// Stored field values that replace the scene's own for every component of a type: how a
/// player's configuration file or the environment changes deployment settings without
/// editing scene data. Values are never logged, since some are secrets: they are bound with
/// <see cref="ValueDisclosure.None"/>, and an error names where the value came from instead.
/// </summary>
public sealed class FieldOverrides
{
    public const string DefaultSource = "overrides";

    private readonly Dictionary<string, Dictionary<string, (JsonElement Value, string Source)>> _byType = new(StringComparer.Ordinal);

    public bool IsEmpty => _byType.Count == 0;

    /// <param name="source">Where the value came from ("the settings file x.json"), for error texts.</param>
    public void Set(string componentTypeFullName, string fieldName, JsonElement value, string source = DefaultSource)
    {
        ArgumentException.ThrowIfNullOrEmpty(componentTypeFullName);
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        ArgumentException.ThrowIfNullOrEmpty(source);
        if (!_byType.TryGetValue(componentTypeFullName, out var fields))
        {
            _byType[componentTypeFullName] = fields = new Dictionary<string, (JsonElement, string)>(StringComparer.Ordinal);
        }

        fields[fieldName] = (value.Clone(), source);
    }

    public void SetText(string componentTypeFullName, string fieldName, string value, string source = DefaultSource) =>
        Set(componentTypeFullName, fieldName, JsonSerializer.SerializeToElement(value), source);

    /// <summary>The overrides for a type, one JSON object per source; empty when there are none.</summary>
    public IReadOnlyList<(string Source, JsonElement Fields)> For(Type componentType)
    {
        if (!_byType.TryGetValue(componentType.FullName!, out var fields) || fields.Count == 0)
        {
            return [];
        }

        return fields.GroupBy(p => p.Value.Source, StringComparer.Ordinal)
            .Select(g => (g.Key, JsonSerializer.SerializeToElement(g.ToDictionary(p => p.Key, p => p.Value.Value, StringComparer.Ordinal))))
            .ToArray();
    }
}
