using Morvane.Platform.Assets;
using Morvane.Platform.Rendering;

namespace Vrt.Halvesta.Core.Ui;

/// <summary>
/// The loader's progress screen. The screen itself is not part of this build yet: the
/// setters accept their values and change nothing on screen.
/// </summary>
public static class QelUi
{
    public static void SetProgressBackgroundImage(Sprite? image)
    {
    }

    public static void SetProgressFillImage(Sprite? image)
    {
    }

    public static void SetProgressPercentTextColor(Color color)
    {
    }

    public static void SetProgressDetailsTextColor(Color color)
    {
    }

    public static void UpdatePlayerVersion(bool visible, string version)
    {
    }

    public static void ResetProgressIntervals()
    {
    }

    public static void SetProgress(float progress)
    {
    }

    public static void SetProgressText(string text)
    {
    }

    public static void SetCurrentFileProcessingText(string text)
    {
    }

    public static void SetDownloadingSpeedText(string text)
    {
    }

    public static void SetCustomProgressIntervals(float start, float end)
    {
    }

    public static void SetProgressDataVisibility(bool visible)
    {
    }
}
