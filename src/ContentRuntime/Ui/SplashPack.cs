using Morvane.Platform.Assets;
using Morvane.Platform.Rendering;

namespace Vrt.Halvesta.Core.Miscellaneous.Entities;

/// <summary>How a level looks while it loads: its splash picture, progress bar pictures and text colours.</summary>
public sealed class SplashPack
{
    public Sprite? LevelSplashScreens;
    public Sprite? LevelProgressBarBackground;
    public Sprite? LevelProgressBarFill;
    public Color ProgressDetailsTextColor = Color.Black;
    public Color ProgressPercentTextColor = Color.Black;
}
