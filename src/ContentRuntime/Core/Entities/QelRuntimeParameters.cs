using Morvane.Platform.Assets;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;

namespace Vrt.Halvesta.Core.Miscellaneous.Entities;

/// <summary>
/// The runtime's settings, built once from the loader's configuration component and read
/// by every part of the runtime afterwards. Treated as read-only once the bootstrap built it.
/// </summary>
public sealed class QelRuntimeParameters
{
    /// <summary>Run as a library without any user interface: failures that would end in an alert raise instead.</summary>
    public bool HeadlessLibraryMode { get; set; }

    /// <summary>The loader's root object; the level loader keeps it and its children alive.</summary>
    public GameObject? NimbraLoaderObject { get; set; }

    /// <summary>The server folder that holds the delta patch files.</summary>
    public string OctoDeltasFolderName { get; set; } = string.Empty;

    public string FtpServerAddress { get; set; } = string.Empty;

    public int FtpConnectionTimeout { get; set; }

    public bool UseTLS { get; set; }

    public bool UseHTTPS { get; set; }

    public string FtpDownloadUsername { get; set; } = string.Empty;

    /// <summary>A deployment secret: it goes to the FTP login and nowhere else.</summary>
    public string FtpDownloadPassword { get; set; } = string.Empty;

    public string HttpServerAddress { get; set; } = string.Empty;

    public int HttpConnectionTimeout { get; set; }

    public string BackendServer { get; set; } = string.Empty;

    public string GoogleCloudStorageBucket { get; set; } = string.Empty;

    public string BundlesManifestFileName { get; set; } = string.Empty;

    public string PluginEntryPointName { get; set; } = string.Empty;

    public bool ShowCompanySplashScreen { get; set; }

    public Sprite? CompanySplashImage { get; set; }

    public float CompanySplashScreenDuration { get; set; }

    public Sprite? DefaultProgressScreenSplashImage { get; set; }

    public Sprite? DefaultProgressBarBackgroundImage { get; set; }

    public Sprite? DefaultProgressBarFillImage { get; set; }

    public Color ProgressDetailsTextColor { get; set; }

    public Color ProgressPercentTextColor { get; set; }

    public bool UseDigitalSignedBundles { get; set; }

    public TextAsset? PublicKeyDataFile { get; set; }

    /// <summary>Copied from the configuration and read by nothing: the server manifest decides whether deltas are used.</summary>
    public bool UseDeltaPatching { get; set; }

    /// <summary>Bundles of at most this many mebibytes are delta-patched in memory.</summary>
    public float InMemoryPatchingBundleSizeThreshold { get; set; }

    /// <summary>Read by nothing.</summary>
    public bool LoadPluginsFromProject { get; set; }
}
