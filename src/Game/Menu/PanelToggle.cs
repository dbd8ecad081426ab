using Morvane.Platform.Scenes;

namespace Morvane.Menu;

/// <summary>A menu button that opens its panel when it is closed and closes it when it is open.</summary>
public sealed class PanelToggle : Component
{
    public GameObject? Panel;

    public void Toggle()
    {
        if (Panel.IsLive())
        {
            Panel.SetActive(!Panel.ActiveSelf);
        }
    }
}
