/*
 * Checks the static setters of QelUi against the elements of the loader scene. A setter's effect
 * on the screen waits for the next frame, so a test calls it, steps a frame and then reads the
 * element or the error log. The progress interval is the exception and changes at once. QelUi
 * keeps its state in statics, which LoaderScene resets when it is created and disposed; tests
 * without a scene reset it themselves.
 */
using Morvane.Platform.Assets;
using Morvane.Platform.Rendering;
using Morvane.Platform.Ui;
using Vrt.Halvesta.Core.Ui;

namespace Vrt.Halvesta.Tests.Ui;

public sealed class QelUiTests
{
    private const string NoInstance = "QelUi: No singleton instance. This is probably due to the fact that the script is not attached to the proper UI object or the object is not in scene!";

    /// <summary>
    /// The fill is start + (end - start) * progress, with the bounds and the progress held to 0..1:
    /// 0.5 to 1 at 0.45 gives 0.725. Bounds of -1 and 2 act as 0 and 1, so 0.25 stays 0.25. Bounds
    /// of 1.5 and 2 both become 1 and fill the bar, without being refused as equal. Reversed bounds
    /// are accepted, and a progress that is not a number counts as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, 0.5f, "50 %")]
    [InlineData(0.5f, 1f, 0.5f, 0.75f, "75 %")]
    [InlineData(0.8f, 0.2f, 0.5f, 0.5f, "50 %")]
    [InlineData(-1f, 2f, 0.25f, 0.25f, "25 %")]
    [InlineData(1.5f, 2f, 0.3f, 1f, "100 %")]
    [InlineData(0f, 1f, 1.7f, 1f, "100 %")]
    [InlineData(0f, 1f, -0.2f, 0f, "0 %")]
    [InlineData(0f, 1f, 0.125f, 0.125f, "12 %")]
    [InlineData(0f, 1f, 0.135f, 0.135f, "14 %")]
    [InlineData(0.5f, 1f, 0.45f, 0.725f, "72 %")]
    [InlineData(0f, 1f, float.NaN, 0f, "0 %")]
    public void Progress_is_mapped_onto_the_interval_and_the_percentage_rounds_halves_to_even(float start, float end, float progress, float fill, string label)
    {
        using var s = new LoaderScene();
        QelUi.SetCustomProgressIntervals(start, end);
        QelUi.SetProgress(progress);
        s.Frame();

        // Compared to five decimals, since float arithmetic need not hit the written value
        // exactly.
        Assert.Equal(fill, s.Ui.LoadingBar!.FillAmount, 5);
        // Halves go to the even neighbour: 12.5 gives 12 and 72.5 gives 72, but 13.5 gives 14.
        Assert.Equal(label, s.Ui.LoadingProgress!.Text);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Setters_change_the_screen_on_the_next_frame_and_an_interval_set_meanwhile_applies_to_the_pending_update()
    {
        using var s = new LoaderScene();
        QelUi.SetProgress(0.5f);
        QelUi.SetProgressText("Checking for updates");
        QelUi.SetCurrentFileProcessingText("core.bundle");
        QelUi.SetDownloadingSpeedText("1 MB/s");
        // Set after the progress but before the frame. The mapping reads the interval when the
        // update is applied, so 0.5 becomes 0.5 + 0.5 * 0.5 = 0.75; the interval in force at the
        // time of the call would have given 50 %.
        QelUi.SetCustomProgressIntervals(0.5f, 1f);

        Assert.Equal(string.Empty, s.Ui.LoadingText!.Text);
        Assert.Equal(0f, s.Ui.LoadingBar!.FillAmount);
        Assert.Equal((0.5f, 1f), QelUi.ProgressIntervals);

        s.Frame();
        Assert.Equal("Checking for updates", s.Ui.LoadingText.Text);
        Assert.Equal("core.bundle", s.Ui.LoadingDetails!.Text);
        Assert.Equal("1 MB/s", s.Ui.DowloadingSpeed!.Text);
        Assert.Equal(0.75f, s.Ui.LoadingBar.FillAmount);
        Assert.Equal("75 %", s.Ui.LoadingProgress!.Text);
    }

    [Theory]
    [InlineData(0.3f, 0.3f, "QelUi: Intervals must not be equal")]
    [InlineData(float.NaN, 0.5f, "QelUi: Intervals must be numbers")]
    [InlineData(0.5f, float.NaN, "QelUi: Intervals must be numbers")]
    public void Equal_or_unusable_bounds_are_refused_and_the_old_intervals_stay(float start, float end, string error)
    {
        using var s = new LoaderScene();
        // A non-default interval goes in first, so that keeping it can be told from falling back
        // to 0..1: half way gives 0.2 + 0.4 * 0.5 = 40 %, where the default would give 50 %.
        QelUi.SetCustomProgressIntervals(0.2f, 0.6f);
        QelUi.SetCustomProgressIntervals(start, end);
        QelUi.SetProgress(0.5f);
        s.Frame();

        Assert.Equal((0.2f, 0.6f), QelUi.ProgressIntervals);
        Assert.Equal("40 %", s.Ui.LoadingProgress!.Text);
        Assert.Equal([error], s.Errors);

        QelUi.ResetProgressIntervals();
        Assert.Equal((0f, 1f), QelUi.ProgressIntervals);
    }

    [Fact]
    public void An_empty_text_is_shown_and_an_absent_one_is_refused()
    {
        using var s = new LoaderScene();
        QelUi.SetProgressText("Loading");
        s.Frame();
        // An empty string is a valid way to clear the label, while null is an error and must not
        // disturb the pending empty text. Both calls fall before the same frame, and only one
        // error line is expected.
        QelUi.SetProgressText(string.Empty);
        QelUi.SetProgressText(null);
        s.Frame();

        Assert.Equal(string.Empty, s.Ui.LoadingText!.Text);
        Assert.Equal(["QelUi: Invalid text"], s.Errors);
    }

    [Fact]
    public void The_version_line_hides_without_a_text_and_refuses_to_show_an_empty_one()
    {
        using var s = new LoaderScene();
        QelUi.UpdatePlayerVersion(true, "Player Version 1.2.3");
        s.Frame();
        // Hiding needs no text and leaves the old one in the label. The refused call that follows
        // must not undo the hiding, or the label would come back.
        QelUi.UpdatePlayerVersion(false, null);
        QelUi.UpdatePlayerVersion(true, string.Empty);
        s.Frame();

        Assert.False(s.Ui.PlayerVersion!.GameObject.ActiveSelf);
        Assert.Equal("Player Version 1.2.3", s.Ui.PlayerVersion.Text);
        Assert.Equal(["QelUi: Invalid param"], s.Errors);
    }

    [Fact]
    public void Pictures_and_colours_go_to_their_elements_and_the_details_colour_to_the_progress_text()
    {
        using var s = new LoaderScene();
        var picture = Sprite.Of(Texture2D.Solid("level-bar", 4, 4, Color.White));
        // Kept for comparison, because the details colour setter paints LoadingText and must leave
        // LoadingDetails as it was.
        var detailsColour = s.Ui.LoadingDetails!.Color;
        // A tint is put on the bar first, so the white found afterwards proves that setting a fill
        // picture also resets the colour.
        s.Ui.LoadingBar!.Color = new Color(1, 0, 0, 0.5f);
        QelUi.SetProgressFillImage(picture);
        QelUi.SetProgressBackgroundImage(picture);
        QelUi.SetProgressDetailsTextColor(new Color(0.1f, 0.2f, 0.3f, 1));
        QelUi.SetProgressPercentTextColor(new Color(0.4f, 0.5f, 0.6f, 1));
        s.Frame();

        Assert.Same(picture, s.Ui.LoadingBar.Sprite);
        Assert.Equal(Color.White, s.Ui.LoadingBar.Color);
        Assert.Same(picture, s.Ui.LoadingBackground!.Sprite);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1), s.Ui.LoadingText!.Color);
        Assert.Equal(detailsColour, s.Ui.LoadingDetails.Color);
        Assert.Equal(new Color(0.4f, 0.5f, 0.6f, 1), s.Ui.LoadingProgress!.Color);
    }

    /// <summary>
    /// A destroyed sprite is still a non-null reference, so it tests that the setter refuses freed
    /// pictures and not just null.
    /// </summary>
    private static Sprite FreedPicture()
    {
        var picture = Sprite.Of(Texture2D.Solid("freed", 1, 1, Color.White));
        picture.Destroy();
        return picture;
    }

    /// <summary>
    /// A row holds the step that breaks the scene, the setter to call and the exact error lines
    /// expected. Rows with an empty first step leave the scene whole and pass a bad picture
    /// instead. The last two show that the bar and the percentage label are reported separately,
    /// each with its own line.
    /// </summary>
    public static TheoryData<Action<QelUi>, Action, string[]> MissingElements => new()
    {
        { ui => ui.LoadingText = null, () => QelUi.SetProgressText("a"), ["QelUi: No loading text label"] },
        { ui => ui.LoadingDetails = null, () => QelUi.SetCurrentFileProcessingText("a"), ["QelUi: No current file progress text label"] },
        { ui => ui.DowloadingSpeed = null, () => QelUi.SetDownloadingSpeedText("a"), ["QelUi: No downloading speed text label"] },
        { ui => ui.LoadingBackground = null, () => QelUi.SetProgressBackgroundImage(Sprite.Of(Texture2D.Solid("x", 1, 1, Color.White))), ["QelUi: No loading background reference"] },
        { ui => ui.LoadingBar = null, () => QelUi.SetProgressFillImage(Sprite.Of(Texture2D.Solid("x", 1, 1, Color.White))), ["QelUi: No loading fill reference"] },
        { ui => ui.LoadingText = null, () => QelUi.SetProgressDetailsTextColor(Color.White), ["QelUi: No loading details text field"] },
        { ui => ui.LoadingProgress = null, () => QelUi.SetProgressPercentTextColor(Color.White), ["QelUi: No loading percent text field"] },
        { ui => ui.PlayerVersion = null, () => QelUi.UpdatePlayerVersion(true, "v"), ["QelUi: No version text field"] },
        { _ => { }, () => QelUi.SetProgressFillImage(null), ["QelUi: Invalid image"] },
        { _ => { }, () => QelUi.SetProgressBackgroundImage(FreedPicture()), ["QelUi: Invalid image"] },
        { ui => ui.LoadingBar = null, () => QelUi.SetProgress(0.3f), ["QelUi: No loading bar image"] },
        { ui => ui.LoadingProgress = null, () => QelUi.SetProgress(0.3f), ["QelUi: No loading progress label"] },
    };

    [Theory]
    [MemberData(nameof(MissingElements))]
    public void A_missing_element_is_reported_after_the_wait_with_its_own_line(Action<QelUi> remove, Action setter, string[] expected)
    {
        using var s = new LoaderScene();
        remove(s.Ui);
        setter();
        s.Frame();
        // The whole error list is compared, so a second frame would expose a report that repeats
        // from frame to frame.
        s.Frame();

        Assert.Equal(expected, s.Errors);
    }

    [Fact]
    public void Progress_with_only_the_bar_missing_still_sets_the_percentage()
    {
        using var s = new LoaderScene();
        // The percentage comes from the progress and not from the bar's fill, so losing one
        // element must not stop the other from being updated.
        s.Ui.LoadingBar = null;
        QelUi.SetProgress(0.42f);
        s.Frame();

        Assert.Equal("42 %", s.Ui.LoadingProgress!.Text);
    }

    [Fact]
    public void Before_the_component_exists_every_setter_logs_the_singleton_line_and_nothing_happens_later()
    {
        using var t = new Support.TestEngine();
        QelUi.Reset();
        QelUi.SetProgress(0.5f);
        QelUi.SetProgressText("a");
        QelUi.SetCustomProgressIntervals(0.2f, 0.4f);
        QelUi.UpdatePlayerVersion(true, "v");
        QelUi.SetProgressDataVisibility(false);
        // These frames give any wrongly queued update the chance to run. The log must still hold
        // exactly five lines, one for each call above, and the interval must still be the default.
        t.Frames(3);

        Assert.Equal(Enumerable.Repeat(NoInstance, 5), t.Lines(Morvane.Platform.Logging.LogLevel.Error));
        Assert.Empty(t.Lines(Morvane.Platform.Logging.LogLevel.Exception));
        Assert.Equal((0f, 1f), QelUi.ProgressIntervals);
        Assert.False(QelUi.IsProgressVisible);
    }

    [Fact]
    public void Progress_visibility_switches_the_progress_elements_only()
    {
        using var s = new LoaderScene();
        QelUi.SetProgressDataVisibility(false);
        s.Frame();

        // These seven elements make up the progress display. The splash picture is checked apart,
        // since it has to stay visible behind them.
        Assert.All(new UiElement[] { s.Ui.LoadingBackground!, s.Ui.LoadingBar!, s.Ui.LoadingProgress!, s.Ui.LoadingDetails!, s.Ui.LoadingText!, s.Ui.PlayerVersion!, s.Ui.DowloadingSpeed! },
            e => Assert.False(e.GameObject.ActiveSelf));
        Assert.True(s.Ui.SplashScreen!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_interface_camera_draws_only_while_the_loader_shows_something_and_no_other_camera_is_enabled()
    {
        using var s = new LoaderScene();
        var uiCamera = s.Ui.UiCamera!.GameObject;
        Assert.False(QelUi.IsProgressVisible);
        Assert.False(uiCamera.ActiveSelf);

        SplashUi.SetSplashVisibility(true);
        s.Frame();
        Assert.True(QelUi.IsProgressVisible);
        Assert.True(uiCamera.ActiveSelf);

        // The check runs as frames are stepped, so each change here needs one before it can be
        // seen. An enabled camera elsewhere switches the interface camera off even though the
        // splash is still showing, and disabling that camera is enough to bring it back; its
        // object need not be destroyed.
        var level = s.T.CreateObject("LevelCamera").AddComponent<Camera>();
        s.Frame();
        Assert.False(uiCamera.ActiveSelf);

        level.Enabled = false;
        s.Frame();
        Assert.True(uiCamera.ActiveSelf);

        SplashUi.SetSplashVisibility(false);
        s.Frame();
        Assert.False(uiCamera.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_neither_panel_left_the_camera_check_leaves_the_interface_camera_as_it_is(bool destroyed)
    {
        using var s = new LoaderScene();
        var uiCamera = s.Ui.UiCamera!.GameObject;
        // A panel can be gone in two ways: the reference is null, or it still points to a
        // destroyed object. Both must count as missing.
        if (destroyed)
        {
            // Freed at the end of the frame.
            s.Ui.SplashPanel!.Destroy();
            s.Ui.AlertPanel!.Destroy();
        }
        else
        {
            s.Ui.SplashPanel = null;
            s.Ui.AlertPanel = null;
        }

        s.Frame();
        // Forced on only after the panels are gone. A check that took missing panels for hidden
        // ones would switch the camera off within the next frames, so finding it active shows that
        // the check left it alone.
        uiCamera.SetActive(true);
        s.Frame();
        s.Frame();

        Assert.True(uiCamera.ActiveSelf);
    }
}
