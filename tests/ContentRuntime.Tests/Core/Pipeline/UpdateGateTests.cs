/*
 * Tests the ways an update ends without new content: a lock file, a player that is too old, an
 * unreachable server, no backend, and downloads that fail verification. A test usually publishes
 * bundles to its own site through Serve, installs older bundles on a Device, creates the runtime
 * against the site's address and runs Update. It then compares the response, the failure events,
 * the reported errors and the files left on the device. The server comes from the class fixture
 * and is shared, so requests are counted per site folder.
 */
using Morvane.Platform.Logging;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Tests.ServerIntegration;
using Vrt.Halvesta.Tests.Storage;
using Vrt.Halvesta.Tests.Ui;

namespace Vrt.Halvesta.Tests.Core.Pipeline;

/// <summary>What stops an update before or while it downloads: lock file, old player, no server, files that fail verification.</summary>
public sealed class UpdateGateTests(ContentServerFixture server) : IClassFixture<ContentServerFixture>
{
    /// <summary>
    /// Stamp of the installed release. Finding it again in the device manifest after an update
    /// shows that the server's manifest was not recorded.
    /// </summary>
    private const string Older = "01/01/2026 10:00:00";

    /// <summary>
    /// The edit runs once both bundles are in and before Serve writes the site, so a test can break
    /// one manifest field while the bundle bytes stay intact. Index 1 of the manifest's bundles is
    /// trains.bundle, the second one added.
    /// </summary>
    private static PublishedContent Content(Action<PublishedContent>? edit = null)
    {
        var content = new PublishedContent();
        content.AddBundle("world.bundle", PublishedContent.RandomBytes(120_000, 51));
        content.AddBundle("trains.bundle", PublishedContent.RandomBytes(30_000, 52));
        edit?.Invoke(content);
        return content;
    }

    /// <summary>
    /// Uses the same bundle names as Content but other sizes and seeds, so both files count as
    /// changed, and a test can tell by the bytes whether the old file survived.
    /// </summary>
    private static PublishedContent OldContent()
    {
        var old = new PublishedContent(Older);
        old.AddBundle("world.bundle", PublishedContent.RandomBytes(100_000, 61));
        old.AddBundle("trains.bundle", PublishedContent.RandomBytes(20_000, 62));
        return old;
    }

    /// <summary>
    /// Publishes into a new site folder for the calling test. The platform becomes the file name
    /// prefix, as in "Android_trains.bundle", so it has to match the device's platform.
    /// </summary>
    private (string Folder, string Address) Serve(PublishedContent content, string platform = "Android")
    {
        ServerAvailability.Require(server.MissingReason);
        var site = server.NewSite();
        content.WriteFlat(site.Folder, platform);
        return (site.Folder, site.Address);
    }

    /// <summary>
    /// Counts the requests for one published file. The site's folder name keeps out other tests on
    /// the shared server, and the underscore ties the match to the platform prefix, so
    /// "trains.bundle" finds "Android_trains.bundle".
    /// </summary>
    private long Downloads(string site, string file) =>
        server.Requests("/" + Path.GetFileName(site) + "/").Count(r => r.Path.EndsWith("_" + file, StringComparison.Ordinal));

    [Fact]
    public void A_lock_file_at_the_start_leaves_complete_old_content_to_start_without_an_alert()
    {
        using var s = new LoaderScene();
        // The device runs on the scene's engine, so it is declared second and therefore disposed
        // first.
        using var device = new Device(s.T);
        var (folder, address) = Serve(Content(), device.Platform);
        File.WriteAllText(Path.Combine(folder, device.Platform + "_qel.lockfile"), "uploading");
        var old = OldContent();
        device.Install(old);
        device.Create(Device.Parameters(address, headless: false));

        var response = device.Update();
        // An alert needs frames to show up. The exit alert test below sees its alert after the
        // same two frames, so the alert being inactive here is not just a matter of looking too
        // early.
        s.Frame();
        s.Frame();

        // The first value tells whether the update was applied, the second whether the game may
        // start. The failure event carries the second one.
        Assert.Equal(new RuntimePatcherResponse(false, true), response);
        Assert.Equal([true], device.FailedEvents);
        Assert.False(s.Ui.AlertPanel!.ActiveSelf);
        Assert.False(s.T.Engine.Application.QuitRequested);
        Assert.Equal(old.Final["world.bundle"], device.Read("world.bundle"));
        Assert.Equal(Older, device.Manifest()!.LastModifiedTime);
    }

    /// <summary>
    /// The last column is the error expected in the log. It is null for a forced quit with a
    /// screen, because there the alert carries the message.
    /// </summary>
    public static TheoryData<bool, bool, string?> VersionCases => new()
    {
        // force quit, headless, error reported
        { true, true, "QEL Runtime Core: You have an older version of the game. Before you can continue playing you must download a newer version executable!" },
        { true, false, null },
        { false, true, "QEL Runtime Core: Obsolete player version. Can not continue patching" },
        { false, false, "QEL Runtime Core: Obsolete player version. Can not continue patching" },
    };

    [Theory]
    [MemberData(nameof(VersionCases))]
    public void An_older_player_never_updates_and_quits_only_when_the_server_says_so(bool forceQuit, bool headless, string? reported)
    {
        var (_, address) = Serve(Content(c =>
        {
            c.Manifest.EnforceMinimumPlayerVersionBeforeUpdate = true;
            // The player below is version 1.5, so a minimum of 1.6 makes it too old.
            c.Manifest.EnforcedMinimumVersion = 1.6f;
            c.Manifest.ForceQuitGameIfOlderVersion = forceQuit;
        }));
        using var device = new Device(version: "1.5");
        var old = OldContent();
        device.Install(old);
        device.Create(Device.Parameters(address, headless));

        var response = device.Update();

        // Quitting after the alert is the one way out that does not let the old content start.
        var quits = forceQuit && !headless;
        // With forceQuit true and headless false, quits is true: the response is (false, false), a
        // quit is requested and no failure event is raised. The other three rows give (false,
        // true), no quit and one event with true.
        Assert.Equal(new RuntimePatcherResponse(false, !quits), response);
        Assert.Equal(quits, device.T.Engine.Application.QuitRequested);
        Assert.Equal(quits ? [] : [true], device.FailedEvents);
        Assert.Equal(reported is null ? [] : [reported], device.Reported());
        Assert.Equal(old.Final["world.bundle"], device.Read("world.bundle"));
        Assert.Equal(Older, device.Manifest()!.LastModifiedTime);
    }

    [Fact]
    public void The_version_gate_needs_a_strictly_older_player()
    {
        var (_, address) = Serve(Content(c =>
        {
            c.Manifest.EnforceMinimumPlayerVersionBeforeUpdate = true;
            // Equal to the player's version. 1.5 has an exact binary form, so rounding cannot tip
            // the comparison, and the update goes through although a forced quit is configured.
            c.Manifest.EnforcedMinimumVersion = 1.5f;
            c.Manifest.ForceQuitGameIfOlderVersion = true;
        }));
        using var device = new Device(version: "1.5");
        device.Create(Device.Parameters(address));

        Assert.Equal(new RuntimePatcherResponse(true, true), device.Update());
    }

    [Fact]
    public void Without_network_or_local_content_a_headless_run_raises_from_the_failure_handler()
    {
        using var device = new Device();
        // Points at a loopback port where the test starts no server. Serve is not used, so this
        // test does not go through the server availability check either.
        device.Create(Device.Parameters("127.0.0.1:" + LoopbackPorts.Free()));

        var response = device.Update();
        // Update returns a normal response even here. The failure handler's exception is looked
        // for in the engine's log after two frames, not caught from the call.
        device.T.Frames(2);

        Assert.Equal(new RuntimePatcherResponse(false, false), response);
        Assert.Contains("QEL Runtime Core: No local and remote manifests. Game can not start.", device.Errors);
        Assert.Contains(device.T.Log.Entries, e => e.Level == LogLevel.Exception && e.Exception?.Message == "QEL Runtime Core: No remote and local bundle data! Game can not load!");
        Assert.Equal([false], device.FailedEvents);
    }

    [Fact]
    public void Without_network_or_local_content_the_player_sees_the_exit_alert_and_the_game_quits_once_it_is_pressed()
    {
        using var s = new LoaderScene();
        using var device = new Device(s.T);
        device.Create(Device.Parameters("127.0.0.1:" + LoopbackPorts.Free(), headless: false));

        var response = device.Update();
        s.Frame();
        s.Frame();

        Assert.Equal(new RuntimePatcherResponse(false, false), response);
        Assert.Contains("QEL Runtime Core: No local and remote manifests. Game can not start.", device.Errors);
        Assert.True(s.Ui.AlertPanel!.ActiveSelf);
        Assert.Equal("No remote and local bundle data! Game can not load!", s.Ui.Message!.Text);
        Assert.Equal("Exit", s.Ui.DismissButton!.Caption!.Text);
        // Checked before the press, to show that the alert alone does not end the game and that
        // the button does.
        Assert.False(s.T.Engine.Application.QuitRequested);

        s.Press(s.Ui.DismissButton);

        Assert.True(s.T.Engine.Application.QuitRequested);
    }

    [Fact]
    public void A_bundle_whose_signature_fails_is_not_fetched_again()
    {
        // A well-formed signature over other bytes, so the download itself is intact and just the
        // signature check can reject it.
        var (folder, address) = Serve(Content(c => c.Manifest.Bundles![1].DigitalSignatureBase64 = TestKeys.Sign([1, 2, 3])));
        using var device = new Device();
        var old = OldContent();
        device.Install(old);
        device.Create(Device.Parameters(address));

        var response = device.Update();

        Assert.Equal(new RuntimePatcherResponse(false, true), response);
        Assert.Equal(["QEL Runtime Core: Failed to download asset bundle <TRAINS.BUNDLE>. Conditions not eligible for redownload"], device.Reported());
        // One request means no second try: a wrong signature ends the attempts at once, unlike the
        // wrong checksum in the next test.
        Assert.Equal(1, Downloads(folder, "trains.bundle"));
        Assert.DoesNotContain(device.Errors, e => e.StartsWith("QEL Runtime Core: Re fetching", StringComparison.Ordinal));
        Assert.Equal(old.Final["trains.bundle"], device.Read("trains.bundle"));
    }

    [Fact]
    public void A_bundle_whose_checksum_keeps_failing_is_fetched_twice_more_then_given_up_leaving_the_old_file()
    {
        // The checksum belongs to other bytes while the served file stays the same, so each fetch
        // fails in the same way and the retries run out.
        var (folder, address) = Serve(Content(c => c.Manifest.Bundles![1].ErrorDetectionChecksum = TestKeys.Checksum([1, 2, 3])));
        using var device = new Device();
        var old = OldContent();
        device.Install(old);
        device.Create(Device.Parameters(address));

        var response = device.Update();

        Assert.Equal(new RuntimePatcherResponse(false, true), response);
        Assert.Equal(["QEL Runtime Core: Gave up after 2 attempts. Failed to download asset bundle <TRAINS.BUNDLE>"], device.Reported());
        // One first download plus the two re-fetches that the error text calls attempts.
        Assert.Equal(3, Downloads(folder, "trains.bundle"));
        Assert.Equal(2, device.Errors.Count(e => e == "QEL Runtime Core: Re fetching bundle with name <trains.bundle>..."));
        Assert.Equal(old.Final["trains.bundle"], device.Read("trains.bundle"));
        // Giving up must also clear the partial download from the staging folder, while the old
        // installed file stays readable.
        Assert.False(File.Exists(Path.Combine(device.StagedDir, "trains.bundle.tmp")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_backend_set_up_a_headless_update_raises_and_an_interactive_one_quits(bool headless)
    {
        using var device = new Device();
        var parameters = Device.Parameters(string.Empty, headless);
        device.Create(parameters);

        // Headless, the error leaves Update as an exception and no quit is requested. With a
        // screen, Update returns (false, false) and requests the quit instead.
        if (headless)
        {
            var error = Assert.Throws<InvalidOperationException>(() => device.Update());
            Assert.Equal("QEL Runtime Core: The selected patching module backend is not properly setup. The game can not run.", error.Message);
            Assert.False(device.T.Engine.Application.QuitRequested);
        }
        else
        {
            Assert.Equal(new RuntimePatcherResponse(false, false), device.Update());
            Assert.True(device.T.Engine.Application.QuitRequested);
        }

        // Holds for both modes: the run ends before any failure event is raised or any file is
        // written to the device.
        Assert.Empty(device.FailedEvents);
        Assert.Empty(device.FileNames());
    }

    [Fact]
    public void A_server_sending_more_than_the_manifest_says_is_cut_off_and_counted_as_a_failed_download()
    {
        var content = Content();
        var (folder, address) = Serve(content);
        // Appended after publishing, so the manifest still says 30,000 bytes while the server
        // sends 1,048,576 more.
        File.AppendAllText(Path.Combine(folder, "Android_trains.bundle"), new string('x', 1 << 20));
        using var device = new Device();
        device.Install(OldContent());
        device.Create(Device.Parameters(address));

        var response = device.Update();

        Assert.Equal(new RuntimePatcherResponse(false, true), response);
        // Three lines for three tries, the first download and two re-fetches: exceeding the
        // expected size uses up retries just as a bad checksum does.
        Assert.Equal(3, device.Errors.Count(e => e == "FileStreamHandler: The file <trains> goes on past its expected size of 30000 bytes. Not written."));
        Assert.Equal(["QEL Runtime Core: Gave up after 2 attempts. Failed to download asset bundle <TRAINS.BUNDLE>"], device.Reported());
        Assert.False(File.Exists(Path.Combine(device.StagedDir, "trains.bundle.tmp")));
    }
}
