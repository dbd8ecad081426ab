using System.Numerics;
using Morvane.Driving;
using Morvane.Game.Tests.Support;
using Morvane.Platform.Input;

namespace Morvane.Game.Tests.Components;

public sealed class CameraTests
{
    [Fact]
    public void The_chase_view_starts_behind_and_above_the_train_over_the_middle_of_the_line()
    {
        using var host = new GameHost();
        host.Load("NewDelhiKanpur");
        host.Frames(3);
        var loco = host.Component<DriveSession>("Drive").Locomotive!;
        var eye = host.Object("Chase camera").Transform.Position;
        var forward = loco.Transform.Forward;
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        var fromLoco = eye - loco.Transform.Position;

        Assert.True(Vector3.Dot(fromLoco, forward) < -(loco.Length / 2), $"the chase view is {Vector3.Dot(fromLoco, forward):0.0} m along the locomotive");
        Assert.InRange(fromLoco.Y, 6f, 15f);
        Assert.InRange(Vector3.Dot(fromLoco, right), -0.5f, 0.5f);
    }

    [Fact]
    public void The_cab_view_has_its_cab_around_it_and_the_other_views_do_not()
    {
        using var host = new GameHost();
        host.Load("NewDelhiKanpur");
        host.Frames(3);
        var cab = host.Component<FollowTrain>("Cab camera");
        Assert.NotNull(cab.CabInterior);
        Assert.False(cab.CabInterior.ActiveInHierarchy);
        Assert.Null(host.Component<FollowTrain>("Chase camera").CabInterior);

        host.Input.PressKey(Key.C);
        host.Frames();
        host.Input.ReleaseKey(Key.C);

        Assert.True(cab.CabInterior.ActiveInHierarchy);
        Assert.Contains(cab.CabInterior.GetComponentsInChildren<Morvane.Platform.Ui.UiImage>(), i => i.GameObject.Name == "Cab desk");
    }
}
