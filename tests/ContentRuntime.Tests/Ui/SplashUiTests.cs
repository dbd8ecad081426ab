using Morvane.Platform.Assets;
using Morvane.Platform.Rendering;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.NimbraPlugins.NimbraLevelLoader;
using Vrt.Halvesta.Core.Ui;

namespace Vrt.Halvesta.Tests.Ui;

public sealed class SplashUiTests
{
    private static Sprite Picture(string name) => Sprite.Of(Texture2D.Solid(name, 2, 2, Color.White));

    private static Task Start(LoaderScene s, Func<Task> operation) => s.T.Engine.Start(operation);

    [Fact]
    public void A_fade_in_from_part_way_takes_the_remaining_share_of_its_time_frame_by_frame()
    {
        using var s = new LoaderScene();
        s.Ui.Fader!.Alpha = 0.4f;
        var fade = Start(s, () => SplashUi.SetSplashVisibilityWithFading(true, 1f));
        Assert.True(s.Ui.SplashPanel!.ActiveSelf);

        var alphas = new List<float>();
        for (var frame = 0; frame < 5; frame++)
        {
            s.Frame(0.1);
            alphas.Add(s.Ui.Fader.Alpha);
        }

        Assert.Equal([0.5f, 0.6f, 0.7f, 0.8f, 0.9f], alphas.Select(a => MathF.Round(a, 3)));
        Assert.False(fade.IsCompleted);
        s.Frame(0.1);
        s.Frame(0.1);
        Assert.True(fade.IsCompletedSuccessfully);
        Assert.Equal(1f, s.Ui.Fader.Alpha);
        Assert.Null(SplashUi.FaderCancellationToken);
    }

    [Fact]
    public void A_fade_out_started_during_a_fade_in_stops_it_and_fades_from_the_alpha_reached()
    {
        using var s = new LoaderScene();
        s.Ui.Fader!.Alpha = 0f;
        var fadeIn = Start(s, () => SplashUi.SetSplashVisibilityWithFading(true, 1f));
        s.Frame(0.1);
        s.Frame(0.1);
        s.Frame(0.1);
        Assert.Equal(0.3f, s.Ui.Fader.Alpha, 3);

        // 0.5 seconds scaled by the 0.3 reached: 0.15 seconds, two frames of 0.1.
        var fadeOut = Start(s, () => SplashUi.SetSplashVisibilityWithFading(false, 0.5f));
        Assert.True(fadeIn.IsCompletedSuccessfully == false);
        s.Frame(0.1);
        Assert.True(fadeIn.IsCompletedSuccessfully);
        Assert.InRange(s.Ui.Fader.Alpha, 0.05f, 0.15f);
        s.Frame(0.1);
        s.Frame(0.1);

        Assert.True(fadeOut.IsCompletedSuccessfully);
        Assert.Equal(0f, s.Ui.Fader.Alpha);
        Assert.False(s.Ui.SplashPanel!.ActiveSelf);
    }

    [Fact]
    public void A_fade_superseded_in_its_last_frame_leaves_the_panel_and_the_fader_to_the_newer_one()
    {
        using var s = new LoaderScene();
        SplashUi.SetSplashVisibility(true);
        s.Frame(0.1);
        var fadeOut = Start(s, () => SplashUi.SetSplashVisibilityWithFading(false, 0.15f));
        s.Frame(0.1);
        var fadeIn = Start(s, () => SplashUi.SetSplashVisibilityWithFading(true, 1f));
        var owner = SplashUi.FaderCancellationToken;
        var reached = s.Ui.Fader!.Alpha;
        s.Frame(0.1);

        Assert.True(fadeOut.IsCompletedSuccessfully);
        Assert.True(s.Ui.SplashPanel!.ActiveSelf);
        Assert.True(s.Ui.Fader.Alpha > reached);
        Assert.Same(owner, SplashUi.FaderCancellationToken);
        Assert.False(fadeIn.IsCompleted);
    }

    [Fact]
    public void A_fade_in_at_full_opacity_ends_at_the_first_frame()
    {
        using var s = new LoaderScene();
        s.Ui.Fader!.Alpha = 1f;
        var fade = Start(s, () => SplashUi.SetSplashVisibilityWithFading(true, 2f));
        s.Frame(0.1);

        Assert.True(fade.IsCompletedSuccessfully);
        Assert.Equal(1f, s.Ui.Fader.Alpha);
    }

    [Fact]
    public void The_company_splash_lasts_at_least_a_second_and_restores_the_loading_screen_for_its_next_showing()
    {
        using var s = new LoaderScene();
        var loadingPicture = s.Ui.SplashScreen!.Sprite;
        var company = Picture("company");
        var splash = Start(s, () => SplashUi.ShowCompanySplashAsync(company, 0.4f));

        s.Frame(0.1);
        s.Frame(0.1);
        Assert.Same(company, s.Ui.SplashScreen.Sprite);
        Assert.False(s.Ui.LoadingBar!.GameObject.ActiveSelf);
        Assert.True(s.Ui.SplashPanel!.ActiveSelf);

        s.Frame(0.1);
        s.Frame(0.1);
        Assert.Equal(1f, s.Ui.Fader!.Alpha);
        for (var i = 0; i < 3; i++)
        {
            s.Frame(0.1);
        }

        Assert.InRange(s.Ui.Fader.Alpha, 0.01f, 0.99f);
        for (var i = 0; i < 5 && !splash.IsCompleted; i++)
        {
            s.Frame(0.1);
        }

        Assert.True(splash.IsCompletedSuccessfully);
        Assert.InRange(s.T.Engine.Time.RealTimeSinceStartup, 1.0, 1.3);
        s.Frame();
        Assert.False(s.Ui.SplashPanel.ActiveSelf);
        Assert.Same(loadingPicture, s.Ui.SplashScreen.Sprite);
        Assert.True(s.Ui.LoadingBar.GameObject.ActiveSelf);
        Assert.True(s.Ui.PlayerVersion!.GameObject.ActiveSelf);
    }

    private static Sprite FreedPicture(string name)
    {
        var picture = Picture(name);
        picture.Destroy();
        return picture;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_company_splash_without_a_picture_is_refused_at_once(bool freed)
    {
        using var s = new LoaderScene();
        var picture = freed ? FreedPicture("company") : null;
        var splash = Start(s, () => SplashUi.ShowCompanySplashAsync(picture, 3f));
        s.Frame();

        Assert.True(splash.IsCompletedSuccessfully);
        Assert.Equal(["SplashUi: Invalid param"], s.Errors);
        Assert.False(s.Ui.SplashPanel!.ActiveSelf);
    }

    [Fact]
    public void A_pack_whose_pictures_were_freed_keeps_the_current_pictures()
    {
        using var s = new LoaderScene();
        var (splash, background, fill) = (s.Ui.SplashScreen!.Sprite, s.Ui.LoadingBackground!.Sprite, s.Ui.LoadingBar!.Sprite);
        SplashUi.DisplaySplashPack(new SplashPack
        {
            LevelSplashScreens = FreedPicture("splash"),
            LevelProgressBarBackground = FreedPicture("background"),
            LevelProgressBarFill = FreedPicture("fill"),
        });
        s.Frame();
        s.Frame();

        Assert.Same(splash, s.Ui.SplashScreen.Sprite);
        Assert.Same(background, s.Ui.LoadingBackground.Sprite);
        Assert.Same(fill, s.Ui.LoadingBar.Sprite);
        Assert.Empty(s.Errors);
    }

    private static LevelData Level(int packs, bool slideshow, bool random, float delay) => new()
    {
        Splashes = Enumerable.Range(0, packs).Select(i => new SplashPack { LevelSplashScreens = Picture($"pack{i}") }).ToArray(),
        Slideshow = slideshow,
        RandomSlideshow = random,
        SlideshowDelay = delay,
    };

    /// <summary>The pack on screen half a second after each of the next <paramref name="slides"/> whole seconds.</summary>
    private static List<string> Watch(LoaderScene s, int slides)
    {
        var shown = new List<string>();
        for (var i = 0; i < slides; i++)
        {
            for (var f = 0; f < 4; f++)
            {
                s.Frame(0.25);
            }

            shown.Add(s.Ui.SplashScreen!.Sprite!.Name);
        }

        return shown;
    }

    [Fact]
    public void A_sequential_slideshow_waits_at_least_a_second_in_real_time_goes_on_from_pack_1_and_stops_when_cancelled()
    {
        using var s = new LoaderScene();
        s.T.Engine.Time.TimeScale = 0;
        CancellationTokenSource? stop = null;
        SplashUi.PickSplashAndStartSlideshow(Level(3, slideshow: true, random: false, delay: 0.2f), ref stop);
        Assert.NotNull(stop);
        s.Frame(0.25);
        s.Frame(0.25);

        Assert.Equal(["pack1", "pack2", "pack0", "pack1"], Watch(s, 4));
        stop.Cancel();
        Assert.Equal(["pack1", "pack1"], Watch(s, 2));
    }

    [Fact]
    public void A_random_slideshow_of_two_packs_alternates()
    {
        using var s = new LoaderScene();
        CancellationTokenSource? stop = null;
        SplashUi.PickSplashAndStartSlideshow(Level(2, slideshow: true, random: true, delay: 1f), ref stop);
        s.Frame(0.25);
        s.Frame(0.25);

        var shown = Watch(s, 6);
        stop!.Cancel();
        Assert.Equal(["pack1", "pack0", "pack1", "pack0", "pack1", "pack0"], shown);
    }

    [Fact]
    public void One_pack_is_shown_without_a_slideshow_and_a_pack_without_pictures_still_sets_both_colours()
    {
        using var s = new LoaderScene();
        var level = Level(1, slideshow: true, random: false, delay: 1f);
        CancellationTokenSource? stop = null;
        SplashUi.PickSplashAndStartSlideshow(level, ref stop);
        s.Frame();
        s.Frame();
        Assert.Null(stop);
        Assert.Equal("pack0", s.Ui.SplashScreen!.Sprite!.Name);

        s.Ui.LoadingText!.Color = Color.White;
        s.Ui.LoadingProgress!.Color = Color.White;
        var picture = s.Ui.SplashScreen.Sprite;
        SplashUi.DisplaySplashPack(new SplashPack());
        s.Frame();
        s.Frame();
        Assert.Equal(Color.Black, s.Ui.LoadingText.Color);
        Assert.Equal(Color.Black, s.Ui.LoadingProgress.Color);
        Assert.Same(picture, s.Ui.SplashScreen.Sprite);
    }

    [Fact]
    public void Bad_arguments_and_missing_references_log_their_lines()
    {
        using var s = new LoaderScene();
        CancellationTokenSource? stop = null;
        SplashUi.PickSplashAndStartSlideshow(null, ref stop);
        SplashUi.DisplaySplashPack(null);
        var noFader = s.Ui.Fader;
        s.Ui.Fader = null;
        var fade = Start(s, () => SplashUi.SetSplashVisibilityWithFading(true, 1f));
        s.Ui.Fader = noFader;
        s.Ui.SplashScreen = null;
        SplashUi.SetSplashImage(Picture("x"));
        s.Frame();

        Assert.True(fade.IsCompletedSuccessfully);
        Assert.Equal(["SplashUi: Invalid image", "SplashUi: invalid param", "SplashUi: No UI Fader reference.", "SplashUi: No splash image reference"], s.Errors);
    }
}
