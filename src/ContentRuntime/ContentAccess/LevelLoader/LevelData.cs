using Morvane.Platform.Assets;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Core.NimbraPlugins.NimbraLevelLoader;

/// <summary>A level's description: its name, its sky, its loading pictures and the content that makes it up.</summary>
public sealed class LevelData : ConfigAsset
{
    public string LevelName = string.Empty;
    public SkyMaterial? Skybox;
    public SplashPack[] Splashes = [];
    public bool Slideshow;
    public bool RandomSlideshow;
    public float SlideshowDelay;

    /// <summary>Identifiers of the level's scenes and objects, in loading order.</summary>
    public string[] AssetsToLoad = [];

    /// <summary>Asks the runtime's level loader to load this level.</summary>
    public void Load() => QelRuntimeAPI.Instance.GetPlugin<LevelDataLoader>()?.LoadLevelData(this);
}
