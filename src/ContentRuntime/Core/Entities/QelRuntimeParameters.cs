using Morvane.Platform.Assets;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;

namespace Vrt.Halvesta.Core.Miscellaneous.Entities;

/// <summary>
/// The runtime's settings, built once from the loader's configuration component and read
/// by every part of the runtime afterwards. Read-only once built: every setting is given when the record is made.
/// </summary>
public sealed class QelRuntimeParameters
{
    /// <summary>Run as a library without any user interface: failures that would end in an alert raise instead.</summary>
    public bool HeadlessLibraryMode { get; init; }

    /// <summary>The loader's root object; the level loader keeps it and its children alive.</summary>
    public GameObject? NimbraLoaderObject { get; init; }

    /// <summary>The server folder that holds the delta patch files.</summary>
    public string OctoDeltasFolderName { get; init; } = string.Empty;

    public string FtpServerAddress { get; init; } = string.Empty;

    public int FtpConnectionTimeout { get; init; }

    public bool UseTLS { get; init; }

    public bool UseHTTPS { get; init; }

    public string FtpDownloadUsername { get; init; } = string.Empty;

    /// <summary>A deployment secret: it goes to the FTP login and nowhere else.</summary>
    public string FtpDownloadPassword { get; init; } = string.Empty;

    public string HttpServerAddress { get; init; } = string.Empty;

    public int HttpConnectionTimeout { get; init; }

    public string BackendServer { get; init; } = string.Empty;

    public string GoogleCloudStorageBucket { get; init; } = string.Empty;

    public string BundlesManifestFileName { get; init; } = string.Empty;

    public string PluginEntryPointName { get; init; } = string.Empty;

    public bool ShowCompanySplashScreen { get; init; }

    public Sprite? CompanySplashImage { get; init; }

    public float CompanySplashScreenDuration { get; init; }

    public Sprite? DefaultProgressScreenSplashImage { get; init; }

    public Sprite? DefaultProgressBarBackgroundImage { get; init; }

    public Sprite? DefaultProgressBarFillImage { get; init; }

    public Color ProgressDetailsTextColor { get; init; }

    public Color ProgressPercentTextColor { get; init; }

    public bool UseDigitalSignedBundles { get; init; }

    public TextAsset? PublicKeyDataFile { get; init; }

    /// <summary>Copied from the configuration and read by nothing: the server manifest decides whether deltas are used.</summary>
    public bool UseDeltaPatching { get; init; }

    /// <summary>Bundles of at most this many mebibytes are delta-patched in memory.</summary>
    public float InMemoryPatchingBundleSizeThreshold { get; init; }

    /// <summary>Read by nothing.</summary>
    public bool LoadPluginsFromProject { get; init; }

    /// <summary>Bytes per second all downloads together may take; 0 for no limit.</summary>
    public long DownloadBandwidthLimit { get; init; }

    /// <summary>Further servers of the same backend, in the order they are tried.</summary>
    public IReadOnlyList<string> MirrorServerAddresses { get; init; } = [];
}
