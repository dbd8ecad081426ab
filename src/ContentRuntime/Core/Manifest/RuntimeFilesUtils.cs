using Morvane.Platform;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Core.Miscellaneous.Utils;

/// <summary>Where local content lives and how the local manifest is read.</summary>
public static class RuntimeFilesUtils
{
    /// <summary>The persistent data directory: the manifest and every bundle lie directly in it.</summary>
    public static string GetRuntimePlatformBundlesPath() => Engine.Current.Application.PersistentDataPath;

    /// <summary>
    /// The local manifest, complete or in progress (callers that care look at its
    /// <see cref="AssetBundlesInfo.LastModifiedTime"/>), or null after one log line when it is
    /// missing, unreadable or not a manifest. Raises only when there is no runtime object.
    /// </summary>
    public static AssetBundlesInfo? GetLocalBundledDataManifest()
    {
        var manifestFileName = QelRuntimeAPI.Instance.RuntimeParameters.BundlesManifestFileName;
        if (string.IsNullOrEmpty(manifestFileName))
        {
            VrtLogger.LogMessage("GetLocalBundledDataManifest: No local manifest file.", VrtLogger.LogSeverity.Error);
            return null;
        }

        if (!LocalStoragePaths.TryResolve(manifestFileName, out var path))
        {
            return null;
        }

        if (!File.Exists(path))
        {
            VrtLogger.LogMessage("GetLocalBundledDataManifest: No local manifest file.", VrtLogger.LogSeverity.Error);
            return null;
        }

        AssetBundlesInfo? manifest;
        try
        {
            manifest = ManifestJson.FromUtf8(File.ReadAllBytes(path));
        }
        catch (Exception e)
        {
            VrtLogger.LogException(e);
            return null;
        }

        if (manifest is null)
        {
            VrtLogger.LogMessage("GetLocalBundledDataManifest: Invalid local manifest file.", VrtLogger.LogSeverity.Error);
        }

        return manifest;
    }
}
