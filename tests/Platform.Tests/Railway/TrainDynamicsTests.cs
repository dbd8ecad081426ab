using Morvane.Platform.Railway;

namespace Morvane.Platform.Tests.Railway;

public sealed class TrainDynamicsTests
{
    [Fact]
    public void The_pull_grows_with_the_notch_and_falls_off_with_speed_while_resistance_grows()
    {
        var train = new TrainDynamics { MassTonnes = 400 };
        train.SetThrottle(4);
        var half = train.TractiveForce(10);
        train.SetThrottle(8);

        Assert.Equal(2 * half, train.TractiveForce(10), 1e-6);
        Assert.True(train.TractiveForce(5) >= train.TractiveForce(20));
        Assert.True(train.TractiveForce(20) > train.TractiveForce(30));
        Assert.True(train.Resistance(30) > train.Resistance(10));
        Assert.True(train.Resistance(10) > train.Resistance(0));
    }

    [Fact]
    public void Brakes_take_time_to_apply_and_longer_to_release()
    {
        var train = new TrainDynamics { BrakeNotches = 7, BrakeApplyRate = 0.4, BrakeReleaseRate = 0.2 };
        train.SetBrake(7);
        train.Step(0.5);
        Assert.Equal(0.2, train.BrakeEffort, 1e-9);

        Run(train, 3);
        Assert.Equal(1.0, train.BrakeEffort, 1e-9);

        train.SetBrake(0);
        Run(train, 2.5);
        Assert.Equal(0.5, train.BrakeEffort, 1e-6);
    }

    [Fact]
    public void A_heavy_train_gathers_speed_slowly_never_passes_its_maximum_and_stands_without_rolling_back()
    {
        var train = new TrainDynamics { MassTonnes = 360, MaxSpeedKmh = 110 };
        train.SetThrottle(8);
        Run(train, 10);
        var afterTen = train.SpeedKmh;
        Assert.InRange(afterTen, 10, 60);

        Run(train, 600);
        Assert.InRange(train.SpeedKmh, 100, 110.5);

        train.SetBrake(7);
        Run(train, 120);
        Assert.Equal(0, train.Speed);
        Run(train, 10);
        Assert.Equal(0, train.Speed);
    }

    [Fact]
    public void Power_is_cut_while_the_brake_is_applied()
    {
        var train = new TrainDynamics();
        train.SetThrottle(8);
        train.SetBrake(1);

        Assert.Equal(0, train.TractiveForce(5));
        train.Step(1);
        Assert.Equal(0, train.Speed);
    }

    private static void Run(TrainDynamics train, double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += 0.02)
        {
            train.Step(0.02);
        }
    }
}
