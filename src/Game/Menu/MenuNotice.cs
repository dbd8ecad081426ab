using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;

namespace Morvane.Menu;

/// <summary>
/// The start menu's notice line belongs to what was pressed to show it: opening or closing any
/// of the menu's panels afterwards clears it.
/// </summary>
public sealed class MenuNotice : Component
{
    public UiText? Label;
    public GameObject[] Panels = [];

    private string _shown = string.Empty;
    private bool[] _panelsWhenShown = [];

    protected override void Update()
    {
        if (Label is null)
        {
            return;
        }

        if (Label.Text != _shown)
        {
            _shown = Label.Text;
            _panelsWhenShown = States();
            return;
        }

        if (_shown.Length > 0 && !States().SequenceEqual(_panelsWhenShown))
        {
            Label.Text = _shown = string.Empty;
        }
    }

    private bool[] States() => [.. Panels.Select(p => p.IsLive() && p.ActiveSelf)];
}
