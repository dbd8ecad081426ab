/*
 * Keeps integers and texts in two dictionaries that mirror the "ints" and "strings" sections of
 * one JSON file. The constructor fills them from disk once; after that, reads and changes touch
 * only memory, under one lock, and a change raises a dirty flag. Save turns both dictionaries into
 * text under that lock, then writes the file outside it. Nothing here calls Save, so its caller
 * decides when changes reach the disk.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Morvane.Platform.Data;
using Morvane.Platform.Logging;

namespace Morvane.Platform.Services;

/// <summary>
/// The game's persistent keys: integers and texts in one JSON file. Absent keys read as 0 or
/// the empty text. Changes stay in memory until <see cref="Save"/>, which replaces the file
/// atomically so a crash mid-write leaves the previous file intact.
/// </summary>
public sealed class KeyValueStore
{
    private readonly object _gate = new();
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly EngineLog? _log;
    private bool _dirty;

    public KeyValueStore(string filePath, EngineLog? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        // Made absolute at once, so a later change of the working directory does not move the
        // file.
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        Load();
    }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _ints.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // A key holds one type at a time: after SetString("a", "x"), SetInt("a", 3) drops the
            // text, and GetString("a") gives its default again.
            _strings.Remove(key);
            _ints[key] = value;
            _dirty = true;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _strings.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    public void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _ints.Remove(key);
            _strings[key] = value ?? string.Empty;
            _dirty = true;
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _ints.ContainsKey(key) || _strings.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            // The single | runs both removals, where || would skip the second after a hit.
            // Deleting an absent key leaves the flag as it was.
            _dirty |= _ints.Remove(key) | _strings.Remove(key);
        }
    }

    /// <summary>Writes the keys to disk if anything changed since the last save.</summary>
    public void Save()
    {
        string json;
        lock (_gate)
        {
            if (!_dirty)
            {
                return;
            }

            // Ordinal key order gives the same text for the same contents, whatever order the keys
            // were set in.
            var root = new JsonObject
            {
                ["ints"] = new JsonObject(_ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
                ["strings"] = new JsonObject(_strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            };
            json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            _dirty = false;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var temp = FilePath + ".tmp";
        File.WriteAllText(temp, json);
        File.Move(temp, FilePath, overwrite: true);
    }

    /// <summary>
    /// Runs only from the constructor, before another thread can hold the instance, so it takes no
    /// lock. The dirty flag stays down: a Save straight after loading writes nothing.
    /// </summary>
    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            return;
        }

        JsonObject? root;
        string? problem = null;
        try
        {
            // Valid JSON of another shape (an array, a bare text) is as damaged as broken JSON.
            root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject;
            // The bare literal null parses without an exception but yields no node, so it is
            // reported here too.
            problem = root is null ? "it does not hold a JSON object" : null;
        }
        catch (JsonException e)
        {
            root = null;
            problem = DataReader.DescribeSyntaxError(e, ValueDisclosure.None);
        }

        if (root is null)
        {
            // Keep the damaged file for inspection instead of overwriting it at the next save.
            var aside = FilePath + ".damaged";
            // Only the latest damaged file is kept; an earlier one under this name is replaced.
            File.Move(FilePath, aside, overwrite: true);
            _log?.Warning($"The preferences file {FilePath} could not be read ({problem}); it was moved to {aside} and the game starts with no saved keys.");
            return;
        }

        if (root["ints"] is JsonObject ints)
        {
            foreach (var (key, value) in ints)
            {
                // An entry of another type is skipped without a warning: 1.5 or "7" under "ints"
                // reads as absent, and the next save that writes leaves it out.
                if (value is JsonValue v && v.TryGetValue<int>(out var number))
                {
                    _ints[key] = number;
                }
            }
        }

        if (root["strings"] is JsonObject strings)
        {
            foreach (var (key, value) in strings)
            {
                if (value is JsonValue v && v.TryGetValue<string>(out var text))
                {
                    _strings[key] = text;
                }
            }
        }
    }
}
