/*
 * Checks the ways to pause and leave the game: the start menu's quit button, Esc while driving,
 * and the pause menu's own buttons. A pause is judged by its effects: the train's distance stands
 * still while the panel is up, and the time scale must be back at 1 after resuming, going back or
 * quitting.
 */
using Morvane.Driving;
using Morvane.Game.Tests.Support;
using Morvane.Menu;
using Morvane.Platform.Input;
using Morvane.Platform.Ui;

namespace Morvane.Game.Tests.Components;

public sealed class QuittingTests
{
    /// <summary>
    /// Holds the key for one frame. No frame follows the release, so two taps in a row, as with Esc
    /// below, must still count as two presses.
    /// </summary>
    private static void Tap(GameHost host, Key key)
    {
        host.Input.PressKey(key);
        host.Frames();
        host.Input.ReleaseKey(key);
    }

    [Fact]
    public void The_start_menus_quit_button_ends_the_game_with_exit_code_0()
    {
        using var host = new GameHost();
        host.Load("MainMenu");

        host.Component<UiButton>("Quit").Click();

        Assert.True(host.Engine.Application.QuitRequested);
        Assert.Equal(0, host.Engine.Application.ExitCode);
    }

    [Fact]
    public void Esc_while_driving_stops_the_train_and_its_keys_until_resumed_and_again_resumes()
    {
        using var host = new GameHost();
        host.Load("NewDelhiKanpur");
        host.Frames(3);
        var drive = host.Component<DriveSession>("Drive");
        var loco = drive.Locomotive!;
        // The train needs to be under power first, or an unchanged position during the pause would
        // prove nothing.
        loco.SetThrottle(8);
        host.Frames(100);

        Tap(host, Key.Escape);
        var position = loco.FrontDistance;
        var panel = host.Object(PauseMenu.PanelName);
        Assert.True(panel.ActiveInHierarchy);
        // Pressed while paused: the throttle still at 8 afterwards shows that the key did not
        // reach the train.
        Tap(host, Key.S);
        host.Frames(100);

        Assert.Equal(position, loco.FrontDistance);
        Assert.Equal(8, loco.Throttle);
        Assert.Equal("NewDelhiKanpur", host.Engine.ActiveScene.Name);

        host.Component<UiButton>(PauseMenu.ResumeName).Click();
        host.Frames(10);
        Assert.False(panel.ActiveInHierarchy);
        Assert.True(loco.FrontDistance > position);

        Tap(host, Key.Escape);
        Assert.True(panel.ActiveInHierarchy);
        Tap(host, Key.Escape);
        Assert.False(panel.ActiveInHierarchy);
        Assert.Equal(1.0, host.Engine.Time.TimeScale);
        Assert.Empty(host.Problems);
    }

    [Theory]
    [InlineData(PauseMenu.BackName, false)]
    [InlineData(PauseMenu.QuitName, true)]
    public void The_pause_menu_goes_back_to_the_start_menu_with_time_running_or_quits(string button, bool quits)
    {
        using var host = new GameHost();
        host.Load("NewDelhiKanpur");
        host.Frames(3);
        Tap(host, Key.Escape);

        host.Component<UiButton>(button).Click();
        host.Frames(3);

        Assert.Equal(quits, host.Engine.Application.QuitRequested);
        // Quitting only raises the request and leaves the route scene loaded, while going back
        // replaces it.
        Assert.Equal(quits ? "NewDelhiKanpur" : "MainMenu", host.Engine.ActiveScene.Name);
        Assert.Equal(1.0, host.Engine.Time.TimeScale);
    }
}
