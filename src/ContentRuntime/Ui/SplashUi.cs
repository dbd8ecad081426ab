using Morvane.Platform.Assets;

namespace Vrt.Halvesta.Core.Ui;

/// <summary>Splash screens. Not part of this build yet: nothing is shown.</summary>
public static class SplashUi
{
    public static Task ShowCompanySplashAsync(Sprite image, float duration) => Task.CompletedTask;

    public static void SetSplashImage(Sprite? image)
    {
    }

    public static void SetSplashVisibility(bool visible)
    {
    }

    public static void SetSplashVisibilityWithFading(bool visible, float fadeTime)
    {
    }
}
