namespace Morvane.Platform.Railway;

/// <summary>
/// The runs by which a train's performance is judged, on a straight track of one grade, in the
/// engine's fixed steps: the time and distance to reach a speed at full power, the balancing
/// speed (where the pull at full power equals resistance and gravity) and the distance to stop
/// from a speed with a full-service or an emergency application.
/// </summary>
public static class TrainTrial
{
    public const double Step = 0.02;

    /// <summary>Gives up after this long: the train does not get there.</summary>
    private const double GiveUpSeconds = 3600;

    /// <summary>A train of a locomotive and a rake standing on a constant grade.</summary>
    public static TrainDynamics Train(LocomotiveData locomotive, CoachData coach, int coaches, double grade = 0)
    {
        var train = new TrainDynamics(locomotive, Enumerable.Repeat(coach, coaches));
        train.GradeAt = _ => grade;
        return train;
    }

    /// <summary>
    /// Seconds and metres from a standstill to <paramref name="kmh"/> at full power, driven as a
    /// careful driver would: a notch back when the wheels slip, up again once they have held
    /// for two seconds; null when the speed is never reached.
    /// </summary>
    public static (double Seconds, double Metres)? Acceleration(TrainDynamics train, double kmh)
    {
        ArgumentNullException.ThrowIfNull(train);
        train.Halt();
        train.SetBrake(0);
        train.SetThrottle(train.ThrottleNotches);
        var distance = 0.0;
        var held = 0.0;
        for (var t = 0.0; t < GiveUpSeconds; t += Step)
        {
            if (train.SpeedKmh >= kmh)
            {
                return (t, distance);
            }

            distance += train.Step(Step);
            held = train.Slipping ? 0 : held + Step;
            if (train.Slipping && held == 0)
            {
                train.SetThrottle(train.Throttle - 1);
            }
            else if (held >= 2 && train.Throttle < train.ThrottleNotches)
            {
                train.SetThrottle(train.Throttle + 1);
                held = 0;
            }
        }

        return null;
    }

    /// <summary>The speed in km/h where full power just holds the train on its grade, found on the effort and resistance curves.</summary>
    public static double BalancingSpeed(TrainDynamics train)
    {
        ArgumentNullException.ThrowIfNull(train);
        var gravity = train.GradeForce();
        double Surplus(double v) => Math.Min(train.EffortCurve(v), train.AdhesionLimit(v)) - train.Resistance(v) - gravity;
        if (Surplus(0.1) <= 0)
        {
            return 0;
        }

        var low = 0.1;
        var high = train.Locomotive.MaxSpeedKmh / 3.6;
        if (Surplus(high) > 0)
        {
            return train.Locomotive.MaxSpeedKmh;
        }

        while (high - low > 0.001)
        {
            var mid = (low + high) / 2;
            (Surplus(mid) > 0 ? ref low : ref high) = mid;
        }

        return low * 3.6;
    }

    /// <summary>Metres from the first movement of the brake handle to a stand from <paramref name="kmh"/>, full service or emergency.</summary>
    public static double BrakingDistance(TrainDynamics train, double kmh, bool emergency)
    {
        ArgumentNullException.ThrowIfNull(train);
        train.SetThrottle(0);
        train.SetElectricBrake(0);
        train.SetEmergency(false);
        train.SetBrake(0);
        train.RunAt(kmh / 3.6);
        if (emergency)
        {
            train.SetEmergency(true);
        }
        else
        {
            train.SetBrake(train.BrakeNotches);
        }

        var distance = 0.0;
        for (var t = 0.0; t < GiveUpSeconds && train.Speed > 0; t += Step)
        {
            distance += train.Step(Step);
        }

        return distance;
    }
}
