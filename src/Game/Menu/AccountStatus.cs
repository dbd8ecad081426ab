using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;

namespace Morvane.Menu;

/// <summary>The account panel's note names the player logged in, whenever the panel opens.</summary>
public sealed class AccountStatus : Component
{
    /// <summary>The saved key the login screen keeps the logged-in name under.</summary>
    public const string NameKey = "accountusername";

    public UiText? Note;

    private string? _loggedOut;

    protected override void OnEnable()
    {
        if (Note is null)
        {
            return;
        }

        _loggedOut ??= Note.Text;
        var name = Engine.KeyValues.GetString(NameKey);
        Note.Text = name.Length == 0 ? _loggedOut : $"Logged in as {name}. Your coins, trains and choices stay on this computer.";
    }
}
