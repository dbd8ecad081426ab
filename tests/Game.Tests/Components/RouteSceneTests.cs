using Morvane.Driving;
using Morvane.Game.Tests.Support;
using Morvane.Platform.Railway;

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
    }
}
