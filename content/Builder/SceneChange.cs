using System.Text.Json.Nodes;

namespace Morvane.Content.Builder;

/// <summary>Stored fields of one component, found by its object's name and its type, that a release sets to new values.</summary>
public sealed class SceneChange
{
    public string Object { get; set; } = string.Empty;

    public string Component { get; set; } = string.Empty;

    public JsonObject Fields { get; set; } = [];
}
