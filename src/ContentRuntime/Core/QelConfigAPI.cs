using Morvane.Platform;
using Morvane.Platform.Assets;
using Morvane.Platform.Data;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;
using Morvane.Platform.Threading;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous.Utils;

namespace Vrt.Halvesta.Core;

/// <summary>
/// The content runtime's deployment settings, on the loader scene's root object
/// "NimbraLoader". When it starts it launches the bootstrap.
/// </summary>
public sealed class QelConfigAPI : Component
{
    public const string LoaderObjectName = "NimbraLoader";

    public static readonly string OCTO_DELTAS_FOLDER_NAME = "DeltaPatches";

    public static readonly object InitializationLock = new();

    private static QelConfigAPI? _instance;

    public string FtpServerAddress = string.Empty;
    public int FtpConnectionTimeout;
    public bool UseTLS;
    public bool UseHTTPS;
    public string FtpDownloadUsername = string.Empty;
    public string FtpDownloadPassword = string.Empty;
    public string HttpServerAddress = string.Empty;
    public int HttpConnectionTimeout;
    public string BackendServer = string.Empty;
    public string GoogleCloudStorageBucket = string.Empty;
    public string BundlesManifestFileName = string.Empty;
    public string PluginEntryPointName = string.Empty;
    public bool ShowCompanySplashScreen;
    public Sprite? CompanySplashImage;
    public float CompanySplashScreenDuration;
    public Sprite? DefaultProgressScreenSplashImage;
    public Sprite? DefaultProgressBarBackgroundImage;
    public Sprite? DefaultProgressBarFillImage;
    public Color ProgressDetailsTextColor = Color.Black;
    public Color ProgressPercentTextColor = Color.Black;
    public bool UseDigitalSignedBundles;
    public TextAsset? PublicKeyDataFile;
    public bool UseDeltaPatching;
    public float InMemoryPatchingBundleSizeThreshold;

    /// <summary>Bytes per second all downloads together may take; 0 for no limit.</summary>
    public long DownloadBandwidthLimit;

    /// <summary>Further servers of the same backend, in the order they are tried when the one before cannot serve a file.</summary>
    public string[] MirrorServerAddresses = [];

    /// <summary>The configuration component of the running scene, or null when the scene has none.</summary>
    public static QelConfigAPI? Instance
    {
        get
        {
            lock (InitializationLock)
            {
                if (_instance.IsLive())
                {
                    return _instance;
                }

                var loader = Engine.Current.FindObject(LoaderObjectName);
                _instance = loader?.GetComponent<QelConfigAPI>();
                return _instance;
            }
        }
    }

    protected override void Awake()
    {
        lock (InitializationLock)
        {
            _instance = this;
        }
    }

    protected override void Start() => Engine.Start(GameBootStrapper);

    /// <summary>
    /// Drives a start of the game: configuration, runtime, company splash, update, plugins,
    /// main menu. Runs fire-and-forget; an error ends it and is reported as unhandled.
    /// </summary>
    public static async Task GameBootStrapper()
    {
        var engine = Engine.Current;
        if (!engine.Application.IsPlaying)
        {
            return;
        }

        var parameters = Adapters.QelConfigToRuntimeParameters(Instance);
        var runtime = QelRuntimeAPI.GetCreateRuntime(parameters);
        if (runtime is null)
        {
            VrtLogger.LogMessage("Bootstrapper: Failed to obtain runtime instance. Game can not be started.", VrtLogger.LogSeverity.Error);
            return;
        }

        await runtime.TryDisplayStartupSplashScreen();

        var response = await runtime.CheckForAndApplyUpdatesAsync();
        if (!response.CanLoadGame)
        {
            VrtLogger.LogMessage("Bootstrapper: Failure during the patching operation.", VrtLogger.LogSeverity.Error);
            return;
        }

        if (!await runtime.LoadNimbraPluginsFromBundles())
        {
            VrtLogger.LogMessage("Bootstrapper: Failure during the plugin loading operation.", VrtLogger.LogSeverity.Error);
            return;
        }

        runtime.GetPlugin<NimbraPlugins.NimbraLevelLoader.LevelDataLoader>()?.LoadMainMenu();
    }

    /// <summary>Forgets the registered component, as a new process would. Nothing in the game calls it.</summary>
    internal static void Reset()
    {
        lock (InitializationLock)
        {
            _instance = null;
        }
    }
}
