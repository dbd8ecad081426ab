using Morvane.Platform.Scenes;

namespace Morvane.Menu;

/// <summary>The start menu's Quit: the game ends after this frame, as when the window is closed.</summary>
public sealed class GameExit : Component
{
    public void Quit() => Engine.Application.Quit();
}
