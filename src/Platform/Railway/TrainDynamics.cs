namespace Morvane.Platform.Railway;

/// <summary>
/// The longitudinal motion of a heavy train, one fixed step at a time. Per throttle notch the
/// locomotive pulls with its share of the adhesion-limited effort at low speed and of its power
/// above that, so the pull falls off as speed grows; running resistance grows with speed (a
/// rolling part, a bearing part growing linearly and air growing with the square); the brakes
/// do not bite at once: the applied effort moves toward the notch's target at an apply rate and
/// back at a slower release rate. Power is cut while the brakes are applied. The train never
/// rolls backwards and traction stops at the locomotive's maximum speed. Pure arithmetic on
/// its inputs, so the same notches give the same motion on every run.
/// </summary>
public sealed class TrainDynamics
{
    private const double Gravity = 9.81;

    public double MassTonnes { get; set; } = 120;

    /// <summary>Largest pull at standstill, in kilonewtons.</summary>
    public double MaxTractiveEffortKn { get; set; } = 250;

    /// <summary>Power at the rail, in kilowatts; above the speed where effort times speed reaches it, the pull falls off.</summary>
    public double PowerKw { get; set; } = 3800;

    public int ThrottleNotches { get; set; } = 8;

    public int BrakeNotches { get; set; } = 7;

    /// <summary>Deceleration of the full brake, in metres per second squared.</summary>
    public double MaxBrakeDeceleration { get; set; } = 1.0;

    /// <summary>How fast the applied brake effort follows a harder notch, as a fraction of full per second.</summary>
    public double BrakeApplyRate { get; set; } = 0.4;

    /// <summary>How fast it follows a lighter notch; air brakes release slower than they apply.</summary>
    public double BrakeReleaseRate { get; set; } = 0.2;

    public double MaxSpeedKmh { get; set; } = 130;

    public int Throttle { get; private set; }

    public int Brake { get; private set; }

    /// <summary>Applied brake effort now, from 0 (released) to 1 (full).</summary>
    public double BrakeEffort { get; private set; }

    /// <summary>Speed in metres per second, never negative.</summary>
    public double Speed { get; private set; }

    public double SpeedKmh => Speed * 3.6;

    public void SetThrottle(int notch) => Throttle = Math.Clamp(notch, 0, ThrottleNotches);

    public void SetBrake(int notch) => Brake = Math.Clamp(notch, 0, BrakeNotches);

    /// <summary>Stops the train where it is (the end of the route, a new start).</summary>
    public void Halt()
    {
        Speed = 0;
    }

    /// <summary>Pull at the rail for the current throttle at a speed, in newtons.</summary>
    public double TractiveForce(double speed)
    {
        if (Throttle == 0 || Brake > 0 || speed * 3.6 >= MaxSpeedKmh)
        {
            return 0;
        }

        var share = (double)Throttle / ThrottleNotches;
        var adhesion = MaxTractiveEffortKn * 1000;
        var byPower = PowerKw * 1000 / Math.Max(speed, 0.1);
        return share * Math.Min(adhesion, byPower);
    }

    /// <summary>Running resistance of the whole train at a speed, in newtons.</summary>
    public double Resistance(double speed)
    {
        var kmh = speed * 3.6;
        return (MassTonnes * (12 + (0.08 * kmh))) + (3.0 * kmh * kmh);
    }

    /// <summary>Advances the motion by one step of <paramref name="seconds"/>; answers the distance run in metres.</summary>
    public double Step(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        var target = BrakeNotches == 0 ? 0 : (double)Brake / BrakeNotches;
        BrakeEffort = BrakeEffort < target
            ? Math.Min(target, BrakeEffort + (BrakeApplyRate * seconds))
            : Math.Max(target, BrakeEffort - (BrakeReleaseRate * seconds));

        var mass = MassTonnes * 1000;
        var force = TractiveForce(Speed) - Resistance(Speed) - (BrakeEffort * MaxBrakeDeceleration * mass);
        if (Speed <= 0 && force <= 0)
        {
            // Resistance and brakes hold a standing train; they never push it backwards.
            Speed = 0;
            return 0;
        }

        var before = Speed;
        Speed = Math.Max(0, Speed + (force / mass * seconds));
        return (before + Speed) / 2 * seconds;
    }

    /// <summary>The pull at a standstill on a level track of gravity's scale, for the driving aids.</summary>
    public double StandingAcceleration => (TractiveForce(0) - Resistance(0)) / (MassTonnes * 1000) / Gravity;
}
