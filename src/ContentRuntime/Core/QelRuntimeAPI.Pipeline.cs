using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Ui;

namespace Vrt.Halvesta.Core;

public sealed partial class QelRuntimeAPI
{
    /// <summary>
    /// The update pipeline. Until it is built this build cannot fetch content, and it says so,
    /// on the progress screen and in the log, rather than pretending the content is up to date.
    /// </summary>
    public Task<RuntimePatcherResponse> CheckForAndApplyUpdatesAsync()
    {
        PrepareUi();
        if (!RuntimeParameters.HeadlessLibraryMode)
        {
            SplashUi.SetSplashVisibility(true);
            QelUi.SetProgressText("Content updates are not available in this version of the game.");
        }

        VrtLogger.LogMessage("QEL Runtime Core: The content update pipeline is not part of this build yet; no content can be checked or downloaded.", VrtLogger.LogSeverity.Error);
        return Task.FromResult(new RuntimePatcherResponse(false, false));
    }
}
