using System.Numerics;
using Morvane.Platform.Scenes;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraBundleAccess;

namespace Vrt.Halvesta.Core.Miscellaneous.Entities;

/// <summary>
/// Names an asset or a scene inside a content bundle. Two descriptors are the same when they
/// name the same thing in the same bundle; the identifier is the key of the caches and of
/// the level loader's map, and takes no part in equality.
/// </summary>
public sealed class BundledAsset
{
    /// <summary>Disk name of the bundle.</summary>
    public string AssetBundle = string.Empty;

    /// <summary>The asset's name in the bundle; for a scene, a text its path contains.</summary>
    public string PropName = string.Empty;

    public string UniqueProjectIdentifier = string.Empty;

    /// <summary><see cref="Scene"/> for scenes; any other type means an object asset.</summary>
    public Type? AssetType;

    public bool IsScene => AssetType == typeof(Scene);

    public override bool Equals(object? sourceObject) =>
        sourceObject is not null && sourceObject.GetType() == GetType()
        && string.Equals(PropName, ((BundledAsset)sourceObject).PropName, StringComparison.Ordinal)
        && string.Equals(AssetBundle, ((BundledAsset)sourceObject).AssetBundle, StringComparison.Ordinal);

    public override int GetHashCode() => string.GetHashCode(PropName + AssetBundle, StringComparison.Ordinal);

    public string GetUniqueIdentifier() => UniqueProjectIdentifier;

    public async Task<SceneHandle> LoadSceneFromBundle(bool trackScene, bool setActive)
    {
        var plugin = QelRuntimeAPI.Instance.GetPlugin<NimbraBundleAccessors>();
        if (plugin is null)
        {
            VrtLogger.LogMessage("Failed to obtain NimbraBundleAccessors plugin reference. Can not load scene from bundle", VrtLogger.LogSeverity.Error);
            return SceneHandle.Invalid;
        }

        var loaded = await plugin.LoadBundledSceneAsync(this, null, mergeScenes: false, keepTrack: trackScene);
        if (setActive && loaded.IsValid && Morvane.Platform.Engine.Current.GetScene(loaded) is { } scene)
        {
            Morvane.Platform.Engine.Current.SetActiveScene(scene);
        }

        return loaded;
    }

    public async Task<T?> InstantiateInSceneAsync<T>(Vector3 position, Quaternion rotation, bool cacheIt)
        where T : class
    {
        var plugin = QelRuntimeAPI.Instance.GetPlugin<NimbraBundleAccessors>();
        if (plugin is null)
        {
            VrtLogger.LogMessage("Failed to obtain NimbraBundleAccessors plugin reference. Can not load asset from bundle", VrtLogger.LogSeverity.Error);
            return null;
        }

        return await plugin.InstantiateBundledAssetInSceneAsync<T>(this, position, rotation, cacheIt, null, null);
    }
}
