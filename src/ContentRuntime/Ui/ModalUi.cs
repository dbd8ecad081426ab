using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Core.Ui;

/// <summary>Modal alerts. The alert panel is not part of this build yet: an alert is logged and completes at once.</summary>
public static class ModalUi
{
    public static Task ShowSimpleAwaitableAlertAsync(string message, string buttonText, AlertType alertType)
    {
        VrtLogger.LogMessage($"ModalUi: No alert panel in this build; alert not shown: {message}", VrtLogger.LogSeverity.Warn);
        return Task.CompletedTask;
    }
}
