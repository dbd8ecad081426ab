using Morvane.Platform.Scenes;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Core.DataAccess.Assets;

/// <summary>Turns a descriptor into a loaded scene or a loaded asset.</summary>
public interface IBundledAssetsAccess
{
    /// <summary>The loaded scene's handle; the invalid handle when nothing was loaded.</summary>
    Task<SceneHandle> LoadBundledSceneAsync(BundledAsset bundledSceneRef, Action<float>? progress);

    Task<T?> LoadBundledAssetAsync<T>(BundledAsset assetReference, bool cacheIt, Action<float>? progress)
        where T : class;
}
