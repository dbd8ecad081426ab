using Morvane.Platform.Assets;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Core.NimbraPlugins.NimbraLevelLoader;

/// <summary>A level's description: its name, its loading pictures and the content that makes it up.</summary>
public sealed class LevelData : ConfigAsset
{
    public string LevelName = string.Empty;
    public SplashPack[] Splashes = [];
    public bool Slideshow;
    public bool RandomSlideshow;
    public float SlideshowDelay;
    public string[] AssetsToLoad = [];
}
