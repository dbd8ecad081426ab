using Morvane.Game.Tests.Support;
using Morvane.Platform.Ui;

namespace Morvane.Game.Tests.Components;

public sealed class MenuSceneTests
{
    [Fact]
    public void The_menu_loads_cleanly_and_a_new_player_gets_welcome_coins()
    {
        using var host = new GameHost();
        host.Load("MainMenu");
        host.Frames(2);

        Assert.Empty(host.Problems);
        Assert.Equal("RS 500", host.Component<UiText>("Balance").Text);
    }
}
