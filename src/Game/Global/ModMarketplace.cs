using Morvane.Platform;
using Morvane.Platform.Ui;

/// <summary>
/// The mod marketplace's browser. This edition of the game has no marketplace service to
/// connect to, so opening it tells the player so on the screen's notice label (a text object
/// named "Notice") and in the log, and closes at once.
/// </summary>
public static class ModMarketplace
{
    public const string UnavailableText = "The mod marketplace is not available in this edition of Morvane Rail.";

    public static void Open(Engine engine, Action? onClose)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Log.Info("Mod marketplace: " + UnavailableText);
        if (engine.FindObject("Notice")?.GetComponent<UiText>() is { } notice)
        {
            notice.Text = UnavailableText;
        }

        onClose?.Invoke();
    }
}
