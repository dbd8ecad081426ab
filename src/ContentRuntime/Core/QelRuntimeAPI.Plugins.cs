/*
 * Turns the plugin bundles named by the local manifest into running plugins and decides whether
 * the game may start with them. Loading goes bundle by bundle: open, find the entry-point object,
 * take its plugin module and register it in _nimbraPluginsCache under its runtime type.
 * ProcessLoadedPlugins then requires the core types to be in that cache, initialises what it holds
 * and tells the subscribers. That cache is the shared state: once it holds anything, a further
 * load call loads nothing and only notifies again. With signed content, two checks guard the
 * loading: a file is hashed against its manifest signature, and a plugin whose dependency closure
 * is incomplete is skipped.
 */
using System.Buffers;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Morvane.Platform;
using Morvane.Platform.Scenes;
using Vrt.Halvesta.Core.Cryptography;
using Vrt.Halvesta.Core.DataAccess.Bundles;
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

        // A repeated call runs the subscribers again but does not initialise the plugins a second
        // time, so handlers must cope with being called more than once.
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

        // Without a dated local manifest there is no installed content to load from. The result is
        // a plain false, with no alert, log line or quit, so the caller decides what happens next.
        var manifest = RuntimeFilesUtils.GetLocalBundledDataManifest();
        if (manifest is null || string.IsNullOrEmpty(manifest.LastModifiedTime))
        {
            return false;
        }

        _nimbraPluginsCache.Clear();
        var pluginBundles = (manifest.Bundles ?? []).Where(b => b.Type == BundleType.Plugin).ToList();
        if (pluginBundles.Count == 0)
        {
            // Logged as well as shown: a publisher looking at the log of a headless run sees why.
            VrtLogger.LogMessage("Required plugin bundles not found. The game can not run.", VrtLogger.LogSeverity.Error);
            // This throw sits before the try block, so in headless mode it reaches the caller,
            // whereas a failure inside the loop is logged and becomes false. A headless caller has
            // to handle both.
            if (headless)
            {
                throw new InvalidOperationException("QEL Runtime Core: No local or remote plugin bundles. Game can not start.");
            }

            await ModalUi.ShowSimpleAwaitableAlertAsync("Required plugin bundles not found. The game can not run.", "Quit", AlertType.Error);
            QuitGame();
            return false;
        }

        var currentProgress = 0f;
        // Each bundle gets an equal share of the progress; the count cannot be zero here because
        // that case has returned. With 4 bundles a share is 0.25, so the second one, half loaded
        // after a first success, shows 0.25 + 0.25 * 0.5 = 0.375.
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

                var record = await _assetBundleRepository.LoadAssetBundleAndDependenciesAsync(diskName, RuntimeFilesUtils.GetRuntimePlatformBundlesPath(), p =>
                {
                    if (!headless)
                    {
                        QelUi.SetProgress(currentProgress + (progressIncrement * p));
                    }
                });
                if (record?.LoadedAssetBundle is not { } bundle)
                {
                    // One bundle that fails to load does not end the loop. Whether the game can do
                    // without it is settled afterwards by the core plugin check.
                    VrtLogger.LogMessage("Failed to load AssetBundle with name <" + diskName + ">", VrtLogger.LogSeverity.Error);
                    continue;
                }

                // A stored field may point into any dependency, so with signed content the
                // plugin loads only when every bundle of its closure loaded, checked.
                if (RuntimeParameters.UseDigitalSignedBundles && UncheckedDependency(diskName, record) is { } missing)
                {
                    VrtLogger.LogMessage("QEL Runtime Core: The plugin bundle <" + LocalStoragePaths.Printable(diskName) + "> is not loaded: its dependency <" + LocalStoragePaths.Printable(missing) + "> did not load checked.", VrtLogger.LogSeverity.Error);
                    record.Dispose();
                    continue;
                }

                var entryPoint = await Engine.Current.Bundles.LoadAssetAsync(bundle, RuntimeParameters.PluginEntryPointName, typeof(EngineObject)).Task;
                if (entryPoint is null)
                {
                    VrtLogger.LogMessage("No or invalid plugin in AssetBundle with name <" + diskName + ">", VrtLogger.LogSeverity.Error);
                    continue;
                }

                // A missing entry point only skips its bundle, but one of the wrong kind throws
                // into the catch below and ends the whole load with false.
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

                // A disabled or incompatible plugin is passed over without a log line. If it is
                // one of the core types, the later check still fails because nothing was
                // registered for it.
                if (!plugin.IsEnabled || !plugin.IsRunTimeCompatible())
                {
                    continue;
                }

                // The key is the exact runtime type of the module, and the core check looks types
                // up the same way, so a subclass of a core type would not satisfy it. If two
                // bundles yield the same type, the later one replaces the earlier.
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

            // Outside headless mode this runs only after the alert has been awaited, so the log
            // entry follows the player's answer.
            VrtLogger.LogException(e);
            if (!headless)
            {
                QuitGame();
            }

            return false;
        }

        // This and the initialisation lie outside the try block: an exception from a plugin's
        // Initialise goes to the caller instead of the alert above.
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

        // The core types are checked before any plugin is initialised, so an incomplete set starts
        // none of them.
        if (CorePluginTypes.All(_nimbraPluginsCache.ContainsKey))
        {
            // Iterates over a snapshot, so a plugin that changes the cache while initialising does
            // not break the loop. An exception stops it, leaving the earlier plugins initialised
            // and the later ones not.
            foreach (var entry in _nimbraPluginsCache.Values.ToArray())
            {
                var plugin = entry as NimbraPluginBase
                    ?? throw new InvalidOperationException($"QEL Runtime Core: The registered entry point {entry.GetType().FullName} is not a plugin.");
                plugin.Initialise(this);
            }

            if (!headless)
            {
                // Moves the bar to its second half for the work that follows plugin loading.
                QelUi.SetCustomProgressIntervals(0.5f, 1f);
                QelUi.UpdatePlayerVersion(false, null);
            }

            RaisePluginsLoaded();
            return true;
        }

        VrtLogger.LogMessage("Some core QEL modules could not be loaded. The game can not run.", VrtLogger.LogSeverity.Error);
        if (headless)
        {
            throw new InvalidOperationException("QEL Runtime Core: Some core QEL modules could not be loaded. The game can not run.");
        }

        await ModalUi.ShowSimpleAwaitableAlertAsync("Some core QEL modules could not be loaded. The game can not run.", "Quit", AlertType.Error);
        QuitGame();
        return false;
    }

    /// <summary>
    /// With signed content, every bundle the runtime's repository opens (the plugin bundles and
    /// their dependencies) is checked against its signature again, through the open file it then
    /// loads from: it was verified when it was stored, but a file in the data folder can change
    /// after that, and a plugin bundle may carry code. A bundle the local manifest does not list
    /// has no signature to check and is refused too.
    /// </summary>
    private async Task<bool> IsBundleAuthenticAsync(string diskName, SafeFileHandle file)
    {
        if (!RuntimeParameters.UseDigitalSignedBundles)
        {
            return true;
        }

        var info = RuntimeFilesUtils.GetLocalBundledDataManifest()?.Bundles?.FirstOrDefault(b => string.Equals(b.DiskName, diskName, StringComparison.Ordinal));
        if (info is null)
        {
            VrtLogger.LogMessage("QEL Runtime Core: The bundle <" + LocalStoragePaths.Printable(diskName) + "> is not in the local manifest, so it cannot be checked, and is not loaded.", VrtLogger.LogSeverity.Error);
            return false;
        }

        byte[] digest;
        // The pool may hand out a longer array than requested, hence the explicit 81920 slice when
        // reading.
        var buffer = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            using var hash = DigitalSigning.GetCryptographicHashAlgorithm();
            long offset = 0;
            int read;
            // Reads at explicit offsets until a read returns 0, and only the bytes just read are
            // hashed, since the rest of the buffer may hold older data. If reads fill the buffer,
            // a 200000-byte file takes 81920, 81920 and 36160 bytes, then 0.
            while ((read = await RandomAccess.ReadAsync(file, buffer.AsMemory(0, 81920), offset)) > 0)
            {
                hash.AppendData(buffer, 0, read);
                offset += read;
            }

            digest = hash.GetHashAndReset();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        // The bundle is passed as a finished digest, hence isRawData false; the manifest check
        // passes the raw bytes and true. Changing how the digest is computed means keeping the two
        // in step.
        if (DigitalSigning.IsDataAuthentic(digest, Encoding.UTF8.GetBytes(info.DigitalSignatureBase64 ?? string.Empty), PublicKeyText(), isRawData: false))
        {
            return true;
        }

        VrtLogger.LogMessage("QEL Runtime Core: The bundle <" + LocalStoragePaths.Printable(diskName) + "> does not match its signature and is not loaded.", VrtLogger.LogSeverity.Error);
        return false;
    }

    /// <summary>The first bundle of the plugin bundle's dependency closure that the record does not hold, or null.</summary>
    private string? UncheckedDependency(string diskName, RelationalAssetBundleData record) =>
        (_assetBundleRepository.GetDependentBundleNames(diskName) ?? []).FirstOrDefault(name =>
            record.DependentAssetBundles?.Any(b => string.Equals(b.Name, name, StringComparison.Ordinal)) != true);

    /// <summary>
    /// Handlers run one after another on the calling thread. An exception from one keeps the later
    /// ones from running and leaves through the load method.
    /// </summary>
    private void RaisePluginsLoaded()
    {
        foreach (var handler in _onPluginsLoaded)
        {
            handler();
        }
    }
}
