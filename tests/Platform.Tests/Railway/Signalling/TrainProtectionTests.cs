/*
 * Checks the three causes for which TrainProtection takes the brake from the driver: overspeed, a
 * signal passed at red and ignored vigilance. Run feeds it constant conditions for a stretch of
 * time, and the demand is read afterwards. Protection keeps its timers and latched demands between
 * calls, so the stretches within a test add up and their order matters. Speeds and limits are in
 * km/h.
 */
using Morvane.Platform.Railway.Signalling;

namespace Morvane.Platform.Tests.Railway.Signalling;

public sealed class TrainProtectionTests
{
    private const double Step = 0.02;

    private static void Run(TrainProtection protection, double seconds, float speed, float? limit, bool acted = false)
    {
        // The small margin stops rounding in the summed time from adding one step too many, which
        // would matter to checks placed close to a threshold.
        for (var t = 0.0; t < seconds - 1e-9; t += Step)
        {
            protection.Step(Step, speed, limit, acted);
        }
    }

    [Fact]
    public void Over_the_limit_it_warns_then_brakes_until_the_speed_is_legal_and_gives_the_train_back()
    {
        var protection = new TrainProtection();
        Run(protection, 1, 81, 80);
        Assert.Equal((false, ProtectionDemand.None), (protection.OverspeedWarning, protection.Demand));

        // The two stretches bracket the delay: after 5.9 s at 5 km/h over there is a warning
        // alone, after 6.1 s the service brake.
        Run(protection, 5.9, 85, 80);
        Assert.Equal((true, ProtectionDemand.None), (protection.OverspeedWarning, protection.Demand));
        Run(protection, 0.2, 85, 80);
        Assert.Equal(ProtectionDemand.Service, protection.Demand);

        // Braking holds inside the warning margin and lets go only at the limit.
        Run(protection, 1, 81, 80);
        Assert.Equal(ProtectionDemand.Service, protection.Demand);
        Run(protection, Step, 80, 80);
        Assert.Equal((false, ProtectionDemand.None), (protection.OverspeedWarning, protection.Demand));
        Assert.Equal(1, protection.OverspeedBrakings);

        // Far over the limit it brakes at once.
        Run(protection, Step, 89, 80);
        Assert.Equal(ProtectionDemand.Service, protection.Demand);
        Assert.Equal(2, protection.OverspeedBrakings);
    }

    [Fact]
    public void A_signal_passed_at_red_brings_the_emergency_brake_until_the_train_stands()
    {
        var line = new BlockSignalling([500, 1000], 2000);
        // The train straddles the signal at 1000, so the block behind it is still occupied and
        // signal 0 at 500 is red.
        line.Update([new TrainExtent(1100, 950)]);
        var protection = new TrainProtection();

        // Passing is judged between successive front positions, so this call supplies the starting
        // point; the signal counts as passed in the step from 499 to 501.
        Assert.Equal(-1, protection.PassSignals(480, line));
        Assert.Equal(-1, protection.PassSignals(499, line));
        Assert.Equal(0, protection.PassSignals(501, line));
        Assert.Equal(ProtectionDemand.Emergency, protection.Demand);
        Assert.Equal([0], protection.PassedAtRed);

        Run(protection, 1, 40, null);
        Assert.Equal(ProtectionDemand.Emergency, protection.Demand);
        Run(protection, Step, 0, null);
        Assert.Equal(ProtectionDemand.None, protection.Demand);

        // A signal passed at yellow is no fault.
        var clear = new BlockSignalling([500, 1000], 2000);
        // The rear is now beyond 1000, which clears the first block and leaves signal 0 at yellow.
        clear.Update([new TrainExtent(1100, 1050)]);
        var careful = new TrainProtection();
        careful.PassSignals(490, clear);
        Assert.Equal(-1, careful.PassSignals(510, clear));
        Assert.Equal(ProtectionDemand.None, careful.Demand);
    }

    [Fact]
    public void Vigilance_ignored_for_a_minute_at_speed_brakes_to_a_stand_and_a_touch_in_time_resets_it()
    {
        var heeded = new TrainProtection();
        Run(heeded, 50, 90, 110);
        Assert.True(heeded.VigilanceAlarm);
        Run(heeded, Step, 90, 110, acted: true);
        Assert.False(heeded.VigilanceAlarm);
        // Together with the first 50 s this exceeds a minute, so the absence of braking shows that
        // the single touch restarted the timer.
        Run(heeded, 55, 90, 110);
        Assert.Equal(ProtectionDemand.None, heeded.Demand);

        var ignored = new TrainProtection();
        Run(ignored, 44.9, 90, 110);
        Assert.False(ignored.VigilanceAlarm);
        // The total is now 59.9 s; the next 0.2 s carries it past the minute.
        Run(ignored, 15, 90, 110);
        Assert.Equal(ProtectionDemand.None, ignored.Demand);
        Run(ignored, 0.2, 90, 110);
        Assert.Equal((true, ProtectionDemand.Service, 1), (ignored.VigilanceBraking, ignored.Demand, ignored.VigilanceBrakings));

        // Still moving, a touch does not release it; standing, it does.
        Run(ignored, 1, 30, 110, acted: true);
        Assert.Equal(ProtectionDemand.Service, ignored.Demand);
        Run(ignored, Step, 0, 110, acted: true);
        Assert.Equal(ProtectionDemand.None, ignored.Demand);

        // Slow running needs no vigilance.
        var shunting = new TrainProtection();
        Run(shunting, 120, 8, 15);
        Assert.Equal(ProtectionDemand.None, shunting.Demand);
    }
}
