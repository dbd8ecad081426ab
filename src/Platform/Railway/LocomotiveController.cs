using Morvane.Platform.Scenes;

namespace Morvane.Platform.Railway;

/// <summary>
/// A locomotive driven along a <see cref="RailRoute"/>, pulling the wagons coupled behind it.
/// The route, the start (a route parameter: a fraction of the route's length, where the
/// locomotive's centre starts) and the wagons are set in the scene or by
/// <see cref="AssignRoute"/> and <see cref="AddWagons"/>, also on an inactive template before
/// it is cloned. What happens, in order:
/// <list type="number">
/// <item>start: the wagons in <see cref="Wagons"/> are coupled to this locomotive and the train
/// is placed on the route, moved forward as far as needed for every wagon to stand on it;</item>
/// <item>every fixed step: the driving controls (throttle and brake notches) move the train
/// by <see cref="TrainDynamics"/>; at the route's end the train stops and stays;</item>
/// <item>every update: locomotive and wagons are placed where the motion has them, carried on
/// by the time since the last fixed step so motion looks smooth between steps (cameras that
/// follow the train move in the late update, after it).</item>
/// </list>
/// A test drives it with the engine's stepped clock: the fixed steps alone decide the motion.
/// </summary>
public sealed class LocomotiveController : Component
{
    public float MaxSpeedKmh = 130f;
    public float MassTonnes = 112f;
    public float MaxTractiveEffortKn = 250f;
    public float PowerKw = 3800f;
    public int ThrottleNotches = 8;
    public int BrakeNotches = 7;
    public float MaxBrakeDeceleration = 1.0f;
    public float BrakeApplyRate = 0.4f;
    public float BrakeReleaseRate = 0.2f;

    /// <summary>Coupler to coupler, in metres.</summary>
    public float Length = 19f;

    public float BogieSpacing = 11f;

    public RailRoute? Route;

    /// <summary>Where the locomotive's centre starts: a fraction of the route's length.</summary>
    public float RouteParameter;

    /// <summary>The coupled wagons, front to back.</summary>
    public List<WagonController> Wagons = new();

    private readonly TrainDynamics _dynamics = new();
    private double _distance;
    private bool _placed;

    /// <summary>Current speed in km/h.</summary>
    public float Speed => (float)_dynamics.SpeedKmh;

    public int Throttle => _dynamics.Throttle;

    public int Brake => _dynamics.Brake;

    /// <summary>Applied brake effort from 0 to 1; it trails the brake notch.</summary>
    public float BrakeEffort => (float)_dynamics.BrakeEffort;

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
        _dynamics.MaxSpeedKmh = MaxSpeedKmh;
        _dynamics.MaxTractiveEffortKn = MaxTractiveEffortKn;
        _dynamics.PowerKw = PowerKw;
        _dynamics.ThrottleNotches = Math.Max(1, ThrottleNotches);
        _dynamics.BrakeNotches = Math.Max(1, BrakeNotches);
        _dynamics.MaxBrakeDeceleration = MaxBrakeDeceleration;
        _dynamics.BrakeApplyRate = BrakeApplyRate;
        _dynamics.BrakeReleaseRate = BrakeReleaseRate;
        Couple();
        PlaceAtStart();
    }

    protected override void FixedUpdate()
    {
        if (!Route.IsLive() || AtRouteEnd)
        {
            return;
        }

        _dynamics.MassTonnes = TrainMassTonnes;
        var run = _dynamics.Step(Engine.Time.FixedDeltaTime);
        var end = Route.Length - (Length / 2);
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
