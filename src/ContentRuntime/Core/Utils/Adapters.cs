/*
 * Copies the settings of a live configuration component, member by member, into the parameter
 * record that the runtime object is created from, so the runtime reads its settings from the
 * record and not from the component.
 */
using Morvane.Platform.Scenes;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Core.Miscellaneous.Utils;

public static class Adapters
{
    /// <summary>Builds a new parameter record from the configuration component; validates nothing but its presence.</summary>
    public static QelRuntimeParameters QelConfigToRuntimeParameters(QelConfigAPI? configApiInstance)
    {
        // Rejects the component before any of its members is read. The test is IsLive and not a
        // plain null comparison, yet the failure is reported as ArgumentNullException all the
        // same.
        if (!configApiInstance.IsLive())
        {
            throw new ArgumentNullException(nameof(configApiInstance));
        }

        // Values are taken once, so assigning a component property afterwards does not change the
        // record. A setting added to both types must also be listed here, or the record keeps its
        // own default for it. The folder name comes from the QelConfigAPI type and is the same for
        // every component. The mirror addresses are spread into a new collection: two addresses
        // give a separate collection of two, and null gives an empty one, so readers of the record
        // need no null check for it.
        return new QelRuntimeParameters
        {
            OctoDeltasFolderName = QelConfigAPI.OCTO_DELTAS_FOLDER_NAME,
            NimbraLoaderObject = configApiInstance.GameObject,
            FtpServerAddress = configApiInstance.FtpServerAddress,
            FtpConnectionTimeout = configApiInstance.FtpConnectionTimeout,
            UseTLS = configApiInstance.UseTLS,
            UseHTTPS = configApiInstance.UseHTTPS,
            FtpDownloadUsername = configApiInstance.FtpDownloadUsername,
            FtpDownloadPassword = configApiInstance.FtpDownloadPassword,
            HttpServerAddress = configApiInstance.HttpServerAddress,
            HttpConnectionTimeout = configApiInstance.HttpConnectionTimeout,
            BackendServer = configApiInstance.BackendServer,
            GoogleCloudStorageBucket = configApiInstance.GoogleCloudStorageBucket,
            BundlesManifestFileName = configApiInstance.BundlesManifestFileName,
            PluginEntryPointName = configApiInstance.PluginEntryPointName,
            ShowCompanySplashScreen = configApiInstance.ShowCompanySplashScreen,
            CompanySplashImage = configApiInstance.CompanySplashImage,
            CompanySplashScreenDuration = configApiInstance.CompanySplashScreenDuration,
            DefaultProgressScreenSplashImage = configApiInstance.DefaultProgressScreenSplashImage,
            DefaultProgressBarBackgroundImage = configApiInstance.DefaultProgressBarBackgroundImage,
            DefaultProgressBarFillImage = configApiInstance.DefaultProgressBarFillImage,
            ProgressDetailsTextColor = configApiInstance.ProgressDetailsTextColor,
            ProgressPercentTextColor = configApiInstance.ProgressPercentTextColor,
            UseDigitalSignedBundles = configApiInstance.UseDigitalSignedBundles,
            PublicKeyDataFile = configApiInstance.PublicKeyDataFile,
            UseDeltaPatching = configApiInstance.UseDeltaPatching,
            InMemoryPatchingBundleSizeThreshold = configApiInstance.InMemoryPatchingBundleSizeThreshold,
            DownloadBandwidthLimit = configApiInstance.DownloadBandwidthLimit,
            MirrorServerAddresses = [.. configApiInstance.MirrorServerAddresses ?? []],
        };
    }
}
