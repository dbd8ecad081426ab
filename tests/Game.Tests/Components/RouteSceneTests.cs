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
        host.Engine.KeyValues.SetInt("train", 3);
        host.Load("NewDelhiKanpur");
        host.Frames(2);

        Assert.Empty(host.Problems);
        var loco = Assert.Single(host.Engine.FindObjectsOfType<LocomotiveController>());
        Assert.Equal("WDP-4 with LHB coaches", loco.Transform.Parent!.GameObject.Name);
        var stations = host.Component<RouteStations>("Route");
        var first = stations.Stations[0];
        Assert.InRange(loco.FrontDistance, first.PlatformStart, first.PlatformEnd);
        Assert.True(stations.Stations[^1].PlatformEnd < stations.Route!.Length - 50, $"the last platform ends at {stations.Stations[^1].PlatformEnd} of {stations.Route.Length} m");

        // The chosen train runs the scene's twelve-coach rake, each vehicle with its class's figures.
        Assert.Equal(12, loco.Wagons.Count);
        Assert.Equal(RollingStock.Wdp4.MassTonnes + (12 * RollingStock.LhbCoach.MassTonnes), loco.Dynamics.MassTonnes, 1e-3);
        Assert.All(loco.Wagons, w => Assert.Equal("LHB coach", w.ClassName));
        Assert.True(loco.TrainLength < first.PlatformLength, $"{loco.TrainLength} m of train at a {first.PlatformLength} m platform");
    }

    [Fact]
    public void With_no_train_chosen_the_routes_own_train_runs_with_the_routes_rake()
    {
        using var host = new GameHost();
        host.Load("NewDelhiKanpur");
        host.Frames(2);

        var loco = Assert.Single(host.Engine.FindObjectsOfType<LocomotiveController>());
        Assert.Equal("WAP-4 with ICF coaches", loco.Transform.Parent!.GameObject.Name);
        Assert.Equal(12, loco.RakeLength);
        Assert.Equal(12, loco.Wagons.Count);
        Assert.Equal(["Coach 7", "Coach 12"], new[] { loco.Wagons[6].GameObject.Name, loco.Wagons[^1].GameObject.Name });
    }
}

public sealed class DriveTests
{
    /// <summary>
    /// A driver: full power up to a little under the line speed, then brakes hard enough for
    /// the distance left to the platform's far end. Coarse, as a player would drive.
    /// </summary>
    private static void DriveToNextStop(GameHost host, DriveSession drive, Func<bool> stopped, Action? eachFrame = null)
    {
        var loco = drive.Locomotive!;
        var stations = host.Component<RouteStations>("Route");
        var target = stations.Stations.First(s => s.PlatformStart > loco.FrontDistance);
        host.StepWhile(() => !stopped(), () =>
        {
            var v = loco.Speed / 3.6f;
            var left = target.PlatformEnd - 15 - loco.FrontDistance;
            var limit = stations.LimitsAt(loco.FrontDistance).Current!.Kmh;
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
                loco.SetThrottle(0);
            }

            eachFrame?.Invoke();
        });
    }

    [Fact]
    public void Standing_along_the_next_platform_is_a_stop_that_earns_coins_and_the_sounds_follow_the_speed()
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
        DriveToNextStop(host, drive, () => drive.StoppedAt.Count == 1, () => bands.Add(engine.Clip!.Name));

        Assert.Equal(["Ghaziabad"], drive.StoppedAt);
        Assert.Empty(drive.Missed);
        Assert.Equal(150, host.Engine.KeyValues.GetInt("Cash"));
        Assert.Contains("Ghaziabad", host.Component<UiText>("Message").Text);
        Assert.Contains("Aligarh Jn", host.Component<UiText>("Station").Text);
        Assert.Superset(new HashSet<string> { "engine_0", "engine_1", "engine_2", "engine_3", "engine_4" }, bands);
        Assert.InRange(drive.TopSpeed, 60, 112);
        Assert.Empty(host.Problems);
    }

    [Fact]
    public void The_horn_sounds_while_held_and_the_camera_key_cycles_the_three_views()
    {
        using var host = new GameHost();
        host.Load("NewDelhiKanpur");
        host.Frames(3);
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
            shown.Add(Assert.Single(cameras, c => c.ActiveSelf).Name);
        }

        Assert.Equal(["Cab camera", "Overview camera", "Chase camera"], shown);
    }

    [Fact]
    public void Running_through_a_station_is_a_miss_and_the_route_ends_with_a_summary()
    {
        using var host = new GameHost();
        host.Load("NewDelhiKanpur");
        host.Frames(3);
        var drive = host.Component<DriveSession>("Drive");
        drive.Locomotive!.SetThrottle(8);

        host.StepWhile(() => !drive.Finished);

        Assert.True(drive.Locomotive.AtRouteEnd);
        // The route ends along the last platform, where the rake comes to a stand: that is a stop.
        Assert.Equal(["Ghaziabad", "Aligarh Jn", "Tundla Jn", "Etawah Jn"], drive.Missed);
        Assert.True(drive.LimitsExceeded >= 2, $"{drive.LimitsExceeded} limits exceeded");
        Assert.True(host.Object("Summary").ActiveSelf);
        var summary = host.Component<UiText>("Summary text").Text;
        Assert.Contains("Stations stopped at: 1 of 5 (Kanpur Central)", summary);
        Assert.InRange(drive.TopSpeed, 120, 140.5f);
        Assert.Contains($"Top speed: {drive.TopSpeed.ToString("0", System.Globalization.CultureInfo.InvariantCulture)} km/h", summary);
        Assert.Contains($"Speed limits exceeded: {drive.LimitsExceeded}", summary);
    }
}
