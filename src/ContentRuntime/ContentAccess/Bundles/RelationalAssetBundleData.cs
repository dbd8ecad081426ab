using Morvane.Platform;
using Morvane.Platform.Bundles;

namespace Vrt.Halvesta.Core.DataAccess.Bundles;

/// <summary>
/// A loaded bundle with the dependencies loaded for it. Whoever receives it owns those loads
/// and releases them with <see cref="Dispose"/> once the assets it needs are out, unless a
/// cache took the bundles over.
/// </summary>
public sealed class RelationalAssetBundleData : IDisposable
{
    public ContentBundle? LoadedAssetBundle { get; set; }

    /// <summary>In loading order; null when the bundle has no dependencies.</summary>
    public List<ContentBundle>? DependentAssetBundles { get; set; }

    /// <summary>Takes back the cache pins that keep these bundles loaded while the request uses them; null when nothing pinned them.</summary>
    public Action? ReleasePins { get; set; }

    /// <summary>Lets the cache evict the bundles again; the first call only counts.</summary>
    public void ReleaseCachePins()
    {
        var release = ReleasePins;
        ReleasePins = null;
        release?.Invoke();
    }

    /// <summary>Unloads the bundles and keeps the objects already taken out of them.</summary>
    public void Dispose()
    {
        var bundles = Engine.Current.Bundles;
        if (LoadedAssetBundle is { IsLoaded: true })
        {
            bundles.Unload(LoadedAssetBundle, destroyObjects: false);
        }

        if (DependentAssetBundles is { Count: > 0 })
        {
            foreach (var dependency in DependentAssetBundles)
            {
                if (dependency.IsLoaded)
                {
                    bundles.Unload(dependency, destroyObjects: false);
                }
            }
        }
    }
}
