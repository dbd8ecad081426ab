/*
 * Checks the physics of TrainDynamics and AirBrake against expected performance figures and
 * against simple force laws. Whole-run figures come from TrainTrial, which builds trains and
 * measures acceleration, balancing speed and braking distance. The other tests set the controls
 * themselves, advance the train with Run or Until, and read its state. Simulation speeds are in
 * m/s, so figures in km/h are divided by 3.6, and grades are rise over run, positive uphill. A
 * train keeps its motion and brake state between steps, so each trial starts with a newly built
 * one.
 */
using Morvane.Platform.Railway;

namespace Morvane.Platform.Tests.Railway;

public sealed class TrainDynamicsTests
{
    private const double Step = TrainTrial.Step;

    /// <summary>
    /// The figures are nominal and the test puts a band around them: the first row accepts 80 to
    /// 130 s to 100 km/h and a level balancing speed of 112 to 168 km/h.
    /// </summary>
    public static TheoryData<string, string, int, double, double, double> Performance => new()
    {
        // Locomotive, coach, rake, 0–100 km/h on the level (s), balancing speed on the level and up 1 in 100 (km/h).
        { "WAP-4", "ICF coach", 12, 100, 140, 115 },
        { "WAP-4", "ICF coach", 24, 210, 140, 75 },
        { "WDP-4", "LHB coach", 24, 280, 130, 55 },
        { "WAP-7", "LHB coach", 12, 75, 140, 135 },
        { "WAP-7", "LHB coach", 24, 150, 140, 95 },
    };

    [Theory]
    [MemberData(nameof(Performance))]
    public void Each_train_reaches_100_kmh_and_balances_on_the_level_and_up_1_in_100_near_the_real_figures_and_climbs_to_100_slower(
        string locomotive, string coach, int coaches, double zeroToHundred, double balancingLevel, double balancingUp)
    {
        var loco = RollingStock.Locomotives.Single(l => l.Name == locomotive);
        var rake = RollingStock.Coaches.Single(c => c.Name == coach);

        var run = TrainTrial.Acceleration(TrainTrial.Train(loco, rake, coaches), 100);
        Assert.NotNull(run);
        Assert.InRange(run.Value.Seconds, zeroToHundred * 0.8, zeroToHundred * 1.3);
        // Acceleration fades as speed rises, so the mean speed lies between half of 100 km/h and
        // all of it. A run of 100 s must therefore cover about 1389 to 2778 m.
        Assert.InRange(run.Value.Metres, run.Value.Seconds * 100 / 3.6 / 2, run.Value.Seconds * 100 / 3.6);
        Assert.InRange(TrainTrial.BalancingSpeed(TrainTrial.Train(loco, rake, coaches)), balancingLevel * 0.8, balancingLevel * 1.2);
        var up = TrainTrial.BalancingSpeed(TrainTrial.Train(loco, rake, coaches, 0.01));
        Assert.InRange(up, balancingUp * 0.8, balancingUp * 1.2);

        // Up 1 in 100 the run to 100 km/h takes longer, and never ends where the train balances below it.
        var climb = TrainTrial.Acceleration(TrainTrial.Train(loco, rake, coaches, 0.01), 100);
        // Acceleration gives null when the target is not reached. Between 98 and 102 km/h the
        // train balances too close to the target for either outcome to be demanded.
        if (up > 102)
        {
            Assert.NotNull(climb);
            Assert.True(climb.Value.Seconds > run.Value.Seconds * 1.2, $"{climb.Value.Seconds} s up against {run.Value.Seconds} s level");
        }
        else if (up < 98)
        {
            Assert.Null(climb);
        }
    }

    [Fact]
    public void On_the_ghats_1_in_37_a_full_rake_stalls_without_a_banker_and_a_shorter_one_climbs_slowly()
    {
        var full = TrainTrial.BalancingSpeed(TrainTrial.Train(RollingStock.Wap4, RollingStock.IcfCoach, 24, 1.0 / 37));
        var shorter = TrainTrial.BalancingSpeed(TrainTrial.Train(RollingStock.Wap4, RollingStock.IcfCoach, 12, 1.0 / 37));
        var level = TrainTrial.BalancingSpeed(TrainTrial.Train(RollingStock.Wap4, RollingStock.IcfCoach, 12));

        // A balancing speed of 0 means that the train cannot keep moving up the grade at all.
        Assert.Equal(0, full);
        Assert.InRange(shorter, 30, level / 2);
    }

    public static TheoryData<string, int, double, double> Braking => new()
    {
        // Coach, rake behind a WAP-4, full-service and emergency distance from 100 km/h (m).
        { "ICF coach", 12, 900, 750 },
        { "ICF coach", 24, 1000, 820 },
        { "LHB coach", 12, 750, 620 },
        { "LHB coach", 24, 850, 700 },
    };

    [Theory]
    [MemberData(nameof(Braking))]
    public void Braking_from_100_kmh_takes_a_real_trains_distance_and_emergency_stops_shorter(string coach, int coaches, double fullService, double emergency)
    {
        var rake = RollingStock.Coaches.Single(c => c.Name == coach);
        var service = TrainTrial.BrakingDistance(TrainTrial.Train(RollingStock.Wap4, rake, coaches), 100, emergency: false);
        var urgent = TrainTrial.BrakingDistance(TrainTrial.Train(RollingStock.Wap4, rake, coaches), 100, emergency: true);

        Assert.InRange(service, fullService * 0.8, fullService * 1.2);
        Assert.InRange(urgent, emergency * 0.8, emergency * 1.2);
        // The two bands overlap: for 12 ICF coaches service may be as short as 720 m and emergency
        // as long as 900 m. This comparison is what proves that emergency is shorter.
        Assert.True(urgent < service * 0.92, $"emergency {urgent} m against full service {service} m");
    }

    [Fact]
    public void A_longer_rake_stops_longer_because_its_brake_pipe_vents_slower()
    {
        var twelve = TrainTrial.BrakingDistance(TrainTrial.Train(RollingStock.Wap4, RollingStock.IcfCoach, 12), 100, emergency: false);
        var twentyFour = TrainTrial.BrakingDistance(TrainTrial.Train(RollingStock.Wap4, RollingStock.IcfCoach, 24), 100, emergency: false);

        Assert.True(twentyFour > twelve + 20, $"{twentyFour} m against {twelve} m");
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(7, false, false)]
    [InlineData(0, true, false)]
    public void Down_the_ghat_a_train_without_brake_runs_away_and_the_air_brake_stops_it(int notch, bool emergency, bool runsAway)
    {
        var train = TrainTrial.Train(RollingStock.Wap7, RollingStock.LhbCoach, 24, -1.0 / 37);
        train.RunAt(30 / 3.6);
        train.SetBrake(notch);
        train.SetEmergency(emergency);

        Run(train, 90);

        if (runsAway)
        {
            Assert.True(train.SpeedKmh > 100, $"{train.SpeedKmh} km/h");
        }
        else
        {
            Assert.Equal(0, train.Speed);
            // Another 30 s on the same grade shows that the brake holds the train once stopped and
            // does not merely slow it through zero.
            Run(train, 30);
            Assert.Equal(0, train.Speed);
        }
    }

    [Fact]
    public void A_train_standing_on_a_climb_with_the_brake_released_rolls_back()
    {
        var train = TrainTrial.Train(RollingStock.Wap4, RollingStock.IcfCoach, 12, 1.0 / 50);
        Run(train, 20);

        // Speed is signed: negative means moving backwards, and FrontDistance falls with it.
        Assert.True(train.Speed < -1, $"{train.Speed} m/s");
        Assert.True(train.FrontDistance < -10);
    }

    [Fact]
    public void A_train_rolling_back_on_a_climb_under_full_power_is_pulled_to_a_stand_and_climbs()
    {
        var train = TrainTrial.Train(RollingStock.Wap4, RollingStock.IcfCoach, 12, 1.0 / 50);
        // Five seconds without brake give the backward motion that the power must first overcome,
        // so traction has to work at negative speed too.
        Run(train, 5);
        Assert.True(train.Speed < 0, $"{train.Speed} m/s");

        train.SetThrottle(train.ThrottleNotches);
        Run(train, 30);

        Assert.True(train.SpeedKmh > 10, $"{train.SpeedKmh} km/h after 30 s of full power");
    }

    [Fact]
    public void Gravity_acts_on_each_vehicle_where_it_stands_so_a_train_over_a_summit_is_pulled_both_ways()
    {
        var train = TrainTrial.Train(RollingStock.Wap4, RollingStock.IcfCoach, 24);
        var summit = 1000.0;
        train.GradeAt = d => d < summit ? 0.01 : -0.01;
        // The weight component along a 1 in 100 grade in newtons: tonnes times 1000, times
        // gravity, times 0.01. It is positive when it holds the train back.
        var wholeUphill = train.MassTonnes * 1000 * TrainDynamics.Gravity * 0.01;

        train.FrontDistance = summit - 1;
        Assert.Equal(wholeUphill, train.GradeForce(), wholeUphill * 1e-9);
        train.FrontDistance = summit + (train.Length / 2);
        // With the summit at mid-train the two sides nearly cancel. The 10 % allowance is needed
        // because the locomotive's weight is not spread like the coaches'.
        Assert.InRange(train.GradeForce(), -0.1 * wholeUphill, 0.1 * wholeUphill);
        // One metre more than the train's length puts the tail past the summit as well, so the
        // full force reverses sign.
        train.FrontDistance = summit + train.Length + 1;
        Assert.Equal(-wholeUphill, train.GradeForce(), wholeUphill * 1e-9);
    }

    [Fact]
    public void Air_resistance_grows_with_the_trains_length()
    {
        var twelve = TrainTrial.Train(RollingStock.Wap4, RollingStock.IcfCoach, 12);
        var twentyFour = TrainTrial.Train(RollingStock.Wap4, RollingStock.IcfCoach, 24);

        // Take away what grows with mass alone: what is left grows with length and speed squared.
        static double Air(TrainDynamics t, double kmh) => t.Resistance(kmh / 3.6) - t.Resistance(0) - (t.MassTonnes * 0.05 * kmh);
        Assert.True(Air(twentyFour, 120) > Air(twelve, 120) * 1.4, $"{Air(twentyFour, 120)} against {Air(twelve, 120)}");
        Assert.Equal(4, Air(twentyFour, 120) / Air(twentyFour, 60), 1e-6);
    }

    public static TheoryData<RailState, bool, int, bool> Slip => new()
    {
        // Rail, sand, notch held after the slip, wheels hold again.
        { RailState.Wet, false, 8, false },
        { RailState.Wet, true, 8, true },
        { RailState.Wet, false, 4, true },
        { RailState.Leaves, true, 8, false },
    };

    [Theory]
    [MemberData(nameof(Slip))]
    public void Full_power_on_a_wet_rail_at_low_speed_slips_and_sand_or_easing_the_notch_recovers(RailState rail, bool sand, int notch, bool recovers)
    {
        var train = TrainTrial.Train(RollingStock.Wap4, RollingStock.IcfCoach, 24);
        train.Rail = rail;
        train.SetThrottle(8);
        Run(train, 3);

        Assert.True(train.Slipping);
        Assert.True(train.WheelSpeed > train.Speed + 1, $"wheels {train.WheelSpeed} m/s, train {train.Speed} m/s");
        // TractiveForce is what the notch asks for at this speed, TractiveEffort what reaches the
        // rail; in a slip the two part.
        Assert.True(train.TractiveEffort < 0.6 * train.TractiveForce(train.Speed), "the pull did not collapse");
        Assert.True(train.SpeedKmh < 15);

        train.SetSanding(sand);
        train.SetThrottle(notch);
        Run(train, 3);

        Assert.Equal(!recovers, train.Slipping);
        if (recovers)
        {
            // Once the wheels hold again they turn at train speed and the whole notch force is
            // delivered.
            Assert.Equal(train.Speed, train.WheelSpeed, 1e-9);
            Assert.Equal(train.TractiveForce(train.Speed), train.TractiveEffort, 1e-6);
        }
    }

    [Theory]
    [InlineData("WAP-4")]
    [InlineData("WDP-4")]
    [InlineData("WAP-7")]
    public void Full_power_holds_a_dry_rail_all_the_way_to_100_kmh(string locomotive)
    {
        var train = TrainTrial.Train(RollingStock.Locomotives.Single(l => l.Name == locomotive), RollingStock.IcfCoach, 24);
        train.SetThrottle(train.ThrottleNotches);
        var slipped = false;
        for (var t = 0.0; t < 600 && train.SpeedKmh < 100; t += Step)
        {
            train.Step(Step);
            // Gathered at every step, since a slip that recovered before 100 km/h would not show
            // in the final state.
            slipped |= train.Slipping;
        }

        Assert.False(slipped);
        Assert.True(train.SpeedKmh >= 100);
    }

    [Fact]
    public void Sand_lasts_only_as_long_as_the_sand_boxes()
    {
        var train = TrainTrial.Train(RollingStock.Wap4, RollingStock.IcfCoach, 24);
        train.Rail = RailState.Wet;
        train.SetSanding(true);
        train.SetThrottle(8);
        Run(train, 10);
        Assert.False(train.Slipping);

        train.SetThrottle(0);
        // Sanding stays on with the power off. With the 10 s already used, this outlasts the
        // boxes, so exactly 0 must remain.
        Run(train, TrainDynamics.SandCapacitySeconds);
        Assert.Equal(0, train.SandLeftSeconds);
        // Full power from a stand on the wet rail repeats the conditions of the first start, so
        // the missing sand is what makes the difference.
        train.Halt();
        train.SetThrottle(8);
        Run(train, 3);
        Assert.True(train.Slipping);
    }

    [Fact]
    public void Power_stays_off_until_the_train_brake_has_released_and_the_release_is_slower_than_the_application()
    {
        var train = TrainTrial.Train(RollingStock.Wap4, RollingStock.IcfCoach, 12);
        train.SetBrake(train.BrakeNotches);
        train.SetThrottle(8);
        // The throttle is at 8, but the brake application already cuts the pull, before a single
        // step has run.
        Assert.Equal(0, train.TractiveForce(0));
        var applied = Until(train, () => train.Brakes.TrainCylinder >= 0.95 * 3.25);
        Assert.InRange(applied, 2, 10);

        train.SetBrake(0);
        // The throttle has stayed at 8, so the return of pull marks the moment the interlock lets
        // go, without a new command.
        var released = Until(train, () => train.TractiveForce(0) > 0);
        Assert.InRange(released, 12, 30);
        Assert.True(released > 2 * applied);
        Assert.False(train.PowerInterlocked);
        Run(train, 5);
        Assert.True(train.Speed > 0);
    }

    [Fact]
    public void The_brake_valve_graduates_the_application_and_emergency_vents_the_pipe_to_a_full_application()
    {
        var brake = new AirBrake();
        var cylinders = new List<double>();
        for (var notch = 0; notch <= brake.Notches; notch++)
        {
            brake.SetNotch(notch);
            // Thirty seconds at each notch let the pressures settle. The same brake is carried on
            // from notch to notch, so the list records a rising application.
            for (var t = 0.0; t < 30; t += Step)
            {
                brake.Step(Step, 300);
            }

            cylinders.Add(brake.TrainCylinder);
        }

        Assert.Equal(0, cylinders[0]);
        // Pairs each notch with the next one and asks for a clear rise in cylinder pressure, so no
        // two notches may act alike.
        Assert.All(cylinders.Zip(cylinders.Skip(1)), pair => Assert.True(pair.Second > pair.First + 0.3, $"{pair.First} then {pair.Second}"));
        Assert.Equal(AirBrake.ChargedPipe - AirBrake.FullServiceReduction, brake.BrakePipe, 1e-9);

        brake.SetEmergency(true);
        for (var t = 0.0; t < 10; t += Step)
        {
            brake.Step(Step, 300);
        }

        Assert.Equal(0, brake.BrakePipe);
        Assert.Equal(AirBrake.FullCylinder, brake.TrainCylinder, 1e-9);
    }

    [Fact]
    public void The_locomotive_brake_fills_only_the_locomotives_cylinders()
    {
        var train = TrainTrial.Train(RollingStock.Wap4, RollingStock.IcfCoach, 12);
        train.SetLocomotiveBrake(1);
        Run(train, 10);

        Assert.Equal(AirBrake.FullCylinder, train.Brakes.LocomotiveCylinder, 1e-9);
        Assert.Equal(0, train.Brakes.TrainCylinder);
        Assert.False(train.PowerInterlocked);
        train.RunAt(20 / 3.6);
        train.SetLocomotiveBrake(1);
        train.Step(Step);
        // Force is proportional to cylinder pressure. The actual pressure is used in the expected
        // value, so the cylinder need not be full after this single step.
        Assert.Equal(RollingStock.Wap4.BrakeForceKn * 1000 * train.Brakes.LocomotiveCylinder / AirBrake.FullCylinder, train.AirBrakeForce, 1e-6);
    }

    public static TheoryData<string, bool> ElectricBraking => new()
    {
        { "WDP-4", true },
        { "WAP-7", true },
        { "WAP-4", false },
    };

    [Theory]
    [MemberData(nameof(ElectricBraking))]
    public void The_electric_brake_holds_a_train_on_a_falling_grade_where_the_locomotive_has_one(string locomotive, bool holds)
    {
        var loco = RollingStock.Locomotives.Single(l => l.Name == locomotive);
        var train = TrainTrial.Train(loco, RollingStock.LhbCoach, 12, -0.01);
        train.RunAt(60 / 3.6);
        // Half of the electric brake's notches, with the air brake left alone, so the speed after
        // 120 s depends on the electric brake.
        train.SetElectricBrake(TrainDynamics.ElectricBrakeNotches / 2);

        Run(train, 120);

        if (holds)
        {
            Assert.InRange(train.SpeedKmh, 15, 60);
            Assert.True(train.ElectricBrakeEffort > 50_000, $"{train.ElectricBrakeEffort} N");
            // Rules out the air brake as the reason why the speed was held.
            Assert.Equal(0, train.AirBrakeForce);
        }
        else
        {
            // A locomotive without the equipment ignores the command: the setting still reads 0.
            Assert.Equal(0, train.ElectricBrake);
            Assert.True(train.SpeedKmh > 80, $"{train.SpeedKmh} km/h");
        }
    }

    [Fact]
    public void The_electric_brake_fades_at_low_speed_and_falls_off_with_power_at_high_speed()
    {
        var train = new TrainDynamics(RollingStock.Wdp4);

        Assert.Equal(0, train.ElectricBrakeCurve(0));
        Assert.True(train.ElectricBrakeCurve(5 / 3.6) < train.ElectricBrakeCurve(30 / 3.6));
        Assert.Equal(RollingStock.Wdp4.ElectricBrakeKn * 1000, train.ElectricBrakeCurve(30 / 3.6), 1e-6);
        // Above a certain speed power is the limit, so force is power divided by speed: kW times
        // 1000 over m/s gives newtons.
        Assert.Equal(RollingStock.Wdp4.ElectricBrakePowerKw * 1000 / (100 / 3.6), train.ElectricBrakeCurve(100 / 3.6), 1e-6);

        train.SetThrottle(5);
        train.SetElectricBrake(4);
        // Power and electric brake exclude each other, and the later command wins: choosing either
        // one sets the other to 0.
        Assert.Equal(0, train.Throttle);
        train.SetThrottle(3);
        Assert.Equal(0, train.ElectricBrake);
    }

    [Fact]
    public void The_pull_grows_with_the_notch_and_falls_off_with_speed_to_nothing_at_the_maximum()
    {
        var train = TrainTrial.Train(RollingStock.Wap4, RollingStock.IcfCoach, 12);
        train.SetThrottle(4);
        var half = train.TractiveForce(20);
        train.SetThrottle(8);

        // Pull is proportional to the notch, so 8 gives twice the force of 4 at the same 20 m/s.
        Assert.Equal(2 * half, train.TractiveForce(20), 1e-6);
        Assert.Equal(RollingStock.Wap4.StartingEffortKn * 1000, train.TractiveForce(1), 1e-6);
        Assert.True(train.TractiveForce(20) > train.TractiveForce(30));
        Assert.Equal(0, train.TractiveForce(RollingStock.Wap4.MaxSpeedKmh / 3.6));
    }

    private static void Run(TrainDynamics train, double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += Step)
        {
            train.Step(Step);
        }
    }

    /// <summary>
    /// Steps the train until the condition holds and returns the seconds taken, 0 if it holds
    /// already. It gives up at about 120 s, a value that the callers' upper bounds reject.
    /// </summary>
    private static double Until(TrainDynamics train, Func<bool> condition)
    {
        var t = 0.0;
        for (; t < 120 && !condition(); t += Step)
        {
            train.Step(Step);
        }

        return t;
    }

    public static TheoryData<int, double, bool> IntoTheBuffers => new()
    {
        // Coaches behind a WAP-4, speed at the buffers (km/h), power held on after they stop it.
        { 0, 5, false },
        { 12, 5, true },
        { 12, 30, false },
        { 24, 30, false },
        { 0, 60, true },
        { 24, 100, false },
    };

    [Theory]
    [MemberData(nameof(IntoTheBuffers))]
    public void Buffer_stops_take_the_trains_energy_over_steps_within_their_travel_and_hold_it_against_power(int coaches, double kmh, bool power)
    {
        var train = TrainTrial.Train(RollingStock.Wap4, RollingStock.IcfCoach, coaches);
        train.BufferStopAt = 1000;
        // The run starts 0.1 m short, so the train meets the buffers at practically the speed in
        // the table.
        train.FrontDistance = 999.9;
        train.RunAt(kmh / 3.6);
        var steps = 0;
        var peak = 0.0;
        while (train.Speed > 0 && steps < 5000)
        {
            train.Step(Step);
            // Counts the steps in which the buffers are compressed. More than one proves that the
            // energy is absorbed over a distance and the speed is not simply set to 0.
            steps += train.BufferCompression > 0 ? 1 : 0;
            peak = Math.Max(peak, train.BufferStopForce);
        }

        Assert.Equal(0, train.Speed);
        Assert.InRange(train.FrontDistance, 1000, 1000 + TrainDynamics.BufferTravel);
        Assert.True(steps > 1, $"stopped in {steps} step");
        Assert.True(peak > 0);

        // Stopped, the buffers neither throw the train back nor give way to full power.
        var stood = train.FrontDistance;
        if (power)
        {
            train.SetThrottle(train.ThrottleNotches);
        }

        for (var i = 0; i < 500; i++)
        {
            train.Step(Step);
        }

        // The lower bound catches a rebound, the upper one full power pushing the train through
        // the end of the buffers' travel.
        Assert.InRange(train.FrontDistance, stood - 1e-9, 1000 + TrainDynamics.BufferTravel);
    }
}
