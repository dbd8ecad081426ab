namespace Morvane.Platform.Railway;

/// <summary>
/// The longitudinal motion of a train, one fixed step at a time. The forces, vehicle by vehicle:
/// <list type="bullet">
/// <item>gravity along the grade at each vehicle's own place, so a long train over a summit is
/// pulled both ways at once;</item>
/// <item>running resistance: bearing (per tonne and per axle), rolling (growing with speed) and
/// air (the leading end's, plus skin friction growing with the train's length, both with the
/// square of speed);</item>
/// <item>the locomotive's pull: its share of the tractive-effort curve by notch, cut off while
/// the air brake has not released, limited by adhesion; past it the driven wheels slip, their
/// speed runs away from the train's and the pull collapses until the driver eases the notch
/// (sand raises adhesion while it lasts);</item>
/// <item>the brakes: each vehicle's brake force scaled by its cylinder pressure (see
/// <see cref="AirBrake"/>), the locomotive's electric brake by its notch and effort curve; a
/// vehicle braked past adhesion slides and holds with less;</item>
/// <item>buffer stops, where the track has them: once the front touches them they close over
/// <see cref="BufferTravel"/> with a resistance that grows with their compression and without
/// limit toward the end of it, taking the train's energy over several steps; they absorb it
/// rather than spring it back, and closed up they are solid.</item>
/// </list>
/// Speed is signed: a train standing on a grade with too little brake rolls back. Pure
/// arithmetic on its inputs, so the same controls give the same motion on every run.
/// </summary>
public sealed class TrainDynamics
{
    public const double Gravity = 9.81;

    public const int ElectricBrakeNotches = 8;

    /// <summary>Wheelsets, gears and motors turn as well as move: the train behaves this much heavier.</summary>
    private const double RotatingMassAllowance = 1.06;

    /// <summary>Bearing resistance per tonne and per axle, in newtons.</summary>
    private const double BearingPerTonne = 6;

    private const double BearingPerAxle = 100;

    /// <summary>Rolling resistance per tonne and km/h, in newtons.</summary>
    private const double RollingPerTonne = 0.05;

    /// <summary>Air resistance of the leading end and per metre of train behind it, newtons per (km/h)².</summary>
    private const double AirLeadingEnd = 0.55;

    private const double AirPerMetre = 0.0028;

    /// <summary>Past adhesion a wheel holds the rail with this share of it.</summary>
    private const double SlidingShare = 0.5;

    /// <summary>Wheel, gear and motor inertia per driven axle, as a mass in kilograms.</summary>
    private const double SpinningMassPerAxle = 3000;

    /// <summary>Sand carried, in seconds of sanding.</summary>
    public const double SandCapacitySeconds = 120;

    /// <summary>How far buffer stops close before they are solid, in metres.</summary>
    public const double BufferTravel = 1.5;

    /// <summary>The buffer stops' resistance at a metre of compression, in newtons per square metre of it.</summary>
    private const double BufferStiffness = 12e6;

    private readonly List<CoachData> _coaches = new();
    private double _locoWheelSpeed;
    private bool _locoSliding;

    public TrainDynamics(LocomotiveData locomotive, IEnumerable<CoachData>? coaches = null, int brakeNotches = 7)
    {
        ArgumentNullException.ThrowIfNull(locomotive);
        Locomotive = locomotive;
        Brakes = new AirBrake(brakeNotches);
        Couple(coaches ?? []);
    }

    public LocomotiveData Locomotive { get; }

    public IReadOnlyList<CoachData> Coaches => _coaches;

    public AirBrake Brakes { get; }

    public double MassTonnes { get; private set; }

    /// <summary>Coupler to coupler over the whole train, in metres.</summary>
    public double Length { get; private set; }

    public int ThrottleNotches => Locomotive.ThrottleNotches;

    public int BrakeNotches => Brakes.Notches;

    public int Throttle { get; private set; }

    public int Brake => Brakes.Notch;

    public int ElectricBrake { get; private set; }

    /// <summary>Train brake cylinder pressure as a share of a full application, from 0 to 1.</summary>
    public double BrakeEffort => Brakes.TrainCylinder / AirBrake.FullCylinder;

    public RailState Rail { get; set; }

    /// <summary>The rise of the track per metre run at a distance from the route's start; none means level.</summary>
    public Func<double, double>? GradeAt { get; set; }

    /// <summary>Distance of the train's front from the route's start, in metres; each step moves it.</summary>
    public double FrontDistance { get; set; }

    /// <summary>Where buffer stops stand ahead of the train (the front touches them there), in metres from the route's start; none means open line.</summary>
    public double? BufferStopAt { get; set; }

    /// <summary>How far the front has pushed the buffer stops in, in metres: 0 clear of them, <see cref="BufferTravel"/> closed up.</summary>
    public double BufferCompression => BufferStopAt is { } at ? Math.Clamp(FrontDistance - at, 0, BufferTravel) : 0;

    /// <summary>The buffers' force against the train in the last step, in newtons.</summary>
    public double BufferStopForce { get; private set; }

    /// <summary>Speed in metres per second: positive forwards, negative rolling back.</summary>
    public double Speed { get; private set; }

    public double SpeedKmh => Speed * 3.6;

    /// <summary>Rim speed of the locomotive's wheels, in metres per second: the train's speed unless they slip or slide.</summary>
    public double WheelSpeed => Slipping || _locoSliding ? _locoWheelSpeed : Speed;

    public bool Slipping { get; private set; }

    /// <summary>True while any vehicle's wheels slide under braking.</summary>
    public bool Sliding { get; private set; }

    public bool Sanding { get; private set; }

    public double SandLeftSeconds { get; private set; } = SandCapacitySeconds;

    /// <summary>The pull the wheels passed to the rail in the last step, in newtons.</summary>
    public double TractiveEffort { get; private set; }

    /// <summary>The electric brake's effort in the last step, in newtons.</summary>
    public double ElectricBrakeEffort { get; private set; }

    /// <summary>The air brakes' retarding force in the last step, in newtons.</summary>
    public double AirBrakeForce { get; private set; }

    /// <summary>True while power is locked out because the train brake is applied or not yet released.</summary>
    public bool PowerInterlocked => Brakes.Applied;

    /// <summary>Replaces the coaches behind the locomotive, front to back.</summary>
    public void Couple(IEnumerable<CoachData> coaches)
    {
        ArgumentNullException.ThrowIfNull(coaches);
        _coaches.Clear();
        _coaches.AddRange(coaches);
        MassTonnes = Locomotive.MassTonnes + _coaches.Sum(c => c.MassTonnes);
        Length = Locomotive.Length + _coaches.Sum(c => c.Length);
    }

    /// <summary>Power notch; notching up takes the electric brake off, as the one controller does on the locomotive.</summary>
    public void SetThrottle(int notch)
    {
        Throttle = Math.Clamp(notch, 0, ThrottleNotches);
        if (Throttle > 0)
        {
            ElectricBrake = 0;
        }
    }

    public void SetBrake(int notch) => Brakes.SetNotch(notch);

    public void SetEmergency(bool on) => Brakes.SetEmergency(on);

    public void SetLocomotiveBrake(double share) => Brakes.SetIndependent(share);

    /// <summary>Electric brake notch; a locomotive without one stays at 0. Applying it shuts off power.</summary>
    public void SetElectricBrake(int notch)
    {
        ElectricBrake = Locomotive.ElectricBrake == ElectricBrakeKind.None ? 0 : Math.Clamp(notch, 0, ElectricBrakeNotches);
        if (ElectricBrake > 0)
        {
            Throttle = 0;
        }
    }

    public void SetSanding(bool on) => Sanding = on;

    /// <summary>Stops the train where it is (the end of the route, a new start); the brakes stay as they are.</summary>
    public void Halt()
    {
        Speed = 0;
        Slipping = false;
        _locoSliding = false;
    }

    /// <summary>Sets the train running at a speed with its brakes released and charged (a train set up mid-run, a trial).</summary>
    public void RunAt(double speed)
    {
        Halt();
        Speed = speed;
        Brakes.Reset();
    }

    /// <summary>Full-notch tractive effort at a speed, in newtons: the starting effort, then constant power, none past the maximum speed.</summary>
    public double EffortCurve(double speed, double share = 1)
    {
        var kmh = Math.Abs(speed) * 3.6;
        var byPower = share * Locomotive.PowerKw * 1000 / Math.Max(Math.Abs(speed), 0.1);
        var effort = Math.Min(share * Locomotive.StartingEffortKn * 1000, byPower);
        return effort * Math.Clamp((Locomotive.MaxSpeedKmh - kmh) / 2, 0, 1);
    }

    /// <summary>Full electric brake effort at a speed, in newtons: fading in at low speed, the largest effort, then constant power.</summary>
    public double ElectricBrakeCurve(double speed)
    {
        if (Locomotive.ElectricBrake == ElectricBrakeKind.None || speed <= 0)
        {
            return 0;
        }

        var byPower = Locomotive.ElectricBrakePowerKw * 1000 / speed;
        var fade = Math.Min(1, speed * 3.6 / Math.Max(Locomotive.ElectricBrakeFadeKmh, 0.1));
        return Math.Min(Locomotive.ElectricBrakeKn * 1000, byPower) * fade;
    }

    /// <summary>
    /// The pull the driver asks for at a speed, in newtons, before adhesion: none while the brake
    /// holds power off. The motors pull forwards while the train rolls back as well, so a train
    /// that ran back on a climb before the driver notched up is brought to a stand and climbs.
    /// </summary>
    public double TractiveForce(double speed) =>
        Throttle == 0 || PowerInterlocked ? 0 : EffortCurve(speed, (double)Throttle / ThrottleNotches);

    /// <summary>The most pull the driven wheels can pass to the rail at a speed, in newtons.</summary>
    public double AdhesionLimit(double speed) =>
        Adhesion.Coefficient(speed, Rail, SandOnRail) * Locomotive.AdhesionGain * Locomotive.AdhesiveMassTonnes * 1000 * Gravity;

    /// <summary>Running resistance of the whole train at a speed, in newtons (a magnitude, against the motion).</summary>
    public double Resistance(double speed)
    {
        var kmh = Math.Abs(speed) * 3.6;
        var perTonne = BearingPerTonne + (RollingPerTonne * kmh);
        var axles = Locomotive.Axles + _coaches.Sum(c => c.Axles);
        var air = (AirLeadingEnd + (AirPerMetre * (Length - Locomotive.Length))) * kmh * kmh;
        return (MassTonnes * perTonne) + (axles * BearingPerAxle) + air;
    }

    /// <summary>
    /// The buffer stops' resistance at a compression, in newtons: growing with its square, and
    /// without limit as they close up, so no speed drives the front through them.
    /// </summary>
    public static double BufferForce(double compression)
    {
        if (compression <= 0)
        {
            return 0;
        }

        var x = Math.Min(compression, BufferTravel);
        return BufferStiffness * x * x * BufferTravel / Math.Max(BufferTravel - x, 1e-3);
    }

    /// <summary>Gravity along the track on the whole train at its present place, in newtons; positive holds it back (uphill).</summary>
    public double GradeForce()
    {
        if (GradeAt is null)
        {
            return 0;
        }

        var centre = FrontDistance - (Locomotive.Length / 2);
        var force = Locomotive.MassTonnes * GradeAt(centre);
        var back = FrontDistance - Locomotive.Length;
        foreach (var coach in _coaches)
        {
            force += coach.MassTonnes * GradeAt(back - (coach.Length / 2));
            back -= coach.Length;
        }

        return force * 1000 * Gravity;
    }

    /// <summary>Advances the motion by one step of <paramref name="seconds"/>; answers the distance run in metres (negative rolling back).</summary>
    public double Step(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Brakes.Step(seconds, Length);
        if (SandOnRail)
        {
            SandLeftSeconds = Math.Max(0, SandLeftSeconds - seconds);
        }

        var v = Speed;
        var mu = Adhesion.Coefficient(v, Rail, SandOnRail);
        TractiveEffort = Traction(TractiveForce(v), AdhesionLimit(v), v, seconds);
        var retarding = Braking(v, mu, seconds);

        var active = TractiveEffort - GradeForce();
        var passive = Resistance(v) + retarding;

        // The buffers resist only the train pressing into them: moving forward, or standing pushed toward them.
        BufferStopForce = v > 0 || (v == 0 && active > 0) ? BufferForce(BufferCompression) : 0;
        passive += BufferStopForce;
        var mass = MassTonnes * 1000 * RotatingMassAllowance;
        double next;
        if (v == 0)
        {
            if (Math.Abs(active) <= passive)
            {
                return 0;
            }

            next = (active - (Math.Sign(active) * passive)) / mass * seconds;
        }
        else
        {
            next = v + ((active - (Math.Sign(v) * passive)) / mass * seconds);
            if (Math.Sign(next) != Math.Sign(v))
            {
                // Stopped within the step; from a standstill the next step decides again.
                next = 0;
            }
        }

        var run = (v + next) / 2 * seconds;
        if (BufferStopAt is { } buffers && run > 0 && FrontDistance + run > buffers + BufferTravel)
        {
            // Closed up: the buffers are solid and the front stands at the end of their travel.
            run = Math.Max(0, buffers + BufferTravel - FrontDistance);
            next = 0;
        }

        Speed = next;
        FrontDistance += run;
        return run;
    }

    private bool SandOnRail => Sanding && SandLeftSeconds > 0;

    /// <summary>The pull passed to the rail; past adhesion the wheels spin up and hold with less until the driver eases off.</summary>
    private double Traction(double demand, double limit, double speed, double seconds)
    {
        if (!Slipping && demand > limit)
        {
            Slipping = true;
            _locoWheelSpeed = speed;
        }

        if (!Slipping)
        {
            return demand;
        }

        var held = Math.Min(demand, limit * SlidingShare);
        var spinning = SpinningMassPerAxle * Locomotive.Axles;
        if (demand > limit * 0.9)
        {
            _locoWheelSpeed = Math.Min(speed + 20, _locoWheelSpeed + ((demand - held) / spinning * seconds));
        }
        else
        {
            // Eased below the rail's grip: the wheels come back to the train's speed.
            _locoWheelSpeed = speed + ((_locoWheelSpeed - speed) * Math.Exp(-seconds / 0.4));
            if (_locoWheelSpeed - speed < 0.1)
            {
                Slipping = false;
                return demand;
            }
        }

        return held;
    }

    /// <summary>The retarding force of every brake, each vehicle's held to what its wheels can pass to the rail.</summary>
    private double Braking(double speed, double mu, double seconds)
    {
        var cylinder = Brakes.TrainCylinder / AirBrake.FullCylinder;
        var sliding = false;
        var air = 0.0;
        foreach (var coach in _coaches)
        {
            var demand = coach.BrakeForceKn * 1000 * cylinder;
            var limit = mu * coach.MassTonnes * 1000 * Gravity;
            sliding |= speed != 0 && demand > limit;
            air += demand > limit ? limit * SlidingShare : demand;
        }

        var locoAir = Locomotive.BrakeForceKn * 1000 * Brakes.LocomotiveCylinder / AirBrake.FullCylinder;
        var electric = ElectricBrake * ElectricBrakeCurve(speed) / ElectricBrakeNotches;
        var locoDemand = locoAir + electric;
        var locoLimit = mu * Locomotive.MassTonnes * 1000 * Gravity;
        var locoHeld = LocomotiveBraking(locoDemand, locoLimit, speed, seconds);
        var share = locoDemand > 0 ? locoHeld / locoDemand : 0;
        ElectricBrakeEffort = electric * share;
        AirBrakeForce = air + (locoAir * share);
        Sliding = sliding || _locoSliding;
        return air + locoHeld;
    }

    private double LocomotiveBraking(double demand, double limit, double speed, double seconds)
    {
        if (speed == 0)
        {
            _locoSliding = false;
            return demand;
        }

        if (!_locoSliding && demand > limit)
        {
            _locoSliding = true;
            _locoWheelSpeed = speed;
        }

        if (!_locoSliding)
        {
            return demand;
        }

        var held = limit * SlidingShare;
        if (demand > limit * 0.9)
        {
            _locoWheelSpeed = Math.Max(0, _locoWheelSpeed - ((demand - held) / (SpinningMassPerAxle * Locomotive.Axles) * seconds));
        }
        else
        {
            _locoWheelSpeed = speed + ((_locoWheelSpeed - speed) * Math.Exp(-seconds / 0.4));
            if (Math.Abs(speed - _locoWheelSpeed) < 0.1)
            {
                _locoSliding = false;
                return demand;
            }
        }

        return Math.Min(demand, held);
    }
}
