/*
 * Drives an update with the loader's UI present and checks that a failure is shown to the player
 * before the update ends. The device starts with an old release installed, and the server offers a
 * newer one carrying one of three faults. The update is started without waiting for it, frames run
 * until the alert is up, and only the button press lets it finish. The old bundle must still be in
 * place afterwards.
 */
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Tests.ServerIntegration;
using Vrt.Halvesta.Tests.Storage;
using Vrt.Halvesta.Tests.Ui;

namespace Vrt.Halvesta.Tests.Core.Pipeline;

/// <summary>The alerts an update shows the player before it gives up: each waits for its button, then the old content starts.</summary>
public sealed class UpdateAlertTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    /// <summary>
    /// Serves as both the installed bundle and the base of the new chain, so unless a fault changes
    /// the base hash, the device already holds the base that the new patch needs.
    /// </summary>
    private static readonly byte[] s_base = PublishedContent.RandomBytes(40_000, 111);

    public static TheoryData<string, string, string> Cases => new()
    {
        // what the server does wrong, the alert, its button
        { "old player", "You have an older version of the game. Before you can patch local game data you must manually update to a newer game executable!", "Continue" },
        { "bad checksum", "Failed to download an asset bundle, possibly due to checksum mismatch. Game might not start or work properly...", "Dismiss" },
        { "bad patch", "Failed to patch asset bundle TRAINS.BUNDLE due to invalid patch data. Game might not start or work properly...", "Dismiss" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_alert_waits_for_its_button_and_the_old_content_then_starts(string fault, string message, string button)
    {
        ServerAvailability.Require(server.MissingReason);
        var old = new PublishedContent("01/01/2026 10:00:00", deltaPatching: true);
        old.AddChain("trains.bundle", s_base);
        var content = new PublishedContent(deltaPatching: true);
        // Two versions make exactly one patch, which is the DeltaPatches[0] altered below. The
        // faults must be applied before WriteFlat writes the manifest.
        var entry = content.AddChain("trains.bundle", s_base, PublishedContent.Edited(s_base, 112));
        switch (fault)
        {
            case "old player":
                content.Manifest.EnforceMinimumPlayerVersionBeforeUpdate = true;
                // Higher than the 1.5 that the scene's player reports.
                content.Manifest.EnforcedMinimumVersion = 9f;
                break;
            case "bad checksum":
                // A new base: the download is checked against the base's checksum.
                entry.PatchData!.BaseBundleContentHash = "another base";
                entry.PatchData.BaseBundleErrorDetectionChecksum = TestKeys.Checksum([1, 2, 3]);
                break;
            default:
                // The edited version is 40,000 + 100 = 40,100 bytes long, so the manifest now
                // promises 40,101 and the patched result cannot match it.
                entry.PatchData!.DeltaPatches![0].BundleSize += 1;
                break;
        }

        using var s = new LoaderScene(version: "1.5");
        // The device borrows the scene's engine, so disposing it leaves the engine for the scene
        // to dispose.
        using var device = new Device(s.T);
        var site = server.NewSite();
        content.WriteFlat(site.Folder, device.Platform);
        device.Install(old);
        device.Create(Device.Parameters(site.Address, headless: false));

        // Device.Update would run until the pipeline ends, which cannot happen before the button
        // is pressed, so the task is started here and kept.
        var update = s.T.Engine.Start(() => device.Runtime!.CheckForAndApplyUpdatesAsync());
        s.T.Run(async () =>
        {
            // Also stops when the update completes, so an update that shows no alert fails the
            // assertions below instead of looping forever.
            while (!s.Ui.AlertPanel!.ActiveSelf && !update.IsCompleted)
            {
                await s.T.Engine.Scheduler.NextFrame();
            }

            return true;
        }, maxFrames: 0);

        Assert.True(s.Ui.AlertPanel!.ActiveSelf);
        Assert.Equal(message, s.Ui.Message!.Text);
        Assert.Equal(button, s.Ui.DismissButton!.Caption!.Text);
        Assert.False(update.IsCompleted);

        s.Press(s.Ui.DismissButton);
        s.T.Run(() => update, maxFrames: 0);

        Assert.Equal(new RuntimePatcherResponse(false, true), await update);
        Assert.False(s.T.Engine.Application.QuitRequested);
        Assert.Equal(s_base, device.Read("trains.bundle"));
    }
}
