/*
 * Checks the arguments of an alert or dialog, then fills in the panel held by the current QelUi.
 * The plain forms end in ShowAlert, which picks the one-button or two-button layout by whether
 * both actions were passed. The awaitable forms wrap the plain ones in ShowAndWaitAsync, which
 * shows first and then watches the panel's visibility. Bad input or missing UI is logged as an
 * error instead of thrown. There is one panel and no queue, so a later call overwrites what an
 * earlier one shows.
 */
using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Core.Ui;

/// <summary>
/// Modal messages on the loader's one alert panel: a simple alert with one button, or a
/// dialog with a confirming and a refusing button. They act at once, within the caller's step.
/// The dismiss button hides the panel through the scene's own binding; the awaitable variants
/// complete when the panel is next hidden, whoever hid it.
/// </summary>
public static class ModalUi
{
    private const string NoInstance = "ModalUi: No QelUi instance. This is probably due to the fact that the script is not attached to the proper UI object or the object is not in scene!";
    private const string InvalidParams = "ModalUi: Invalid params";

    public static void ShowSimpleAlert(string? message, string? buttonText, AlertType alertType)
    {
        if (QelUi.Instance is null)
        {
            Error(NoInstance);
            return;
        }

        if (string.IsNullOrEmpty(message) || string.IsNullOrEmpty(buttonText))
        {
            Error(InvalidParams);
            return;
        }

        // The null actions select the one-button layout; the button text travels in the confirm
        // slot and ends up on the dismiss button.
        ShowAlert(alertType, message, buttonText, null, null, null);
    }

    public static Task ShowSimpleAwaitableAlertAsync(string? message, string? buttonText, AlertType alertType) =>
        ShowAndWaitAsync(() => ShowSimpleAlert(message, buttonText, alertType));

    public static void ShowConfirmationDialog(string? message, string? confirmButtonText, Action? confirmButtonAction, string? disapproveButtonText, Action? disapproveButtonAction, AlertType alertType)
    {
        if (QelUi.Instance is null)
        {
            Error(NoInstance);
            return;
        }

        // Both actions are required here because ShowAlert would fall back to the one-button
        // layout if either were null.
        if (string.IsNullOrEmpty(message)
            || string.IsNullOrEmpty(confirmButtonText) || confirmButtonAction is null
            || string.IsNullOrEmpty(disapproveButtonText) || disapproveButtonAction is null)
        {
            Error(InvalidParams);
            return;
        }

        ShowAlert(alertType, message, confirmButtonText, confirmButtonAction, disapproveButtonText, disapproveButtonAction);
    }

    /// <summary>Completes when the panel is hidden; the pressed button's action has run by then.</summary>
    public static Task ShowConfirmationDialogAsync(string? message, string? confirmButtonText, Action? confirmButtonAction, string? disapproveButtonText, Action? disapproveButtonAction, AlertType alertType) =>
        ShowAndWaitAsync(() => ShowConfirmationDialog(message, confirmButtonText, confirmButtonAction, disapproveButtonText, disapproveButtonAction, alertType));

    /// <summary>
    /// Runs the show step before its first await, so the alert is already up when the caller gets
    /// the task. If the show step refused its input and the panel is hidden, the wait condition is
    /// false from the start; if an earlier alert is still up, the wait lasts until that one is
    /// hidden.
    /// </summary>
    private static async Task ShowAndWaitAsync(Action show)
    {
        var ui = QelUi.Instance;
        if (ui is null)
        {
            Error(NoInstance);
            return;
        }

        show();
        // Held in a local so the wait keeps following this panel even if QelUi.Instance changes
        // meanwhile.
        var panel = ui.AlertPanel;
        if (!panel.IsLive())
        {
            return;
        }

        // A destroyed panel counts as hidden: nobody could dismiss it any more.
        await ui.Engine.Scheduler.WaitWhile(() => panel.IsLive() && panel.ActiveInHierarchy);
    }

    private static void ShowAlert(AlertType alertType, string? message, string? confirmButtonText, Action? confirmButtonAction, string? disapproveButtonText, Action? disapproveButtonAction)
    {
        var ui = QelUi.Instance;
        if (ui is null)
        {
            Error(NoInstance);
            return;
        }

        // Checked before anything is changed, so an incomplete panel is left as it was. A simple
        // alert needs the two dialog buttons as well, because they have to be switched off.
        if (!ui.AlertPanel.IsLive() || !ui.Message.IsLive() || !ui.DismissButton.IsLive()
            || !ui.InfoIcon.IsLive() || !ui.WarningIcon.IsLive() || !ui.ErrorIcon.IsLive()
            || !ui.DisapproveButton.IsLive() || !ui.ConfirmButton.IsLive())
        {
            Error("ModalUi: Can not display alert. UI references not properly set");
            return;
        }

        if (string.IsNullOrEmpty(message) || string.IsNullOrEmpty(confirmButtonText))
        {
            Error(InvalidParams);
            return;
        }

        ui.Message.Text = message;

        // The game's own line goes under the message when the content server is at fault.
        if (ui.ServerProblemText.IsLive())
        {
            // Other alert types write an empty text, which clears the line a previous error alert
            // may have left.
            ui.ServerProblemText.Text = alertType == AlertType.Error ? ui.ProblemLine() ?? string.Empty : string.Empty;
        }

        switch (alertType)
        {
            case AlertType.Info:
                SetIcons(ui, info: true, warning: false, error: false);
                break;
            case AlertType.Warning:
                SetIcons(ui, info: false, warning: true, error: false);
                break;
            case AlertType.Error:
                SetIcons(ui, info: false, warning: false, error: true);
                break;
        }

        var panel = ui.AlertPanel;
        // With two actions the confirm and disapprove buttons show and dismiss is hidden;
        // otherwise it is the reverse.
        var dialog = confirmButtonAction is not null && disapproveButtonAction is not null;
        ui.DisapproveButton.GameObject.SetActive(dialog);
        ui.ConfirmButton.GameObject.SetActive(dialog);
        ui.DismissButton.GameObject.SetActive(!dialog);
        if (dialog)
        {
            Arm(ui.ConfirmButton, confirmButtonText, panel, confirmButtonAction!);
            Arm(ui.DisapproveButton, disapproveButtonText!, panel, disapproveButtonAction!);
        }
        else
        {
            // Only the caption is set: hiding the panel is bound in the scene, so no handler is
            // added.
            SetCaption(ui.DismissButton, confirmButtonText);
        }

        panel.SetActive(true);
    }

    /// <summary>
    /// Sets all three icons each time, since the shared panel still carries the previous alert's
    /// icon. Relies on ShowAlert having checked the references.
    /// </summary>
    private static void SetIcons(QelUi ui, bool info, bool warning, bool error)
    {
        ui.InfoIcon!.SetActive(info);
        ui.WarningIcon!.SetActive(warning);
        ui.ErrorIcon!.SetActive(error);
    }

    /// <summary>Replaces the button's run-time handlers with one that hides the panel first, then acts.</summary>
    private static void Arm(UiButton button, string text, GameObject panel, Action action)
    {
        SetCaption(button, text);
        // The buttons are reused by each dialog; without this an earlier dialog's action would run
        // again along with the new one.
        button.RemoveAllListeners();
        button.AddListener(() =>
        {
            // Hiding comes first so that the action may open another alert on the same panel;
            // hidden afterwards, that new alert would vanish at once. The action still runs if the
            // panel has been destroyed.
            if (panel.IsLive())
            {
                panel.SetActive(false);
            }

            action();
        });
    }

    private static void SetCaption(UiButton button, string text)
    {
        // A button without a caption is left as it is and still works.
        if (button.Caption is { } caption)
        {
            caption.Text = text;
        }
    }

    private static void Error(string message) => VrtLogger.LogMessage(message, VrtLogger.LogSeverity.Error);
}
