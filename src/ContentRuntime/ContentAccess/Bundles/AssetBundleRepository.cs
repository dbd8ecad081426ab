using Microsoft.Win32.SafeHandles;
using Morvane.Platform;
using Morvane.Platform.Bundles;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous.Utils;

namespace Vrt.Halvesta.Core.DataAccess.Bundles;

/// <summary>
/// Loads bundle files from local storage, one at a time in the whole process, with the
/// dependencies the local manifest lists, and refuses a bundle that is still loaded.
/// </summary>
public sealed class AssetBundleRepository : IAssetBundleAccess
{
    public static readonly SemaphoreSlim BundleAccessSemaphore = new(1, 1);

    private static Dictionary<string, List<string>>? _bundlesDependency;

    private readonly Func<string, SafeFileHandle, Task<bool>>? _admit;

    public AssetBundleRepository()
    {
    }

    /// <summary>
    /// Every bundle file this repository opens passes <paramref name="admit"/> (given the
    /// bundle's name and its open file) before anything is read from it, and loads from the
    /// same open file it passed with.
    /// </summary>
    public AssetBundleRepository(Func<string, SafeFileHandle, Task<bool>> admit)
    {
        ArgumentNullException.ThrowIfNull(admit);
        _admit = admit;
    }

    /// <summary>
    /// The direct dependencies of every manifest bundle that has any. Built once, from the
    /// local manifest as it is after the update; a manifest that cannot be read builds nothing,
    /// so the next use tries again.
    /// </summary>
    private static Dictionary<string, List<string>>? BundlesDependency
    {
        get
        {
            if (_bundlesDependency is not null)
            {
                return _bundlesDependency;
            }

            var manifest = RuntimeFilesUtils.GetLocalBundledDataManifest();
            if (manifest is null || string.IsNullOrEmpty(manifest.LastModifiedTime))
            {
                VrtLogger.LogMessage("AssetBundleRepository: Could not retrieve local bundles manifest", VrtLogger.LogSeverity.Error);
                return null;
            }

            _bundlesDependency = new Dictionary<string, List<string>>(StringComparer.Ordinal);
            foreach (var bundle in manifest.Bundles ?? [])
            {
                if (bundle.DependentBundles is { Length: > 0 })
                {
                    _bundlesDependency.Add(bundle.DiskName ?? string.Empty, [.. bundle.DependentBundles]);
                }
            }

            return _bundlesDependency;
        }
    }

    public List<string>? GetDependentBundleNames(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName))
        {
            VrtLogger.LogMessage("AssetBundleRepository:: Invalid param", VrtLogger.LogSeverity.Error);
            return null;
        }

        var collected = new List<string>();
        GetDependentBundleNamesRecursively(bundleName, collected, [bundleName]);
        return collected.Distinct(StringComparer.Ordinal).ToList();
    }

    public async Task<ContentBundle?> LoadAssetBundleAsync(string bundleName, string bundlesPath, Action<float>? loadingProgress, float currentProgress, float increment)
    {
        if (string.IsNullOrEmpty(bundleName) || string.IsNullOrEmpty(bundlesPath))
        {
            VrtLogger.LogMessage("AssetBundleRepository:: Invalid param", VrtLogger.LogSeverity.Error);
            return null;
        }

        await BundleAccessSemaphore.WaitAsync();
        try
        {
            var engine = Engine.Current;
            ThrowIfLoaded(engine, bundleName);

            // The name comes from the manifest, which comes from the server: it may name a file
            // in the bundles folder and nothing else.
            if (!LocalStoragePaths.IsPlainFileName(bundleName))
            {
                VrtLogger.LogMessage("AssetBundleRepository: Failed to load AssetBundle with name <" + bundleName + ">", VrtLogger.LogSeverity.Error);
                return null;
            }

            var admit = _admit;
            var request = engine.Bundles.OpenAsync(Path.Combine(bundlesPath, bundleName), admit is null ? null : file => admit(bundleName, file));
            while (!request.IsDone)
            {
                loadingProgress?.Invoke(currentProgress + (request.Progress * increment));
                await engine.Scheduler.NextFrame();
            }

            if (request.Result is { } bundle)
            {
                return bundle;
            }

            VrtLogger.LogMessage("AssetBundleRepository: Failed to load AssetBundle with name <" + bundleName + ">", VrtLogger.LogSeverity.Error);
            return null;
        }
        catch (Exception e)
        {
            VrtLogger.LogException(e);
            return null;
        }
        finally
        {
            BundleAccessSemaphore.Release();
        }
    }

    public async Task<RelationalAssetBundleData?> LoadAssetBundleAndDependenciesAsync(string bundleName, string bundlesPath, Action<float>? loadingProgress)
    {
        if (string.IsNullOrEmpty(bundleName) || string.IsNullOrEmpty(bundlesPath))
        {
            VrtLogger.LogMessage("AssetBundleRepository:: Invalid param", VrtLogger.LogSeverity.Error);
            return null;
        }

        try
        {
            ThrowIfLoaded(Engine.Current, bundleName);
            var dependencyData = GetDependentBundleNames(bundleName);
            var hasDependencies = dependencyData is { Count: > 0 };
            var increment = hasDependencies ? 1f / (dependencyData!.Count + 1) : 1f;
            var loadedAssetBundle = await LoadAssetBundleAsync(bundleName, bundlesPath, loadingProgress, 0f, increment);
            if (loadedAssetBundle is null)
            {
                return null;
            }

            List<ContentBundle>? dependencies = null;
            if (hasDependencies)
            {
                dependencies = new List<ContentBundle>();
                var totalProgress = increment;
                foreach (var name in dependencyData!)
                {
                    var dependency = await LoadAssetBundleAsync(name, bundlesPath, loadingProgress, totalProgress, increment);
                    totalProgress += increment;
                    if (dependency is not null)
                    {
                        dependencies.Add(dependency);
                    }
                }
            }

            return new RelationalAssetBundleData { LoadedAssetBundle = loadedAssetBundle, DependentAssetBundles = dependencies };
        }
        catch (Exception e)
        {
            VrtLogger.LogException(e);
            return null;
        }
    }

    /// <summary>Forgets the dependency map, as a new process would. Nothing in the game calls it.</summary>
    internal static void ForgetDependencyMap() => _bundlesDependency = null;

    private static void ThrowIfLoaded(Engine engine, string bundleName)
    {
        if (engine.Bundles.FindLoaded(bundleName) is not null)
        {
            throw new ArgumentException("AssetBundleRepository:: Bundle with name <" + bundleName + "> is already loaded in memory. Under normal circumstances you should not be in the situation to invoke loading it again while the old one is still in memory OR something broke in the caching decorator/disposing logic. Also, if you are modifying existing QEL logic, make sure you properly managing the AssetBundle lifecycle.");
        }
    }

    /// <summary>
    /// Post-order walk: each dependency's own dependencies first, then the dependency. A name
    /// already on the path is a cycle in the manifest: it is reported and not walked again,
    /// so a broken manifest cannot keep the walk going forever. A name already collected has
    /// had its dependencies collected before it, so it is not walked twice either.
    /// </summary>
    private static void GetDependentBundleNamesRecursively(string bundleName, List<string> collectedBundleNames, List<string> path)
    {
        if (collectedBundleNames is null || string.IsNullOrEmpty(bundleName))
        {
            VrtLogger.LogMessage("AssetBundleRepository: Invalid param", VrtLogger.LogSeverity.Error);
            return;
        }

        var map = BundlesDependency;
        if (map is null || !map.TryGetValue(bundleName, out var dependencies) || dependencies.Count == 0)
        {
            return;
        }

        foreach (var dependency in dependencies)
        {
            if (path.Contains(dependency, StringComparer.Ordinal))
            {
                VrtLogger.LogMessage("AssetBundleRepository: Dependency cycle in the local bundles manifest: " + string.Join(" -> ", path) + " -> " + dependency, VrtLogger.LogSeverity.Error);
                continue;
            }

            if (!collectedBundleNames.Contains(dependency, StringComparer.Ordinal))
            {
                path.Add(dependency);
                GetDependentBundleNamesRecursively(dependency, collectedBundleNames, path);
                path.RemoveAt(path.Count - 1);
            }

            collectedBundleNames.Add(dependency);
        }
    }
}
