using Morvane.Cab;
using Morvane.Game.Tests.Support;
using Morvane.Platform.Input;
using Morvane.Platform.Railway;

namespace Morvane.Game.Tests.Cab;

public sealed class CabControlsTests
{
    [Fact]
    public void The_keys_work_emergency_locomotive_brake_electric_brake_and_sand()
    {
        using var host = new GameHost();
        var loco = host.Create("Loco").AddComponent<LocomotiveController>();
        loco.Use(RollingStock.Wdp4);
        host.Frames();
        loco.SetThrottle(5);

        void Press(Key key)
        {
            host.Input.PressKey(key);
            host.Frames();
            CabControls.Read(host.Input, loco);
            host.Input.ReleaseKey(key);
            host.Frames();
        }

        Press(Key.B);
        Press(Key.B);
        Assert.Equal(2, loco.ElectricBrakeNotch);
        Assert.Equal(0, loco.Throttle);
        Press(Key.N);
        Assert.Equal(1, loco.ElectricBrakeNotch);

        Press(Key.Q);
        Assert.Equal(1, loco.LocomotiveBrake);
        Press(Key.Q);
        Assert.Equal(0, loco.LocomotiveBrake);

        Press(Key.E);
        Assert.True(loco.Emergency);
        Press(Key.E);
        Assert.False(loco.Emergency);

        host.Input.PressKey(Key.V);
        host.Frames();
        CabControls.Read(host.Input, loco);
        Assert.True(loco.Sanding);
        host.Input.ReleaseKey(Key.V);
        host.Frames();
        CabControls.Read(host.Input, loco);
        Assert.False(loco.Sanding);
    }
}
