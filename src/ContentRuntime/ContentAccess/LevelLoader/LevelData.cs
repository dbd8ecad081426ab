using Morvane.Platform.Assets;

namespace Vrt.Halvesta.Core.NimbraPlugins.NimbraLevelLoader;

/// <summary>A level's description: its name and the content that makes it up.</summary>
public sealed class LevelData : ConfigAsset
{
    public string LevelName = string.Empty;
    public string[] AssetsToLoad = [];
}
