using Morvane.Platform;
using Morvane.Platform.Assets;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;
using Morvane.Platform.Ui;
using Vrt.Halvesta.Core.Log;

namespace Vrt.Halvesta.Core.Ui;

/// <summary>
/// The loader scene's interface: it holds the elements of the loading screen and of the
/// alert panel, and offers the static setters the runtime reports progress with. Each setter
/// checks what it can at once and changes the screen on the next frame, never inside the
/// caller's own step; the progress intervals alone apply at once.
/// </summary>
public sealed class QelUi : Component
{
    private const string NoInstance = "QelUi: No singleton instance. This is probably due to the fact that the script is not attached to the proper UI object or the object is not in scene!";

    private static QelUi? _instance;
    private static float ProgressIntervalStart;
    private static float ProgressIntervalEnd = 1f;

    public GameObject? SplashPanel;
    public UiImage? SplashScreen;
    public UiImage? LoadingBackground;
    public UiImage? LoadingBar;
    public UiText? LoadingText;
    public UiText? LoadingProgress;
    public UiText? LoadingDetails;
    public UiText? PlayerVersion;
    public UiText? DowloadingSpeed;
    public UiGroup? Fader;
    public Camera? UiCamera;
    public GameObject? AlertPanel;
    public GameObject? InfoIcon;
    public GameObject? WarningIcon;
    public GameObject? ErrorIcon;
    public UiButton? DismissButton;
    public UiButton? ConfirmButton;
    public UiButton? DisapproveButton;
    public UiText? Message;

    /// <summary>The game's own line under the message, naming the content server and what failed with it.</summary>
    public UiText? ServerProblemText;

    private QelRuntimeAPI? _watched;

    /// <summary>What went wrong with the content server while this loader scene ran, for the lines the loader adds.</summary>
    public ServerProblem Problems { get; } = new();

    /// <summary>The loader scene's component; a destroyed one counts as absent.</summary>
    public static QelUi? Instance
    {
        get => _instance.IsLive() ? _instance : null;
        set => _instance = value;
    }

    public static bool IsProgressVisible => Instance is { } ui && ui.SplashPanel.IsLive() && ui.SplashPanel.ActiveInHierarchy;

    public static void SetProgressDataVisibility(bool visible)
    {
        if (RequireInstance() is not { } ui)
        {
            return;
        }

        NextFrame(ui, () =>
        {
            foreach (var element in new UiElement?[] { ui.LoadingBackground, ui.LoadingBar, ui.LoadingProgress, ui.LoadingDetails, ui.LoadingText, ui.PlayerVersion, ui.DowloadingSpeed })
            {
                if (element.IsLive())
                {
                    element.GameObject.SetActive(visible);
                }
            }
        });
    }

    public static void SetProgress(float progress)
    {
        if (RequireInstance() is not { } ui)
        {
            return;
        }

        NextFrame(ui, () =>
        {
            // Read after the wait: an interval set in between applies to this update.
            var start = ProgressIntervalStart;
            var span = ProgressIntervalEnd - ProgressIntervalStart;
            if (ui.LoadingBar.IsLive())
            {
                ui.LoadingBar.FillAmount = start + (progress * span);
            }
            else
            {
                Error("QelUi: No loading bar image");
            }

            // Not a number would print as such; it counts as no progress.
            var clamped = float.IsNaN(progress) ? 0f : Math.Clamp(progress, 0f, 1f);
            if (ui.LoadingProgress.IsLive())
            {
                var percent = (start + (clamped * span)) * 100f;
                ui.LoadingProgress.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} %", Math.Round((double)percent, MidpointRounding.ToEven));
            }
            else
            {
                Error("QelUi: No loading progress label");
            }
        });
    }

    public static void SetProgressText(string? text) =>
        SetLabelText(text, static ui => ui.LoadingText, "QelUi: No loading text label");

    public static void SetCurrentFileProcessingText(string? text) =>
        SetLabelText(text, static ui => ui.LoadingDetails, "QelUi: No current file progress text label");

    public static void SetDownloadingSpeedText(string? text) =>
        SetLabelText(text, static ui => ui.DowloadingSpeed, "QelUi: No downloading speed text label");

    public static void SetProgressBackgroundImage(Sprite? image) =>
        SetImage(image, static ui => ui.LoadingBackground, "QelUi: No loading background reference");

    public static void SetProgressFillImage(Sprite? image) =>
        SetImage(image, static ui => ui.LoadingBar, "QelUi: No loading fill reference");

    /// <summary>Colours the progress text; the file line keeps the colour the scene gives it.</summary>
    public static void SetProgressDetailsTextColor(Color color) =>
        SetLabelColor(color, static ui => ui.LoadingText, "QelUi: No loading details text field");

    public static void SetProgressPercentTextColor(Color color) =>
        SetLabelColor(color, static ui => ui.LoadingProgress, "QelUi: No loading percent text field");

    public static void ResetProgressIntervals() => SetCustomProgressIntervals(0f, 1f);

    /// <summary>Maps the progress of the following calls onto a part of the bar; applies at once. The bounds may come in either order.</summary>
    public static void SetCustomProgressIntervals(float start, float end)
    {
        if (Instance is null)
        {
            Error(NoInstance);
            return;
        }

        if (start == end)
        {
            Error("QelUi: Intervals must not be equal");
            return;
        }

        // Not a number would survive the clamping and show as "NaN %" from then on.
        if (float.IsNaN(start) || float.IsNaN(end))
        {
            Error("QelUi: Intervals must be numbers");
            return;
        }

        ProgressIntervalStart = Math.Clamp(Math.Min(start, end), 0f, 1f);
        ProgressIntervalEnd = Math.Clamp(Math.Max(start, end), 0f, 1f);
    }

    /// <summary>Shows the version line with the text, or hides it keeping its text.</summary>
    public static void UpdatePlayerVersion(bool visible, string? version)
    {
        if (RequireInstance() is not { } ui)
        {
            return;
        }

        if (visible && string.IsNullOrEmpty(version))
        {
            Error("QelUi: Invalid param");
            return;
        }

        if (!ui.PlayerVersion.IsLive())
        {
            Error("QelUi: No version text field");
            return;
        }

        NextFrame(ui, () =>
        {
            if (!ui.PlayerVersion.IsLive())
            {
                Error("QelUi: No version text field");
                return;
            }

            ui.PlayerVersion.GameObject.SetActive(visible);
            if (visible)
            {
                ui.PlayerVersion.Text = version!;
            }
        });
    }

    internal static (float Start, float End) ProgressIntervals => (ProgressIntervalStart, ProgressIntervalEnd);

    /// <summary>The state of a fresh process. Nothing in the game calls it.</summary>
    internal static void Reset()
    {
        _instance = null;
        ProgressIntervalStart = 0f;
        ProgressIntervalEnd = 1f;
    }

    protected override void Awake()
    {
        Instance = this;
        Engine.Log.AddSink(Problems);
        if (SplashPanel.IsLive())
        {
            SplashPanel.SetActive(false);
        }
    }

    protected override void FixedUpdate() => CheckForActiveCameras();

    protected override void Update()
    {
        CheckForActiveCameras();
        if (_watched is null && QelRuntimeAPI.Current is { } runtime)
        {
            _watched = runtime;
            runtime.OnAssetsPatchingFailed += OnPatchingFailed;
        }
    }

    protected override void LateUpdate() => CheckForActiveCameras();

    protected override void OnDestroy()
    {
        Engine.Log.RemoveSink(Problems);
        if (_watched is not null)
        {
            _watched.OnAssetsPatchingFailed -= OnPatchingFailed;
        }

        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    /// <summary>The line naming the server and what went wrong, or null when nothing went wrong with it.</summary>
    public string? ProblemLine() => Problems.What is { } what && QelRuntimeAPI.Current is { } runtime
        ? ServerProblem.Describe(runtime.RuntimeParameters, what)
        : null;

    /// <summary>With installed content the game goes on after a failed check: the player is told it plays offline.</summary>
    private void OnPatchingFailed(bool gameCanStillBeLoaded)
    {
        if (gameCanStillBeLoaded && ProblemLine() is { } line)
        {
            var notice = "Playing offline with the installed content. " + line;
            Engine.Log.Warning("Content: " + notice);
            OfflineNotice.Show(Engine, notice);
        }
    }

    /// <summary>The interface camera draws only while the loader shows something and nothing else draws.</summary>
    private static void CheckForActiveCameras()
    {
        var ui = Instance;
        if (ui is null || !ui.UiCamera.IsLive())
        {
            return;
        }

        if (!ui.SplashPanel.IsLive() && !ui.AlertPanel.IsLive())
        {
            return;
        }

        var shown = (ui.SplashPanel.IsLive() && ui.SplashPanel.ActiveInHierarchy) || (ui.AlertPanel.IsLive() && ui.AlertPanel.ActiveInHierarchy);
        var uiCamera = ui.UiCamera;
        var other = ui.Engine.FindObjectsOfType<Camera>().Any(c => !ReferenceEquals(c, uiCamera) && c.IsActiveAndEnabled);
        uiCamera.GameObject.SetActive(shown && !other);
    }

    private static void SetLabelText(string? text, Func<QelUi, UiText?> label, string missing)
    {
        if (RequireInstance() is not { } ui)
        {
            return;
        }

        if (text is null)
        {
            Error("QelUi: Invalid text");
            return;
        }

        NextFrame(ui, () =>
        {
            if (label(ui) is { } target && target.IsLive())
            {
                target.Text = text;
            }
            else
            {
                Error(missing);
            }
        });
    }

    private static void SetImage(Sprite? image, Func<QelUi, UiImage?> element, string missing)
    {
        if (RequireInstance() is not { } ui)
        {
            return;
        }

        if (!image.IsLive())
        {
            Error("QelUi: Invalid image");
            return;
        }

        NextFrame(ui, () =>
        {
            if (element(ui) is { } target && target.IsLive())
            {
                target.Color = Color.White;
                target.Sprite = image;
            }
            else
            {
                Error(missing);
            }
        });
    }

    private static void SetLabelColor(Color color, Func<QelUi, UiText?> label, string missing)
    {
        if (RequireInstance() is not { } ui)
        {
            return;
        }

        NextFrame(ui, () =>
        {
            if (label(ui) is { } target && target.IsLive())
            {
                target.Color = color;
            }
            else
            {
                Error(missing);
            }
        });
    }

    private static QelUi? RequireInstance()
    {
        var ui = Instance;
        if (ui is null)
        {
            Error(NoInstance);
        }

        return ui;
    }

    /// <summary>Runs the change at the next frame's update point, on the main thread; an error in it goes to the engine's log.</summary>
    internal static void NextFrame(Component owner, Action change)
    {
        var engine = owner.Engine;
        engine.Start(async () =>
        {
            await engine.Scheduler.NextFrame();
            change();
        });
    }

    private static void Error(string message) => VrtLogger.LogMessage(message, VrtLogger.LogSeverity.Error);
}
