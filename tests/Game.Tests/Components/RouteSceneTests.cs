/*
 * Loads the "NewDelhiKanpur" scene and checks the train that is set up there, then drives whole
 * stretches of the route. A driving test lets a few frames pass, waits until DriveTime reaches the
 * first station's departure, and then works the throttle, brake and vigilance key from a callback
 * on each step. DriveSession gathers the outcome, such as stops, missed stations, penalties and
 * score, which the tests compare with the stored values, the log and the summary text.
 */
using Morvane.Driving;
using Morvane.Game.Tests.Support;
using Morvane.Platform.Railway;
using Morvane.Platform.Ui;

namespace Morvane.Game.Tests.Components;

public sealed class RouteSceneTests
{
    [Fact]
    public void The_route_loads_cleanly_with_the_chosen_train_standing_at_the_first_platform()
    {
        using var host = new GameHost();
        // 3 is the WDP-4 with LHB coaches, in the same numbering that the menu stores.
        host.Engine.KeyValues.SetInt("train", 3);
        host.Load("NewDelhiKanpur");
        host.Frames(2);

        Assert.Empty(host.Problems);
        // Trains run by AiTrain have a LocomotiveController as well, so they are filtered out
        // before exactly one is demanded.
        var loco = Assert.Single(host.Engine.FindObjectsOfType<LocomotiveController>(), l => !Morvane.Operation.AiTrain.Drives(l));
        Assert.Equal("WDP-4 with LHB coaches", loco.Transform.Parent!.GameObject.Name);
        var stations = host.Component<RouteStations>("Route");
        var first = stations.Stations[0];
        Assert.InRange(loco.FrontDistance, first.PlatformStart, first.PlatformEnd);
        // More than 50 m of track must remain beyond the last platform.
        Assert.True(stations.Stations[^1].PlatformEnd < stations.Route!.Length - 50, $"the last platform ends at {stations.Stations[^1].PlatformEnd} of {stations.Route.Length} m");

        // The chosen train runs the scene's twelve-coach rake, each vehicle with its class's figures.
        Assert.Equal(12, loco.Wagons.Count);
        // The locomotive's mass plus twelve coaches, so a vehicle that falls back on other figures
        // shows up in the sum.
        Assert.Equal(RollingStock.Wdp4.MassTonnes + (12 * RollingStock.LhbCoach.MassTonnes), loco.Dynamics.MassTonnes, 1e-3);
        Assert.All(loco.Wagons, w => Assert.Equal("LHB coach", w.ClassName));
        // The whole train has to fit along the platform, or it could not stand there.
        Assert.True(loco.TrainLength < first.PlatformLength, $"{loco.TrainLength} m of train at a {first.PlatformLength} m platform");
    }

    [Fact]
    public void With_no_train_chosen_the_routes_own_train_runs_with_the_routes_rake()
    {
        using var host = new GameHost();
        host.Load("NewDelhiKanpur");
        host.Frames(2);

        var loco = host.Object("WAP-4 with ICF coaches").GetComponentInChildren<LocomotiveController>()!;
        Assert.True(loco.GameObject.ActiveInHierarchy);
        Assert.Equal(12, loco.RakeLength);
        Assert.Equal(12, loco.Wagons.Count);
        // Index 6 is the seventh wagon, so the names prove the order of the rake as well as its
        // length.
        Assert.Equal(["Coach 7", "Coach 12"], new[] { loco.Wagons[6].GameObject.Name, loco.Wagons[^1].GameObject.Name });
    }
}

public sealed class DriveTests
{
    /// <summary>
    /// A driver: full power up to a little under the line speed, then brakes hard enough for
    /// the distance left to the platform's far end. Coarse, as a player would drive.
    /// </summary>
    internal static void DriveToNextStop(GameHost host, DriveSession drive, Func<bool> stopped, Action? eachFrame = null)
    {
        var loco = drive.Locomotive!;
        var stations = host.Component<RouteStations>("Route");
        // Chosen once, before moving off: the first platform that begins ahead of the train's
        // front. Looking again on the way would skip to the following station as soon as the front
        // entered this platform. First throws if no platform lies ahead.
        var target = stations.Stations.First(s => s.PlatformStart > loco.FrontDistance);
        host.StepWhile(() => drive.DriveTime < stations.Stations[0].Departure);
        var frames = 0;
        host.StepWhile(() => !stopped(), () =>
        {
            // A touch on the vigilance key now and then, as an attentive driver gives.
            if (++frames % 1000 == 0)
            {
                // Down for one step in a thousand and released on the next, so that each touch is
                // a new press and not a held key.
                host.Input.PressKey(Morvane.Platform.Input.Key.V);
            }
            else
            {
                host.Input.ReleaseKey(Morvane.Platform.Input.Key.V);
            }

            // From km/h to m/s: 72 becomes 20.
            var v = loco.Speed / 3.6f;
            // Aims 15 m short of the platform's far end, as a margin for coarse braking.
            var left = target.PlatformEnd - 15 - loco.FrontDistance;
            var limit = stations.LimitsAt(loco.FrontDistance).Current!.Kmh;
            // The steady deceleration that stops the train in the distance left, v² / 2d. At 20
            // m/s with 400 m to go it is 400 / 800 = 0.5, which is over 0.35 but not over 0.6, so
            // brake step 5 is used. Past the aiming point 9 stands in, which avoids dividing by
            // zero or a negative distance and selects step 7.
            var needed = left <= 0 ? 9 : v * v / (2 * left);
            if (needed > 0.35f || left <= 0)
            {
                loco.SetThrottle(0);
                loco.SetBrake(needed > 0.6f ? 7 : 5);
            }
            else if (loco.Speed < limit - 8)
            {
                loco.SetBrake(0);
                loco.SetThrottle(8);
            }
            else
            {
                // Within 8 km/h of the limit, or above it, the train coasts. The brake is not
                // touched here, so one applied earlier stays on until the speed drops below that
                // band.
                loco.SetThrottle(0);
            }

            eachFrame?.Invoke();
        });
    }

    [Fact]
    public void Standing_along_the_next_platform_is_a_stop_and_ending_the_drive_there_pays_its_score_and_the_sounds_follow_the_speed()
    {
        using var host = new GameHost();
        host.Engine.KeyValues.SetInt("Cash", 50);
        host.Load("NewDelhiKanpur");
        host.Frames(3);
        var drive = host.Component<DriveSession>("Drive");
        var engine = host.Object("WAP-4 with ICF coaches").GetComponentInChildren<Morvane.Platform.Audio.AudioSource>()!;
        Assert.Equal("engine_0", engine.Clip!.Name);
        Assert.StartsWith("RIFF", System.Text.Encoding.ASCII.GetString(engine.Clip.Wav, 0, 4));

        var bands = new HashSet<string>();
        // The clip's name is collected on each step, because a look at the end would show only the
        // sound of the standing train.
        DriveToNextStop(host, drive, () => drive.StoppedAt.Count == 1, () => bands.Add(engine.Clip!.Name));

        Assert.Equal(["Ghaziabad"], drive.StoppedAt);
        Assert.Empty(drive.Missed);
        Assert.Contains("Stopped at Ghaziabad", host.Component<UiText>("Message").Text);
        Assert.Contains("press E to end the drive here", host.Component<UiText>("Message").Text);
        Assert.Contains("Aligarh Jn", host.Component<UiText>("Station").Text);
        // The first set must be contained in the second, so every one of the five clips has to be
        // heard on the way.
        Assert.Superset(new HashSet<string> { "engine_0", "engine_1", "engine_2", "engine_3", "engine_4" }, bands);
        Assert.InRange(drive.TopSpeed, 60, 112);
        // Stopping alone pays nothing; the money comes when the drive is ended with E.
        Assert.Equal(50, host.Engine.KeyValues.GetInt("Cash"));

        host.Input.PressKey(Morvane.Platform.Input.Key.E);
        host.Frames();
        host.Input.ReleaseKey(Morvane.Platform.Input.Key.E);
        Assert.True(drive.Finished);
        var score = drive.Score.Total;
        Assert.True(score is > 0 and <= 100, host.Component<UiText>("Summary text").Text);
        Assert.Equal(50 + score, host.Engine.KeyValues.GetInt("Cash"));
        // The score is kept twice, for the route with this train and for the route alone. In a
        // fresh store the first score is the best under both keys.
        Assert.Equal(score, host.Engine.KeyValues.GetInt(DriveSession.BestScoreKey("New Delhi To Kanpur Central", "WAP-4 with ICF coaches")));
        Assert.Equal(score, host.Engine.KeyValues.GetInt(DriveSession.BestScoreKeyPrefix + "New Delhi To Kanpur Central"));
        var summary = host.Component<UiText>("Summary text").Text;
        Assert.Contains("drive ended at Ghaziabad", summary);
        Assert.Contains($"Score: {score}", summary);
        Assert.Empty(host.Problems);
    }

    [Fact]
    public void The_horn_sounds_while_held_and_the_camera_key_cycles_the_three_views()
    {
        using var host = new GameHost();
        host.Load("NewDelhiKanpur");
        host.Frames(3);
        // The train has several audio sources, so the horn is picked by its object's name.
        var horn = host.Object("WAP-4 with ICF coaches").GetComponentsInChildren<Morvane.Platform.Audio.AudioSource>().Single(s => s.GameObject.Name == "Horn");
        var cameras = new[] { "Chase camera", "Cab camera", "Overview camera" }.Select(host.Object).ToArray();

        host.Input.HoldButton("Horn");
        host.Frames(5);
        Assert.True(horn.IsPlaying);
        host.Input.ReleaseButton("Horn");
        host.Frames();
        Assert.False(horn.IsPlaying);

        var shown = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            host.Input.PressKey(Morvane.Platform.Input.Key.C);
            host.Frames();
            host.Input.ReleaseKey(Morvane.Platform.Input.Key.C);
            // Single demands exactly one active camera after each press, so two views can never be
            // on together unnoticed.
            shown.Add(Assert.Single(cameras, c => c.ActiveSelf).Name);
        }

        // The drive starts in the chase view, so the first press gives the cab and the third comes
        // round to the chase camera again.
        Assert.Equal(["Cab camera", "Overview camera", "Chase camera"], shown);
    }

    [Fact]
    public void A_careless_run_at_full_power_is_held_to_the_limits_by_the_protection_stopped_at_red_signals_and_ends_slowly_in_the_buffer_stops()
    {
        using var host = new GameHost();
        host.Load("NewDelhiKanpur");
        host.Frames(3);
        var drive = host.Component<DriveSession>("Drive");
        var loco = drive.Locomotive!;
        var stations = host.Component<RouteStations>("Route");
        host.StepWhile(() => drive.DriveTime < stations.Stations[0].Departure);
        var frames = 0;
        // The largest excess over the limit so far, in km/h.
        var overLimitBy = 0f;
        Action flatOut = () =>
        {
            // Full power always, and a touch on the vigilance key now and then.
            loco.SetThrottle(8);
            if (++frames % 1000 == 0)
            {
                host.Input.PressKey(Morvane.Platform.Input.Key.V);
            }
            else
            {
                host.Input.ReleaseKey(Morvane.Platform.Input.Key.V);
            }

            // Steps without a limit in force are skipped, and so is the stretch from the last
            // platform on.
            if (drive.Referee!.LimitInForce is { } limit && loco.FrontDistance < stations.Stations[^1].PlatformStart)
            {
                overLimitBy = Math.Max(overLimitBy, loco.Speed - limit.Kmh);
            }
        };
        // The run is split at a DriveTime of 500 but goes on with the same callback, so frames and
        // overLimitBy carry over into the second part.
        host.StepWhile(() => !drive.Finished && drive.DriveTime < 500, flatOut);
        host.StepWhile(() => !drive.Finished, flatOut);

        Assert.Contains("Ghaziabad", drive.Missed);
        Assert.NotEmpty(drive.Protection.PassedAtRed);
        // The front must have reached the buffer stop and come to rest within the distance the
        // buffers can give.
        Assert.InRange(loco.FrontDistance, loco.Dynamics.BufferStopAt!.Value, loco.Dynamics.BufferStopAt.Value + TrainDynamics.BufferTravel);
        Assert.False(loco.AtRouteEnd);
        // Full power has to carry the train at least 8 km/h over a limit, while the protection
        // keeps it from going more than 12 over.
        Assert.InRange(overLimitBy, 8, 12);
        Assert.True(drive.Protection.OverspeedBrakings >= 1, $"{drive.Protection.OverspeedBrakings} overspeed brakings");
        Assert.True(drive.LimitsExceeded >= 1, $"{drive.LimitsExceeded} limits exceeded");
        Assert.Contains(drive.Score.Penalties, p => p.Reason == "ran into the buffer stops");
        var hit = Assert.Single(host.Lines(Morvane.Platform.Logging.LogLevel.Info), l => l.StartsWith("Drive: ran into the buffer stops at "));
        // The number is the last word but one of the log line. It is parsed with the invariant
        // culture, so a decimal comma in the machine's settings does not matter.
        Assert.InRange(float.Parse(hit.Split(' ')[^2], System.Globalization.CultureInfo.InvariantCulture), 1, 20);
        Assert.Equal(0, drive.Score.Total);
        Assert.True(host.Object("Summary").ActiveSelf);
        var summary = host.Component<UiText>("Summary text").Text;
        Assert.Contains("Stations stopped at: ", summary);
        Assert.Contains($"Speed limits exceeded: {drive.LimitsExceeded}", summary);
        Assert.Contains("ran through", summary);
        Assert.Contains("× signal passed at red (-", summary);
        Assert.Contains("Score: 0", summary);
    }
}
