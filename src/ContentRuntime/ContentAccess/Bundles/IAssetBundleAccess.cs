using Morvane.Platform.Bundles;

namespace Vrt.Halvesta.Core.DataAccess.Bundles;

/// <summary>Loads content bundles with their dependencies.</summary>
public interface IAssetBundleAccess
{
    /// <summary>Every bundle the bundle depends on, directly or not, each once, dependencies before their dependents.</summary>
    List<string>? GetDependentBundleNames(string bundleName);

    Task<RelationalAssetBundleData?> LoadAssetBundleAndDependenciesAsync(string bundleName, string bundlesPath, Action<float>? loadingProgress);

    /// <summary>Loads one bundle file, reporting <paramref name="currentProgress"/> plus its own progress times <paramref name="increment"/>.</summary>
    Task<ContentBundle?> LoadAssetBundleAsync(string bundleName, string bundlesPath, Action<float>? loadingProgress, float currentProgress, float increment);
}
