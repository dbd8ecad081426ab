using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;

namespace Morvane.Menu;

/// <summary>
/// The start menu's notice line belongs to what was pressed to show it: opening or closing any
/// of the menu's panels afterwards clears it. Its dark backdrop shows with it, so the notice
/// reads over whatever lies behind.
/// </summary>
public sealed class MenuNotice : Component
{
    public UiText? Label;
    public GameObject[] Panels = [];
    public GameObject? Backdrop;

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
        }
        else if (_shown.Length > 0 && !States().SequenceEqual(_panelsWhenShown))
        {
            Label.Text = _shown = string.Empty;
        }

        if (Backdrop.IsLive() && Backdrop.ActiveSelf != _shown.Length > 0)
        {
            Backdrop.SetActive(_shown.Length > 0);
        }
    }

    private bool[] States() => [.. Panels.Select(p => p.IsLive() && p.ActiveSelf)];
}
