/*
 * Tests what happens in the middle of a run: damaged downloads that use up a shared number of
 * re-fetches, a lock file that appears between bundles, and the progress screen during a re-fetch.
 * Start publishes three bundles and wraps the real HTTP handler in a ScriptedHandler, on which a
 * test sets the damage or the moment of the lock before it updates. Headless tests call Update and
 * look at the outcome. Tests with a screen start the update as a task and drive frames beside it.
 */
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.PatchesServerIntegration;
using Vrt.Halvesta.PatchesServerIntegration.ServerHandlers;
using Vrt.Halvesta.Tests.ServerIntegration;
using Vrt.Halvesta.Tests.Ui;

namespace Vrt.Halvesta.Tests.Core.Pipeline;

/// <summary>Re-fetches shared by the whole run, and a lock file that appears while bundles download.</summary>
public sealed class UpdateRetryTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    /// <summary>
    /// The error the failure handler raises when there is nothing to start on. It follows the
    /// actual cause in the reported errors, so the order of the two matters in the assertions.
    /// </summary>
    private const string NoContent = "QEL Runtime Core: No remote and local bundle data! Game can not load!";

    /// <summary>
    /// Bundles are processed in this order, which lets a test say which of them are finished when
    /// the lock file appears.
    /// </summary>
    private static PublishedContent Content()
    {
        var content = new PublishedContent();
        content.AddBundle("a.bundle", PublishedContent.RandomBytes(40_000, 71));
        content.AddBundle("b.bundle", PublishedContent.RandomBytes(50_000, 72));
        content.AddBundle("c.bundle", PublishedContent.RandomBytes(60_000, 73));
        return content;
    }

    /// <summary>
    /// A test with a screen passes a device built on its scene; otherwise a new one is made. The
    /// handler is substituted before the runtime is created and has to stay so until the update is
    /// over, so the caller disposes the scope as well as the device.
    /// </summary>
    private (PublishedContent Content, Device Device, ScriptedHandler Handler, IDisposable Scope) Start(Device? device = null, bool headless = true)
    {
        ServerAvailability.Require(server.MissingReason);
        device ??= new Device();
        var content = Content();
        var site = server.NewSite();
        content.WriteFlat(site.Folder, device.Platform);
        var handler = new ScriptedHandler(new HttpServerHandler());
        var scope = PatchesServerHandlerFactory.Substitute(handler);
        device.Create(Device.Parameters(site.Address, headless));
        return (content, device, handler, scope);
    }

    /// <summary>
    /// The sum of both columns decides, not the count per bundle: 1 + 1 still succeeds, while 2 + 1
    /// fails although neither bundle used more than two re-fetches.
    /// </summary>
    public static TheoryData<int, int, bool> RetryCases => new()
    {
        // damaged downloads of a.bundle, of c.bundle -> update succeeds
        { 2, 0, true },
        { 1, 1, true },
        { 0, 2, true },
        { 2, 1, false },
        { 0, 3, false },
    };

    [Theory]
    [MemberData(nameof(RetryCases))]
    public void Two_re_fetches_are_shared_by_every_bundle_of_a_run(int damagedA, int damagedC, bool succeeds)
    {
        var (content, device, handler, scope) = Start();
        using var _ = device;
        using var _s = scope;
        handler.DamagedDownloads["a.bundle"] = damagedA;
        handler.DamagedDownloads["c.bundle"] = damagedC;

        var response = device.Update();

        // Both values are equal because the device starts empty: if the update fails, there is no
        // old content to start with.
        Assert.Equal(new RuntimePatcherResponse(succeeds, false || succeeds), response);
        // Three damaged downloads still give just two re-fetches, as the third failure ends the
        // run.
        Assert.Equal(Math.Min(damagedA + damagedC, 2), device.Errors.Count(e => e.StartsWith("QEL Runtime Core: Re fetching bundle with name <", StringComparison.Ordinal)));
        if (succeeds)
        {
            device.AssertUpToDateWith(content);
        }
        else
        {
            // A first install has nothing to start on: headless, the failure handler raises next.
            var reported = device.Reported();
            Assert.Equal(2, reported.Length);
            Assert.StartsWith("QEL Runtime Core: Gave up after 2 attempts. Failed to download asset bundle <", reported[0], StringComparison.Ordinal);
            Assert.Equal(NoContent, reported[1]);

            // What was finished stays staged and recorded for the next run; nothing half-written
            // is left, and nothing is installed.
            Assert.Empty(device.FileNames());
            Assert.DoesNotContain(device.StagedFileNames(), f => f.EndsWith(".tmp", StringComparison.Ordinal));
            Assert.NotEmpty(device.StagedFinished());
            // The record of finished bundles and the files in the staging folder must agree
            // exactly, or the next run would trust a missing file or overlook a finished one.
            Assert.Equal(device.StagedFinished(), device.StagedFileNames());
        }

        // The lock file is asked before every plan entry, retries included.
        var bundleAsks = handler.Asked.Count(n => n.EndsWith(".bundle", StringComparison.Ordinal));
        // The extra probe is the one at the start of the update. With one damaged download each
        // for a and c, there are 3 + 2 = 5 bundle requests and so 6 probes.
        Assert.Equal(1 + bundleAsks, handler.LockProbes);
    }

    [Fact]
    public void A_lock_file_that_appears_during_the_loop_stops_the_update_headless()
    {
        var (_, device, handler, scope) = Start();
        using var _ = device;
        using var _s = scope;
        // The lock shows up once a.bundle and b.bundle are down, so the probe before c.bundle
        // stops the run and the two finished bundles stay staged.
        handler.LockAfterDownloads = 2;

        var response = device.Update();

        Assert.Equal(new RuntimePatcherResponse(false, false), response);
        Assert.Equal(["QEL Runtime Core: New content is being deployed on the patching server. Please try again later!", NoContent], device.Reported());
        Assert.Equal(["a.bundle", "b.bundle"], device.StagedFinished());
        Assert.Equal(["a.bundle", "b.bundle"], device.StagedFileNames());
        Assert.Empty(device.FileNames());
    }

    [Fact]
    public async Task A_lock_file_that_appears_during_the_loop_shows_its_alert_and_quits()
    {
        using var s = new LoaderScene();
        var (_, device, handler, scope) = Start(new Device(s.T), headless: false);
        using var _ = device;
        using var _s = scope;
        handler.LockAfterDownloads = 1;

        // The update waits for the alert's button, so it has to run as a task while the test moves
        // the frames and presses. A blocking call would never get to the press.
        var update = s.T.Engine.Start(() => device.Runtime!.CheckForAndApplyUpdatesAsync());
        s.T.Run(async () =>
        {
            while (!s.Ui.AlertPanel!.ActiveSelf)
            {
                await s.T.Engine.Scheduler.NextFrame();
            }

            return true;
        }, maxFrames: 0);

        Assert.Equal("New content is being deployed on the patching server. Please try again later!", s.Ui.Message!.Text);
        Assert.Equal("Quit", s.Ui.DismissButton!.Caption!.Text);
        // Still running until the button is pressed; the press then completes it and requests the
        // quit.
        Assert.False(update.IsCompleted);

        s.Press(s.Ui.DismissButton);

        Assert.True(update.IsCompletedSuccessfully);
        Assert.Equal(new RuntimePatcherResponse(false, false), await update);
        Assert.True(s.T.Engine.Application.QuitRequested);
        // Quitting through this alert raises no failure event, while the finished a.bundle stays
        // staged and nothing is installed.
        Assert.Empty(device.FailedEvents);
        Assert.Equal(["a.bundle"], device.StagedFileNames());
        Assert.Empty(device.FileNames());
    }

    [Fact]
    public async Task The_progress_screen_fills_to_100_percent_and_never_shows_more_or_not_a_number_even_when_a_download_is_fetched_again()
    {
        using var s = new LoaderScene();
        var (_, device, handler, scope) = Start(new Device(s.T), headless: false);
        using var _ = device;
        using var _s = scope;
        // The plan covers 150,000 bytes, but b.bundle with its 50,000 is fetched twice. Counted
        // without a limit, that would reach 200,000 of 150,000 and show 133 %.
        handler.DamagedDownloads["b.bundle"] = 1;
        var shown = new List<(float Fill, string Text)>();

        var update = s.T.Engine.Start(() => device.Runtime!.CheckForAndApplyUpdatesAsync());
        s.T.Run(async () =>
        {
            // Takes a sample of the bar and the text on each frame until the update ends, so a
            // wrong value in between is caught too and not just a wrong final one.
            while (!update.IsCompleted)
            {
                await s.T.Engine.Scheduler.NextFrame();
                shown.Add((s.Ui.LoadingBar!.FillAmount, s.Ui.LoadingProgress!.Text ?? string.Empty));
            }

            // The last screen update lands on the frame after the update's last report.
            await s.T.Engine.Scheduler.NextFrame();
            await s.T.Engine.Scheduler.NextFrame();
            shown.Add((s.Ui.LoadingBar!.FillAmount, s.Ui.LoadingProgress!.Text ?? string.Empty));
            return true;
        }, maxFrames: 0);

        Assert.Equal(new RuntimePatcherResponse(true, true), await update);
        Assert.All(shown, f => Assert.InRange(f.Fill, 0f, 1f));
        Assert.DoesNotContain(shown, f => f.Text.Contains("NaN", StringComparison.Ordinal));
        // Looks at texts ending in " %" and skips other messages. Cutting the last two characters
        // turns "100 %" into "100", and int.Parse fails if anything but a whole number is left.
        Assert.All(shown.Where(f => f.Text.EndsWith(" %", StringComparison.Ordinal)), f => Assert.InRange(int.Parse(f.Text[..^2], System.Globalization.CultureInfo.InvariantCulture), 0, 100));
        Assert.Equal((1f, "100 %"), shown[^1]);
    }
}
