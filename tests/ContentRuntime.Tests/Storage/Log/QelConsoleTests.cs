/*
 * Covers how lines passed to the static QelConsole.LogTextToConsole reach a console's label and
 * make its object visible. The text arrives a frame after the call, so the tests log, run frames
 * with t.Frames and then inspect the label and ActiveSelf. MakeConsole builds a console and the
 * label it writes to.
 */
using Morvane.Platform.Ui;
using Vrt.Halvesta.Core.Ui;
using Vrt.Halvesta.Tests.Support;

namespace Vrt.Halvesta.Tests.Storage.Log;

public sealed class QelConsoleTests
{
    private static (QelConsole Console, UiText Label) MakeConsole(TestEngine t, string name = "Console")
    {
        var label = t.CreateObject(name + " Label").AddComponent<UiText>();
        var obj = t.CreateObject(name);
        var console = obj.AddComponent<QelConsole>();
        console.TextSurface = label;
        return (console, label);
    }

    [Fact]
    public void A_console_starts_hidden_and_its_first_line_shows_it_preceded_by_a_line_break_one_frame_later()
    {
        using var t = new TestEngine();
        var (console, label) = MakeConsole(t);
        Assert.False(console.GameObject.ActiveSelf);

        QelConsole.LogTextToConsole("ready");
        // The label is still empty here: the call queues the line, and the next frame writes it.
        Assert.Equal(string.Empty, label.Text);
        t.Frames(1);

        Assert.Equal("\nready", label.Text);
        Assert.True(console.GameObject.ActiveSelf);

        QelConsole.LogTextToConsole("steady");
        t.Frames(1);
        Assert.Equal("\nready\nsteady", label.Text);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_line_changes_nothing_and_leaves_the_console_hidden(string? text)
    {
        using var t = new TestEngine();
        var (console, label) = MakeConsole(t);

        // Two frames pass, one more than a real line needs, so a late change would still be seen.
        QelConsole.LogTextToConsole(text);
        t.Frames(2);

        Assert.Equal(string.Empty, label.Text);
        Assert.False(console.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_label_the_console_still_becomes_visible_and_a_destroyed_console_counts_as_none()
    {
        using var t = new TestEngine();
        var (console, _) = MakeConsole(t);
        console.TextSurface = null;

        QelConsole.LogTextToConsole("shown");
        t.Frames(1);
        Assert.True(console.GameObject.ActiveSelf);

        // A frame runs after the destruction so that it has taken effect before the next line is
        // sent. That line has no console to go to, and the check is that no exception entry was
        // logged.
        console.GameObject.Destroy();
        t.Frames(1);
        QelConsole.LogTextToConsole("nobody");
        t.Frames(1);
        Assert.Empty(t.Lines(Morvane.Platform.Logging.LogLevel.Exception));
    }

    [Fact]
    public void The_console_that_started_last_receives_the_lines()
    {
        using var t = new TestEngine();
        // The order of these two calls decides the outcome, because the later console takes over
        // from the earlier one.
        var (_, first) = MakeConsole(t, "First");
        var (_, second) = MakeConsole(t, "Second");

        QelConsole.LogTextToConsole("line");
        t.Frames(1);

        Assert.Equal(string.Empty, first.Text);
        Assert.Equal("\nline", second.Text);
    }
}
