using Morvane.Platform.Scenes;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Core.Ui;

/// <summary>
/// Puts the loader screens into a fixed state without any server: the loading screen with a
/// progress value and its texts, and optionally an alert over it. For looking at the screens
/// and for taking pictures of them.
/// </summary>
public sealed class LoaderScreenDemo : Component
{
    public float Progress = 0.42f;
    public string ProgressText = "Downloading content";
    public string FileText = "routes_konkan.bundle";
    public string SpeedText = "1.8 MB/s";
    public string Version = "Player Version 0.1.0";
    public bool ShowAlert = true;
    public string AlertMessage = "The download was interrupted. Check your connection; the update resumes where it stopped.";
    public string AlertButtonText = "OK";
    public AlertType AlertType = AlertType.Warning;

    protected override void Start()
    {
        SplashUi.SetSplashVisibility(true);
        QelUi.SetProgress(Progress);
        QelUi.SetProgressText(ProgressText);
        QelUi.SetCurrentFileProcessingText(FileText);
        QelUi.SetDownloadingSpeedText(SpeedText);
        QelUi.UpdatePlayerVersion(true, Version);
        if (ShowAlert)
        {
            ModalUi.ShowSimpleAlert(AlertMessage, AlertButtonText, AlertType);
        }
    }
}
