using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;

namespace Morvane.Menu;

/// <summary>
/// Lets a train's select button be pressed only once every item it needs is owned: free items
/// (listed in <see cref="Free"/>) or ones whose shop key holds 1. The caption says what is missing.
/// </summary>
public sealed class UnlockGate : Component
{
    public UiButton? Button;
    public string Title = string.Empty;
    public string[] Needs = [];
    public string[] Free = [];

    public bool IsOpen => Needs.All(n => Free.Contains(n) || Engine.KeyValues.GetInt(n) != 0);

    protected override void Update()
    {
        if (!Button.IsLive())
        {
            return;
        }

        var missing = Needs.Where(n => !Free.Contains(n) && Engine.KeyValues.GetInt(n) == 0).ToArray();
        Button.Interactable = missing.Length == 0;
        if (Button.Caption is { } caption)
        {
            caption.Text = missing.Length == 0 ? Title : $"{Title} (buy {string.Join(", ", missing)})";
        }
    }
}
