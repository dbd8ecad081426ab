using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;

namespace Morvane.Menu;

/// <summary>
/// The content panel's source buttons: only a source the settings give a server can be chosen,
/// and the note under them says which have none and which can be chosen instead.
/// </summary>
public sealed class SourceChoice : Component
{
    /// <summary>The buttons in the order of <see cref="ContentSources.All"/>.</summary>
    public GameObject[] Buttons = [];

    public UiText? Note;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var configured = ContentSources.Configured(Engine.Overrides);
        for (var i = 0; i < Buttons.Length && i < ContentSources.All.Count; i++)
        {
            if (Buttons[i].IsLive() && Buttons[i].GetComponent<UiButton>() is { } button)
            {
                button.Interactable = configured.Contains(i);
            }
        }

        if (Note is not null)
        {
            Note.Text = Describe(configured);
        }
    }

    /// <summary>Empty when every source has a server.</summary>
    public static string Describe(IReadOnlyList<int> configured)
    {
        ArgumentNullException.ThrowIfNull(configured);
        var all = ContentSources.All;
        if (configured.Count == all.Count)
        {
            return string.Empty;
        }

        if (configured.Count == 0)
        {
            return "No content server is configured, so content cannot be updated. Start the game with --config and a settings file that names one.";
        }

        var missing = Enumerable.Range(0, all.Count).Where(i => !configured.Contains(i)).Select(i => all[i].Name).ToArray();
        var offered = configured.Select(i => all[i].Name).ToArray();
        return $"No {JoinOr(missing)} is configured; choose the {JoinOr(offered)}.";
    }

    private static string JoinOr(IReadOnlyList<string> names) =>
        names.Count == 1 ? names[0] : string.Join(", ", names.Take(names.Count - 1)) + " or " + names[^1];
}
