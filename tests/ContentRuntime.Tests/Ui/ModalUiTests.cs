/*
 * Checks the alerts and confirmation dialogs of ModalUi on the loader scene, reading the panel,
 * icons, buttons and captions through its QelUi. Awaitable variants are started on the engine and
 * moved on by stepping frames, and the state of their task tells whether the dialog is over.
 * Refused calls are recognised by a hidden panel and by the lines in the engine's error log.
 */
using Morvane.Platform.Logging;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Ui;

namespace Vrt.Halvesta.Tests.Ui;

public sealed class ModalUiTests
{
    private const string NotSet = "ModalUi: Can not display alert. UI references not properly set";

    [Fact]
    public void The_awaitable_alert_shows_its_kind_and_completes_in_the_frame_the_dismiss_button_hides_the_panel()
    {
        using var s = new LoaderScene();
        var ui = s.Ui;
        var task = s.T.Engine.Start(() => ModalUi.ShowSimpleAwaitableAlertAsync("No remote and local bundle data! Game can not load!", "Exit", AlertType.Error));

        Assert.True(ui.AlertPanel!.ActiveSelf);
        Assert.Equal("No remote and local bundle data! Game can not load!", ui.Message!.Text);
        // The tuple runs info, warning, error, so this also proves that the other two icons are
        // off.
        Assert.Equal((false, false, true), (ui.InfoIcon!.ActiveSelf, ui.WarningIcon!.ActiveSelf, ui.ErrorIcon!.ActiveSelf));
        Assert.Equal((true, false, false), (ui.DismissButton!.GameObject.ActiveSelf, ui.ConfirmButton!.GameObject.ActiveSelf, ui.DisapproveButton!.GameObject.ActiveSelf));
        Assert.Equal("Exit", ui.DismissButton.Caption!.Text);

        s.Frame();
        Assert.False(task.IsCompleted);

        // The pointer is driven by hand because Press steps both frames in one go, and the state
        // between pressing and releasing matters here: the task must still be pending while the
        // button is only held down.
        var at = ui.DismissButton.GameObject.GetComponent<Morvane.Platform.Ui.UiImage>()!.GetRect(s.T.Graphics).Center;
        s.T.Input.PointerDown(at);
        s.Frame();
        Assert.False(task.IsCompleted);
        s.T.Input.PointerUp();
        s.Frame();

        Assert.False(ui.AlertPanel.ActiveSelf);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Empty(s.Errors);
    }

    /// <summary>
    /// Each entry spoils one argument: an empty caption, a null message, a null second action, an
    /// empty second caption and an empty message. They are delegates so that the call runs only
    /// once the test has loaded its scene.
    /// </summary>
    public static TheoryData<Action> InvalidCalls => new()
    {
        () => ModalUi.ShowSimpleAlert("Update failed", string.Empty, AlertType.Error),
        () => ModalUi.ShowSimpleAlert(null, "OK", AlertType.Error),
        () => ModalUi.ShowConfirmationDialog("Retry?", "Yes", () => { }, "No", null, AlertType.Warning),
        () => ModalUi.ShowConfirmationDialog("Retry?", "Yes", () => { }, string.Empty, () => { }, AlertType.Warning),
        () => ModalUi.ShowConfirmationDialog(string.Empty, "Yes", () => { }, "No", () => { }, AlertType.Warning),
    };

    [Theory]
    [MemberData(nameof(InvalidCalls))]
    public void Empty_texts_or_a_missing_action_show_nothing(Action show)
    {
        using var s = new LoaderScene();
        show();

        Assert.False(s.Ui.AlertPanel!.ActiveSelf);
        Assert.Equal(["ModalUi: Invalid params"], s.Errors);
    }

    [Fact]
    public void A_confirm_press_hides_the_panel_before_its_action_runs_and_the_other_action_stays_unrun()
    {
        using var s = new LoaderScene();
        var panel = s.Ui.AlertPanel!;
        var calls = new List<string>();
        // The panel state is read inside the action, at the moment it runs, so the recorded text
        // proves that hiding came first. An action that opens another dialog can rely on this
        // order, since a later hide would close the new one.
        var task = s.T.Engine.Start(() => ModalUi.ShowConfirmationDialogAsync(
            "Download 120 MB of new content?", "Download", () => calls.Add($"confirm, panel shown: {panel.ActiveSelf}"), "Later", () => calls.Add("disapprove"), AlertType.Info));

        Assert.Equal((true, true, false), (s.Ui.ConfirmButton!.GameObject.ActiveSelf, s.Ui.DisapproveButton!.GameObject.ActiveSelf, s.Ui.DismissButton!.GameObject.ActiveSelf));
        Assert.Equal(("Download", "Later"), (s.Ui.ConfirmButton.Caption!.Text, s.Ui.DisapproveButton.Caption!.Text));
        s.Frame();
        s.Press(s.Ui.ConfirmButton);

        Assert.Equal(["confirm, panel shown: False"], calls);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_second_dialog_replaces_the_handlers_of_the_first()
    {
        using var s = new LoaderScene();
        var calls = new List<string>();
        // Both dialogs share the same buttons. A handler left over from the first would add "first
        // no" to the list on the press below, and the listener count would be 2.
        ModalUi.ShowConfirmationDialog("First?", "Yes", () => calls.Add("first"), "No", () => calls.Add("first no"), AlertType.Info);
        ModalUi.ShowConfirmationDialog("Second?", "Yes", () => calls.Add("second"), "No", () => calls.Add("second no"), AlertType.Info);
        s.Frame();
        s.Press(s.Ui.DisapproveButton!);

        Assert.Equal(["second no"], calls);
        Assert.Equal(1, s.Ui.DisapproveButton!.ListenerCount);
    }

    [Fact]
    public void A_warning_after_an_error_shows_only_the_warning_icon()
    {
        using var s = new LoaderScene();
        // The error alert is still open when the warning arrives, so its icon has to be switched
        // off and not just joined by the new one.
        ModalUi.ShowSimpleAlert("Patch failed", "OK", AlertType.Error);
        ModalUi.ShowSimpleAlert("Slow connection", "OK", AlertType.Warning);

        Assert.Equal((false, true, false), (s.Ui.InfoIcon!.ActiveSelf, s.Ui.WarningIcon!.ActiveSelf, s.Ui.ErrorIcon!.ActiveSelf));
        Assert.Equal("Slow connection", s.Ui.Message!.Text);
    }

    [Fact]
    public void Without_a_confirm_button_not_even_a_simple_alert_can_show()
    {
        using var s = new LoaderScene();
        // A simple alert shows only the dismiss button, yet the confirm button is required too,
        // because the references are checked as a set before anything is shown. The awaitable must
        // then complete at once, as no press could ever end it.
        s.Ui.ConfirmButton = null;
        var task = s.T.Engine.Start(() => ModalUi.ShowSimpleAwaitableAlertAsync("Update failed", "OK", AlertType.Error));

        Assert.False(s.Ui.AlertPanel!.ActiveSelf);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal([NotSet], s.Errors);
    }

    [Fact]
    public void Without_the_component_the_alert_is_logged_and_the_awaitable_completes_at_once()
    {
        using var t = new Support.TestEngine();
        // This engine has no loader scene, and the reset drops an instance that the static may
        // still hold, so the call finds none.
        QelUi.Reset();
        var task = t.Engine.Start(() => ModalUi.ShowSimpleAwaitableAlertAsync("Update failed", "OK", AlertType.Error));

        Assert.True(task.IsCompletedSuccessfully);
        Assert.All(t.Lines(LogLevel.Error), l => Assert.StartsWith("ModalUi: No QelUi instance.", l, StringComparison.Ordinal));
        // Assert.All passes on an empty list, so this line is what proves that something was
        // logged.
        Assert.NotEmpty(t.Lines(LogLevel.Error));
    }
}
