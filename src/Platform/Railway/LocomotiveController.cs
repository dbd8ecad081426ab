using Morvane.Platform.Scenes;

namespace Morvane.Platform.Railway;

/// <summary>
/// A locomotive driven along a <see cref="RailRoute"/>, pulling the wagons coupled behind it.
/// The route, the start (a route parameter: a fraction of the route's length, where the
/// locomotive's centre starts) and the wagons are set in the scene or by
/// <see cref="AssignRoute"/> and <see cref="AddWagons"/>, also on an inactive template before
/// it is cloned. What happens, in order:
/// <list type="number">
/// <item>start: the rake is made up to <see cref="RakeLength"/> coaches, the wagons in
/// <see cref="Wagons"/> are coupled to this locomotive and the train is placed on the route,
/// moved forward as far as needed for every wagon to stand on it;</item>
/// <item>every fixed step: the driving controls (power, train brake, emergency, locomotive
/// brake, electric brake, sand) move the train by <see cref="TrainDynamics"/> with the route's
/// grades under each vehicle; at the route's end the train stops and stays, rolling back it
/// stops where its last vehicle reaches the route's start;</item>
/// <item>every update: locomotive and wagons are placed where the motion has them, carried on
/// by the time since the last fixed step so motion looks smooth between steps (cameras that
/// follow the train move in the late update, after it).</item>
/// </list>
/// A test drives it with the engine's stepped clock: the fixed steps alone decide the motion.
/// </summary>
public sealed class LocomotiveController : Component
{
    public string ClassName = "WAP-4";
    public float MaxSpeedKmh = 130f;
    public float MassTonnes = 112f;

    /// <summary>Mass on the driven axles; 0 means all of it.</summary>
    public float AdhesiveMassTonnes;

    public int Axles = 6;
    public float MaxTractiveEffortKn = 250f;
    public float PowerKw = 3800f;
    public int ThrottleNotches = 8;
    public int BrakeNotches = 7;

    /// <summary>Retarding force of its own air brake at full cylinder pressure, in kilonewtons.</summary>
    public float BrakeForceKn = 75f;

    public ElectricBrakeKind ElectricBrake;
    public float ElectricBrakeKn;
    public float ElectricBrakePowerKw;
    public float ElectricBrakeFadeKmh = 10f;
    public float AdhesionGain = 1f;

    /// <summary>
    /// Coaches in the rake: when more than are coupled, the last coupled one is copied behind
    /// itself at start until there are this many; 0 keeps the coupled ones.
    /// </summary>
    public int RakeLength;

    /// <summary>The rail under the train (the weather's).</summary>
    public RailState Rail;

    /// <summary>Coupler to coupler, in metres.</summary>
    public float Length = 19f;

    public float BogieSpacing = 11f;

    public RailRoute? Route;

    /// <summary>Where the locomotive's centre starts: a fraction of the route's length.</summary>
    public float RouteParameter;

    /// <summary>The coupled wagons, front to back.</summary>
    public List<WagonController> Wagons = new();

    private TrainDynamics _dynamics = new(RollingStock.Wap4);
    private double _distance;
    private bool _placed;

    /// <summary>Current speed in km/h.</summary>
    public float Speed => (float)_dynamics.SpeedKmh;

    public int Throttle => _dynamics.Throttle;

    public int Brake => _dynamics.Brake;

    /// <summary>Train brake cylinder pressure as a share of a full application, from 0 to 1; it trails the brake notch.</summary>
    public float BrakeEffort => (float)_dynamics.BrakeEffort;

    /// <summary>The motion with its brakes, adhesion and efforts, for instruments and sounds; controls go through this component.</summary>
    public TrainDynamics Dynamics => _dynamics;

    public int ElectricBrakeNotch => _dynamics.ElectricBrake;

    public bool Emergency => _dynamics.Brakes.Emergency;

    public double LocomotiveBrake => _dynamics.Brakes.Independent;

    /// <summary>True while wheels slip under power or slide under braking.</summary>
    public bool Slipping => _dynamics.Slipping || _dynamics.Sliding;

    public bool Sanding => _dynamics.Sanding;

    /// <summary>The figures the motion runs on, as the fields give them now.</summary>
    public LocomotiveData Data => new()
    {
        Name = ClassName,
        MassTonnes = MassTonnes,
        AdhesiveMassTonnes = AdhesiveMassTonnes > 0 ? AdhesiveMassTonnes : MassTonnes,
        Axles = Math.Max(1, Axles),
        Length = Length,
        BogieSpacing = BogieSpacing,
        PowerKw = PowerKw,
        StartingEffortKn = MaxTractiveEffortKn,
        MaxSpeedKmh = MaxSpeedKmh,
        BrakeForceKn = BrakeForceKn,
        ElectricBrake = ElectricBrake,
        ElectricBrakeKn = ElectricBrakeKn,
        ElectricBrakePowerKw = ElectricBrakePowerKw,
        ElectricBrakeFadeKmh = ElectricBrakeFadeKmh,
        AdhesionGain = AdhesionGain,
        ThrottleNotches = Math.Max(1, ThrottleNotches),
    };

    /// <summary>Distance of the locomotive's centre from the route's start, in metres.</summary>
    public float DistanceAlongRoute => (float)_distance;

    /// <summary>Distance of the train's front from the route's start.</summary>
    public float FrontDistance => (float)_distance + (Length / 2);

    /// <summary>Metres run since the start; the wheels turn by it.</summary>
    public float Travelled { get; private set; }

    /// <summary>True once the front reached the end of the route; the train then stands.</summary>
    public bool AtRouteEnd { get; private set; }

    /// <summary>Total mass with the coupled wagons, in tonnes.</summary>
    public float TrainMassTonnes => MassTonnes + Wagons.Where(w => w.IsLive()).Sum(w => w.MassTonnes);

    /// <summary>Length from the locomotive's front coupler to the last wagon's rear one.</summary>
    public float TrainLength => Length + Wagons.Where(w => w.IsLive()).Sum(w => w.Length);

    /// <summary>Gives the locomotive a route and a start; a running locomotive is moved there at once, standing.</summary>
    public void AssignRoute(RailRoute route, float parameter)
    {
        ArgumentNullException.ThrowIfNull(route);
        Route = route;
        RouteParameter = parameter;
        if (Started)
        {
            PlaceAtStart();
        }
    }

    /// <summary>Couples every object of the list that carries a wagon controller behind the last wagon, in list order; other objects are skipped.</summary>
    public void AddWagons(List<GameObject> wagons)
    {
        ArgumentNullException.ThrowIfNull(wagons);
        foreach (var obj in wagons)
        {
            if (obj.IsLive() && obj.GetComponent<WagonController>() is { } wagon && !Wagons.Contains(wagon))
            {
                Wagons.Add(wagon);
            }
        }

        Couple();
        if (Started)
        {
            Place(0);
        }
    }

    public void SetThrottle(int notch) => _dynamics.SetThrottle(notch);

    public void SetBrake(int notch) => _dynamics.SetBrake(notch);

    public void ThrottleUp() => _dynamics.SetThrottle(_dynamics.Throttle + 1);

    public void ThrottleDown() => _dynamics.SetThrottle(_dynamics.Throttle - 1);

    public void BrakeUp() => _dynamics.SetBrake(_dynamics.Brake + 1);

    public void BrakeDown() => _dynamics.SetBrake(_dynamics.Brake - 1);

    /// <summary>Emergency application: the brake pipe vented at once, power off.</summary>
    public void SetEmergency(bool on)
    {
        _dynamics.SetEmergency(on);
        if (on)
        {
            _dynamics.SetThrottle(0);
        }
    }

    /// <summary>The locomotive's own brake, 0 released to 1 full.</summary>
    public void SetLocomotiveBrake(double share) => _dynamics.SetLocomotiveBrake(share);

    /// <summary>Dynamic or regenerative brake notch, 0 to <see cref="TrainDynamics.ElectricBrakeNotches"/>; nothing on a locomotive without one.</summary>
    public void SetElectricBrake(int notch) => _dynamics.SetElectricBrake(notch);

    public void SetSanding(bool on) => _dynamics.SetSanding(on);

    /// <summary>Takes the figures of a class of locomotive; call before it starts.</summary>
    public void Use(LocomotiveData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ClassName = data.Name;
        MassTonnes = (float)data.MassTonnes;
        AdhesiveMassTonnes = (float)data.AdhesiveMassTonnes;
        Axles = data.Axles;
        Length = (float)data.Length;
        BogieSpacing = (float)data.BogieSpacing;
        PowerKw = (float)data.PowerKw;
        MaxTractiveEffortKn = (float)data.StartingEffortKn;
        MaxSpeedKmh = (float)data.MaxSpeedKmh;
        BrakeForceKn = (float)data.BrakeForceKn;
        ElectricBrake = data.ElectricBrake;
        ElectricBrakeKn = (float)data.ElectricBrakeKn;
        ElectricBrakePowerKw = (float)data.ElectricBrakePowerKw;
        ElectricBrakeFadeKmh = (float)data.ElectricBrakeFadeKmh;
        AdhesionGain = (float)data.AdhesionGain;
        ThrottleNotches = data.ThrottleNotches;
    }

    /// <summary>
    /// Runs the motion ahead by whole fixed steps at once, exactly as that many fixed steps of the
    /// engine would with the notches as they stand: a replay or a demonstration starts mid-drive
    /// this way, the same on every machine whatever its frame rate.
    /// </summary>
    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        var steps = (int)Math.Round(seconds / Engine.Time.FixedDeltaTime);
        for (var i = 0; i < steps; i++)
        {
            FixedUpdate();
        }

        Place(0);
    }

    protected override void Start()
    {
        var throttle = _dynamics.Throttle;
        var brake = _dynamics.Brake;
        _dynamics = new TrainDynamics(Data, brakeNotches: Math.Max(1, BrakeNotches));
        _dynamics.SetThrottle(throttle);
        _dynamics.SetBrake(brake);
        _dynamics.Rail = Rail;
        _dynamics.GradeAt = distance => Route.IsLive() ? Route.Spline.GradeAt((float)distance) : 0;
        FillRake();
        Couple();
        PlaceAtStart();
    }

    protected override void FixedUpdate()
    {
        if (!Route.IsLive() || AtRouteEnd)
        {
            return;
        }

        _dynamics.Rail = Rail;
        _dynamics.FrontDistance = FrontDistance;
        var run = _dynamics.Step(Engine.Time.FixedDeltaTime);
        var end = Route.Length - (Length / 2);
        var start = Math.Min(TrainLength - (Length / 2), end);
        _distance += run;
        Travelled += (float)run;
        foreach (var wagon in Wagons)
        {
            if (wagon.IsLive())
            {
                wagon.Travelled += (float)run;
            }
        }

        if (_distance >= end)
        {
            _distance = end;
            _dynamics.Halt();
            _dynamics.SetThrottle(0);
            AtRouteEnd = true;
        }
        else if (_distance < start)
        {
            // Rolled back to the route's start: the last vehicle stands at the buffer stop.
            _distance = start;
            _dynamics.Halt();
        }
    }

    protected override void Update()
    {
        if (!Route.IsLive())
        {
            return;
        }

        // Carried on by the part of a fixed step that has passed since the last one.
        var since = Math.Clamp(Engine.Time.GameTime - Engine.Time.FixedTime, 0, Engine.Time.FixedDeltaTime);
        Place(AtRouteEnd ? 0 : _dynamics.Speed * since);
    }

    private void Couple()
    {
        Wagons.RemoveAll(w => !w.IsLive());
        for (var i = 0; i < Wagons.Count; i++)
        {
            Wagons[i].Locomotive = this;
            Wagons[i].Position = i;
        }

        _dynamics.Couple(Wagons.Select(w => w.Data));
    }

    private void FillRake()
    {
        Wagons.RemoveAll(w => !w.IsLive());
        if (Wagons.Count == 0 || RakeLength <= Wagons.Count)
        {
            return;
        }

        var last = Wagons[^1];
        var name = last.GameObject.Name.TrimEnd("0123456789".ToCharArray()).TrimEnd();
        while (Wagons.Count < RakeLength)
        {
            var copy = Engine.Instantiate(last.GameObject, last.Transform.Parent);
            copy.Name = $"{name} {Wagons.Count + 1}";
            Wagons.Add(copy.GetComponent<WagonController>()!);
        }
    }

    private void PlaceAtStart()
    {
        if (!Route.IsLive())
        {
            return;
        }

        var behind = TrainLength - (Length / 2);
        var start = Route.Spline.DistanceOf(RouteParameter);
        _distance = Math.Clamp(start, Math.Min(behind, Route.Length), Math.Max(0, Route.Length - (Length / 2)));
        _dynamics.Halt();
        AtRouteEnd = false;
        Place(0);
        _placed = true;
    }

    private void Place(double ahead)
    {
        if (!Route.IsLive())
        {
            return;
        }

        var centre = (float)(_distance + ahead);
        PlaceVehicle(Transform, centre, BogieSpacing);
        var offset = Length / 2;
        foreach (var wagon in Wagons)
        {
            if (!wagon.IsLive())
            {
                continue;
            }

            var wagonCentre = centre - offset - (wagon.Length / 2);
            wagon.DistanceAlongRoute = wagonCentre;
            PlaceVehicle(wagon.Transform, wagonCentre, wagon.BogieSpacing);
            offset += wagon.Length;
        }
    }

    private void PlaceVehicle(Transform transform, float centre, float bogieSpacing)
    {
        var spline = Route!.Spline;
        var front = spline.PointAt(centre + (bogieSpacing / 2));
        var rear = spline.PointAt(centre - (bogieSpacing / 2));
        var direction = front - rear;
        transform.Position = (front + rear) / 2;
        transform.Rotation = direction.LengthSquared() > 1e-8f ? RailRoute.FacingRotation(direction) : RailRoute.FacingRotation(spline.TangentAt(centre));
    }

    /// <summary>True once the train stands on its route (after the first start with a route).</summary>
    public bool IsOnRoute => _placed && Route.IsLive();
}
