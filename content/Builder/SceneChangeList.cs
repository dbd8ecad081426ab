namespace Morvane.Content.Builder;

/// <summary>A release's changes to the route scene ("scene-changes.json").</summary>
public sealed class SceneChangeList
{
    public List<SceneChange> Changes { get; set; } = [];
}
