using System.Text;
using Morvane.Platform;
using Morvane.Platform.Scenes;
using Vrt.Halvesta.Core.Cryptography;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;
using Vrt.Halvesta.Core.NimbraPlugins;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraBundleAccess;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraLevelLoader;
using Vrt.Halvesta.Core.Ui;

namespace Vrt.Halvesta.Core;

public sealed partial class QelRuntimeAPI
{
    /// <summary>The plugins without which the game cannot run: each must come out of a plugin bundle's entry point.</summary>
    public static readonly IReadOnlyList<Type> CorePluginTypes = [typeof(LevelDataLoader), typeof(NimbraBundleAccessors)];
    /// <summary>
    /// Opens every plugin bundle of the local manifest, registers the plugin on each bundle's
    /// entry-point object, releases the bundle (the plugin object stays), then checks the core
    /// plugins and initialises all of them. Plugin loading fills the first half of the bar.
    /// </summary>
    public async Task<bool> LoadNimbraPluginsFromBundles()
    {
        var headless = RuntimeParameters.HeadlessLibraryMode;
        if (!headless)
        {
            QelUi.SetCurrentFileProcessingText(string.Empty);
            QelUi.SetDownloadingSpeedText(string.Empty);
        }

        if (_nimbraPluginsCache.Count > 0)
        {
            RaisePluginsLoaded();
            return true;
        }

        PrepareUi();
        if (!headless)
        {
            QelUi.SetCurrentFileProcessingText(string.Empty);
            QelUi.SetDownloadingSpeedText(string.Empty);
            QelUi.SetCustomProgressIntervals(0f, 0.5f);
            QelUi.SetProgress(0f);
            QelUi.SetProgressText("Accessing Local Manifest...");
            SplashUi.SetSplashVisibility(true);
        }

        var manifest = RuntimeFilesUtils.GetLocalBundledDataManifest();
        if (manifest is null || string.IsNullOrEmpty(manifest.LastModifiedTime))
        {
            return false;
        }

        _nimbraPluginsCache.Clear();
        var pluginBundles = (manifest.Bundles ?? []).Where(b => b.Type == BundleType.Plugin).ToList();
        if (pluginBundles.Count == 0)
        {
            if (headless)
            {
                throw new InvalidOperationException("QEL Runtime Core: No local or remote plugin bundles. Game can not start.");
            }

            await ModalUi.ShowSimpleAwaitableAlertAsync("Required plugin bundles not found. The game can not run.", "Quit", AlertType.Error);
            QuitGame();
            return false;
        }

        var currentProgress = 0f;
        var progressIncrement = 1f / pluginBundles.Count;
        try
        {
            foreach (var bundleInfo in pluginBundles)
            {
                var diskName = bundleInfo.DiskName ?? string.Empty;
                if (!headless)
                {
                    QelUi.SetProgressText("Loading " + bundleInfo.HumanReadableName + " plugin...");
                }

                var record = !IsPluginBundleAuthentic(bundleInfo) ? null : await _assetBundleRepository.LoadAssetBundleAndDependenciesAsync(diskName, RuntimeFilesUtils.GetRuntimePlatformBundlesPath(), p =>
                {
                    if (!headless)
                    {
                        QelUi.SetProgress(currentProgress + (progressIncrement * p));
                    }
                });
                if (record?.LoadedAssetBundle is not { } bundle)
                {
                    VrtLogger.LogMessage("Failed to load AssetBundle with name <" + diskName + ">", VrtLogger.LogSeverity.Error);
                    continue;
                }

                var entryPoint = await Engine.Current.Bundles.LoadAssetAsync(bundle, RuntimeParameters.PluginEntryPointName, typeof(EngineObject)).Task;
                if (entryPoint is null)
                {
                    VrtLogger.LogMessage("No or invalid plugin in AssetBundle with name <" + diskName + ">", VrtLogger.LogSeverity.Error);
                    continue;
                }

                if (entryPoint is not GameObject entryObject)
                {
                    throw new InvalidOperationException($"QEL Runtime Core: The plugin entry point of <{diskName}> is a {entryPoint.GetType().Name}, not an object with components.");
                }

                var plugin = entryObject.GetComponent<NimbraPluginBase>();
                var moduleEntryPoint = plugin?.GetModuleEntryPoint();
                if (plugin is null || moduleEntryPoint is null)
                {
                    VrtLogger.LogMessage(string.Format("No or invalid entry-point for plugin in AssetBundle with name <{0}>", diskName), VrtLogger.LogSeverity.Error);
                    continue;
                }

                if (!plugin.IsEnabled || !plugin.IsRunTimeCompatible())
                {
                    continue;
                }

                _nimbraPluginsCache[moduleEntryPoint.GetType()] = moduleEntryPoint;
                record.Dispose();
                currentProgress += progressIncrement;
                if (!headless)
                {
                    QelUi.SetProgress(currentProgress);
                }
            }
        }
        catch (Exception e)
        {
            if (!headless)
            {
                await ModalUi.ShowSimpleAwaitableAlertAsync("An error occurred while attempting to load plugin data. The game can not run.", "Quit", AlertType.Error);
            }

            VrtLogger.LogException(e);
            if (!headless)
            {
                QuitGame();
            }

            return false;
        }

        await Engine.Current.Assets.ReleaseUnusedAsync();
        return await ProcessLoadedPlugins();
    }

    private async Task<bool> ProcessLoadedPlugins()
    {
        var headless = RuntimeParameters.HeadlessLibraryMode;
        if (!headless)
        {
            QelUi.SetCurrentFileProcessingText(string.Empty);
            QelUi.SetDownloadingSpeedText(string.Empty);
        }

        if (CorePluginTypes.All(_nimbraPluginsCache.ContainsKey))
        {
            foreach (var entry in _nimbraPluginsCache.Values.ToArray())
            {
                var plugin = entry as NimbraPluginBase
                    ?? throw new InvalidOperationException($"QEL Runtime Core: The registered entry point {entry.GetType().FullName} is not a plugin.");
                plugin.Initialise(this);
            }

            if (!headless)
            {
                QelUi.SetCustomProgressIntervals(0.5f, 1f);
                QelUi.UpdatePlayerVersion(false, null);
            }

            RaisePluginsLoaded();
            return true;
        }

        if (headless)
        {
            throw new InvalidOperationException("QEL Runtime Core: Some core QEL modules could not be loaded. The game can not run.");
        }

        await ModalUi.ShowSimpleAwaitableAlertAsync("Some core QEL modules could not be loaded. The game can not run.", "Quit", AlertType.Error);
        QuitGame();
        return false;
    }

    /// <summary>
    /// With signed content, a plugin bundle is checked against its signature again before
    /// anything comes out of it: it was verified when it was stored, but a file in the data
    /// folder can change after that, and a plugin bundle may carry code. Plugin bundles are
    /// small, so hashing one here costs little.
    /// </summary>
    private bool IsPluginBundleAuthentic(BundleInfo bundle)
    {
        if (!RuntimeParameters.UseDigitalSignedBundles || !LocalStoragePaths.TryResolve(bundle.DiskName, out var path) || !File.Exists(path))
        {
            // Unsigned content has nothing to check; a refused name or a missing file fails in the load that follows.
            return true;
        }

        byte[] digest;
        using (var file = File.OpenRead(path))
        using (var hash = DigitalSigning.GetCryptographicHashAlgorithm())
        {
            var buffer = new byte[81920];
            int read;
            while ((read = file.Read(buffer)) > 0)
            {
                hash.AppendData(buffer.AsSpan(0, read));
            }

            digest = hash.GetHashAndReset();
        }

        if (DigitalSigning.IsDataAuthentic(digest, Encoding.UTF8.GetBytes(bundle.DigitalSignatureBase64 ?? string.Empty), PublicKeyText(), isRawData: false))
        {
            return true;
        }

        VrtLogger.LogMessage("QEL Runtime Core: The plugin bundle <" + bundle.DiskName + "> does not match its signature and is not loaded.", VrtLogger.LogSeverity.Error);
        return false;
    }

    private void RaisePluginsLoaded()
    {
        foreach (var handler in _onPluginsLoaded)
        {
            handler();
        }
    }
}
