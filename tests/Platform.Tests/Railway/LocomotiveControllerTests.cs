/*
 * Checks a train on a route: how wagons are coupled and placed behind a locomotive, whether
 * driving repeats exactly, and what happens at both ends of the line. Except for the falling-route
 * test, the tests get their scene from Train, then advance the host's clock and read distances
 * back from the controllers. One short step follows the setup before anything is driven or
 * asserted, so the positions read are those after an update.
 */
using System.Numerics;
using Morvane.Platform.Railway;
using Morvane.Platform.Scenes;
using Morvane.Platform.Tests.Support;

namespace Morvane.Platform.Tests.Railway;

public sealed class LocomotiveControllerTests
{
    /// <summary>
    /// Builds wagons of 24, 18 and 24 m behind a locomotive, on a route that shifts 60 m sideways
    /// in its middle third. The first object given to AddWagons has no WagonController, so a test
    /// can see it skipped. The caller owns the host and must step it.
    /// </summary>
    private static (LocomotiveController Loco, WagonController[] Wagons, RailRoute Route) Train(TestHost host, float routeLength = 2000, float parameter = 0.1f)
    {
        var route = host.Engine.CreateObject("Route").AddComponent<RailRoute>();
        route.ControlPoints = [new(0, 0, 0), new(0, 0, -routeLength / 3), new(60, 0, -routeLength * 2 / 3), new(60, 0, -routeLength)];
        var loco = host.Engine.CreateObject("Loco").AddComponent<LocomotiveController>();
        var wagons = new[] { 24f, 18f, 24f }.Select((length, i) =>
        {
            var w = host.Engine.CreateObject("Wagon " + i).AddComponent<WagonController>();
            w.Length = length;
            return w;
        }).ToArray();
        loco.AssignRoute(route, parameter);
        loco.AddWagons([host.Engine.CreateObject("Not a wagon"), .. wagons.Select(w => w.GameObject)]);
        return (loco, wagons, route);
    }

    [Fact]
    public void Wagons_are_coupled_in_list_order_at_their_coupling_distances_and_other_objects_are_skipped()
    {
        using var host = new TestHost();
        var (loco, wagons, _) = Train(host);
        host.Step(0.02);

        Assert.Equal(wagons, loco.Wagons);
        Assert.All(wagons, w => Assert.Same(loco, w.Locomotive));
        Assert.Equal([0, 1, 2], wagons.Select(w => w.Position));
        // Centres lie half of each neighbour apart: 9.5 + 12 = 21.5 m here, then 21 m twice. The
        // last wagon is thus 63.5 m back, which the straight-line check below relies on.
        Assert.Equal(loco.DistanceAlongRoute - (19f / 2) - 12f, wagons[0].DistanceAlongRoute, 0.001f);
        Assert.Equal(wagons[0].DistanceAlongRoute - 12f - 9f, wagons[1].DistanceAlongRoute, 0.001f);
        Assert.Equal(wagons[1].DistanceAlongRoute - 9f - 12f, wagons[2].DistanceAlongRoute, 0.001f);

        // The last wagon stands on the track, behind the first.
        Assert.True(Vector3.Distance(wagons[2].Transform.Position, loco.Transform.Position) > 60);
    }

    [Fact]
    public void The_same_notches_give_the_same_positions_on_every_run()
    {
        // A new host for each call keeps state left by one run out of the next.
        static float[] Drive()
        {
            using var host = new TestHost();
            var (loco, wagons, _) = Train(host);
            host.Step(0.02);
            var trace = new List<float>();
            for (var i = 0; i < 900; i++)
            {
                if (i == 0)
                {
                    loco.SetThrottle(8);
                }

                if (i == 600)
                {
                    loco.SetThrottle(0);
                    loco.SetBrake(5);
                }

                // Uneven steps, 300 of 0.013 s and 600 of 0.027 s, show that repeatability does
                // not rest on a constant frame time.
                host.Steps(1, i % 3 == 0 ? 0.013 : 0.027);
                trace.Add(loco.DistanceAlongRoute);
                trace.Add(wagons[2].Transform.Position.X);
            }

            return [.. trace];
        }

        var first = Drive();
        Assert.Equal(first, Drive());
        // The trace alternates locomotive distance and wagon X, so [^2] is the last distance and
        // [0] the first. Without this check two motionless runs would pass.
        Assert.True(first[^2] > first[0] + 100, "the train did not move");
    }

    [Fact]
    public void A_train_stops_at_the_end_of_its_route_and_stays_there()
    {
        using var host = new TestHost();
        var (loco, _, route) = Train(host, routeLength: 600, parameter: 0.5f);
        host.Step(0.02);
        loco.SetThrottle(8);

        // 60 s at notch 8 from about mid-route; the throttle stays open during the later steps
        // too, so the end has to hold against power.
        host.Steps(60 * 50, 0.02);

        Assert.True(loco.AtRouteEnd);
        Assert.Equal(0f, loco.Speed);
        Assert.Equal(route.Length, loco.FrontDistance, 0.01f);
        host.Steps(50, 0.02);
        Assert.Equal(route.Length, loco.FrontDistance, 0.01f);
    }

    [Fact]
    public void A_start_too_near_the_beginning_is_moved_up_so_every_wagon_stands_on_the_route()
    {
        using var host = new TestHost();
        var (loco, wagons, _) = Train(host, parameter: 0f);
        host.Step(0.02);

        Assert.Equal(0f, wagons[^1].DistanceAlongRoute - (wagons[^1].Length / 2), 0.01f);
        // The train is 19 + 24 + 18 + 24 = 85 m long, so the locomotive's centre moves up to 85 -
        // 9.5 = 75.5 m.
        Assert.Equal(loco.TrainLength - (loco.Length / 2), loco.DistanceAlongRoute, 0.01f);
    }

    [Fact]
    public void A_short_rake_is_made_up_to_its_length_with_copies_of_the_last_coach()
    {
        using var host = new TestHost();
        var (loco, wagons, _) = Train(host);
        loco.RakeLength = 7;
        host.Step(0.02);

        Assert.Equal(7, loco.Wagons.Count);
        Assert.Equal(wagons, loco.Wagons.Take(3));
        // Copies are numbered by their place counted from 1, while Train names its own from 0, so
        // there is no "Wagon 3".
        Assert.Equal(["Wagon 4", "Wagon 5", "Wagon 6", "Wagon 7"], loco.Wagons.Skip(3).Select(w => w.GameObject.Name));
        Assert.All(loco.Wagons.Skip(3), w => Assert.Equal(wagons[2].Length, w.Length));
        Assert.Equal(Enumerable.Range(0, 7), loco.Wagons.Select(w => w.Position));
        Assert.Equal(loco.Length + 24 + 18 + (5 * 24), loco.TrainLength, 0.001f);
        Assert.Equal(loco.TrainMassTonnes, (float)loco.Dynamics.MassTonnes, 0.001f);
    }

    [Fact]
    public void On_a_falling_route_a_train_runs_away_without_brakes_and_uphill_it_rolls_back_to_the_buffer_stop()
    {
        using var host = new TestHost();
        var route = host.Engine.CreateObject("Route").AddComponent<RailRoute>();

        // 1 in 50 down from the start: heights are the control points' Y.
        route.ControlPoints = [new(0, 40, 0), new(0, 20, -1000), new(0, 0, -2000)];
        var loco = host.Engine.CreateObject("Loco").AddComponent<LocomotiveController>();
        loco.AssignRoute(route, 0.3f);
        host.Step(0.02);
        host.Steps(60 * 50, 0.02);
        Assert.True(loco.Speed > 30, $"{loco.Speed} km/h");

        route.ControlPoints = [new(0, 0, 0), new(0, 20, -1000), new(0, 40, -2000)];
        // With no wagons the train is the locomotive alone, so it comes to rest with its centre
        // half its own length from the start, having rolled back from about 100 m.
        loco.AssignRoute(route, 0.05f);
        host.Steps(60 * 50, 0.02);
        Assert.Equal(0f, loco.Speed);
        Assert.Equal(loco.TrainLength - (loco.Length / 2), loco.DistanceAlongRoute, 0.01f);
    }
}
