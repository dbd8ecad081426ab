using Morvane.Platform;
using Morvane.Platform.Assets;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraLevelLoader;

namespace Vrt.Halvesta.Core.Ui;

/// <summary>
/// Shows, hides and fades the loading screen, sets its picture, shows the company splash at
/// start-up and a level's splash packs while it loads. Fades advance in game time; the company
/// splash and the slideshow wait in real time. At most one fade owns the fader: a new fade
/// stops the previous one where it stands.
/// </summary>
public static class SplashUi
{
    private const string NoInstance = "SplashUi: No QelUi instance. This is probably due to the fact that the script is not attached to the proper UI object or the object is not in scene!";

    internal static CancellationTokenSource? FaderCancellationToken;

    /// <summary>Shows the picture fully for half the duration (at least 1 second in all) and fades it out over the other half.</summary>
    public static async Task ShowCompanySplashAsync(Sprite? splashSprite, float duration)
    {
        if (RequireInstance() is not { } ui)
        {
            return;
        }

        if (!splashSprite.IsLive())
        {
            Error("SplashUi: Invalid param");
            return;
        }

        // Not a number would make the wait below endless.
        if (!(duration >= 1f))
        {
            duration = 1f;
        }

        var previous = ui.SplashScreen.IsLive() ? ui.SplashScreen.Sprite : null;
        QelUi.SetProgressDataVisibility(false);
        SetSplashImage(splashSprite);
        SetSplashVisibility(true);

        var fadeDuration = duration * 0.5f;
        await ui.Engine.Scheduler.DelayRealtime(duration - fadeDuration);
        await SetSplashVisibilityWithFading(false, fadeDuration);

        // The loading screen's own picture and progress elements are back for its next showing.
        SetSplashImage(previous);
        QelUi.SetProgressDataVisibility(true);
    }

    /// <summary>
    /// Shows a random pack of the level and, for a slideshow of two packs or more, starts it and
    /// hands back in <paramref name="cancellationToken"/> the source that stops it.
    /// </summary>
    public static void PickSplashAndStartSlideshow(LevelData? levelData, ref CancellationTokenSource? cancellationToken)
    {
        if (levelData is null)
        {
            Error("SplashUi: Invalid image");
            return;
        }

        var packs = levelData.Splashes;
        if (packs is null || packs.Length == 0)
        {
            return;
        }

        DisplaySplashPack(packs[Random.Shared.Next(0, packs.Length)]);
        if (levelData.Slideshow && packs.Length >= 2)
        {
            var source = new CancellationTokenSource();
            cancellationToken = source;
            var engine = QelUi.Instance?.Engine ?? Engine.Current;
            engine.Start(() => RunSplashPacksSlideshowAsync(levelData, source.Token));
        }
    }

    public static void SetSplashVisibility(bool visible)
    {
        if (RequireInstance() is not { } ui)
        {
            return;
        }

        QelUi.NextFrame(ui, () =>
        {
            if (ui.Fader.IsLive())
            {
                ui.Fader.Alpha = visible ? 1f : 0f;
            }

            if (!ui.SplashPanel.IsLive())
            {
                throw new InvalidOperationException("SplashUi: No splash panel reference; the loading screen cannot be shown or hidden.");
            }

            ui.SplashPanel.SetActive(visible);
        });
    }

    /// <summary>Fades the loading screen in or out; completes when the fade ends or a newer fade takes over.</summary>
    public static Task SetSplashVisibilityWithFading(bool visible, float fadeTime)
    {
        if (RequireInstance() is not { } ui)
        {
            return Task.CompletedTask;
        }

        if (!ui.Fader.IsLive())
        {
            Error("SplashUi: No UI Fader reference.");
            return Task.CompletedTask;
        }

        if (FaderCancellationToken is { } previous)
        {
            previous.Cancel();
            FaderCancellationToken = null;
        }

        var source = new CancellationTokenSource();
        FaderCancellationToken = source;
        return FadeVisibilityAsync(ui, visible, fadeTime, source);
    }

    public static void SetSplashImage(Sprite? image)
    {
        if (RequireInstance() is not { } ui)
        {
            return;
        }

        QelUi.NextFrame(ui, () =>
        {
            if (ui.SplashScreen.IsLive())
            {
                ui.SplashScreen.Color = Color.White;
                ui.SplashScreen.Sprite = image;
            }
            else
            {
                Error("SplashUi: No splash image reference");
            }
        });
    }

    /// <summary>Applies a pack on the next frame: the pictures it has, and always both text colours.</summary>
    public static void DisplaySplashPack(SplashPack? splashPack)
    {
        if (RequireInstance() is not { } ui)
        {
            return;
        }

        if (splashPack is null)
        {
            Error("SplashUi: invalid param");
            return;
        }

        QelUi.NextFrame(ui, () =>
        {
            // A picture freed with its bundle is as absent as an unset one.
            if (splashPack.LevelSplashScreens.IsLive())
            {
                SetSplashImage(splashPack.LevelSplashScreens);
            }

            if (splashPack.LevelProgressBarBackground.IsLive())
            {
                QelUi.SetProgressBackgroundImage(splashPack.LevelProgressBarBackground);
            }

            if (splashPack.LevelProgressBarFill.IsLive())
            {
                QelUi.SetProgressFillImage(splashPack.LevelProgressBarFill);
            }

            QelUi.SetProgressDetailsTextColor(splashPack.ProgressDetailsTextColor);
            QelUi.SetProgressPercentTextColor(splashPack.ProgressPercentTextColor);
        });
    }

    /// <summary>The state of a fresh process. Nothing in the game calls it.</summary>
    internal static void Reset()
    {
        FaderCancellationToken?.Cancel();
        FaderCancellationToken = null;
    }

    private static async Task RunSplashPacksSlideshowAsync(LevelData? levelData, CancellationToken cancellationToken)
    {
        if (RequireInstance() is not { } ui)
        {
            return;
        }

        if (levelData is null || !levelData.Slideshow)
        {
            Error("SplashUi: invalid param");
            return;
        }

        var scheduler = ui.Engine.Scheduler;
        var delay = levelData.SlideshowDelay >= 1f ? levelData.SlideshowDelay : 1f;
        var position = 0;

        // The waits are not cancelled: a stopped slideshow ends when the wait in progress ends.
        await scheduler.DelayRealtime(delay);
        while (!cancellationToken.IsCancellationRequested)
        {
            var packs = levelData.Splashes;
            if (packs is null || packs.Length == 0)
            {
                return;
            }

            if (levelData.RandomSlideshow && packs.Length > 1)
            {
                int next;
                do
                {
                    next = Random.Shared.Next(0, packs.Length);
                }
                while (next == position);
                position = next;
            }
            else
            {
                position = position + 1 >= packs.Length ? 0 : position + 1;
            }

            DisplaySplashPack(packs[position]);
            await scheduler.DelayRealtime(delay);
        }
    }

    private static async Task FadeVisibilityAsync(QelUi ui, bool fadeToVisible, float fadeTime, CancellationTokenSource owner)
    {
        var fader = ui.Fader!;
        var token = owner.Token;
        var start = fader.Alpha;
        var target = fadeToVisible ? 1f : 0f;
        if (fadeToVisible)
        {
            SetPanel(ui, true);
            if (start > 0f)
            {
                fadeTime = (1f - start) * fadeTime;
            }
        }
        else if (start < 1f)
        {
            fadeTime = start * fadeTime;
        }

        var elapsed = 0f;
        while (elapsed <= fadeTime)
        {
            if (token.IsCancellationRequested || !fader.IsLive())
            {
                return;
            }

            var fraction = fadeTime == 0f ? 1f : Math.Clamp(elapsed / fadeTime, 0f, 1f);
            fader.Alpha = start + (fraction * (target - start));
            await ui.Engine.Scheduler.EndOfFrame();
            elapsed += (float)ui.Engine.Time.DeltaTime;
        }

        // Superseded during the last frame: the newer fade owns the fader and the panel now.
        if (token.IsCancellationRequested || !fader.IsLive())
        {
            return;
        }

        fader.Alpha = target;
        if (!fadeToVisible)
        {
            SetPanel(ui, false);
        }

        if (ReferenceEquals(FaderCancellationToken, owner))
        {
            FaderCancellationToken = null;
        }
    }

    private static void SetPanel(QelUi ui, bool active)
    {
        if (!ui.SplashPanel.IsLive())
        {
            throw new InvalidOperationException("SplashUi: No splash panel reference; the loading screen cannot be shown or hidden.");
        }

        ui.SplashPanel.SetActive(active);
    }

    private static QelUi? RequireInstance()
    {
        var ui = QelUi.Instance;
        if (ui is null)
        {
            Error(NoInstance);
        }

        return ui;
    }

    private static void Error(string message) => VrtLogger.LogMessage(message, VrtLogger.LogSeverity.Error);
}
