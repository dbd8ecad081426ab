using Morvane.Driving;
using Morvane.Platform.Railway;
using Morvane.Platform.Railway.Signalling;
using Morvane.Platform.Scenes;
using Morvane.Scenery;

namespace Morvane.Operation;

/// <summary>
/// Another train on the route, on its own timetable. It is made when the scene starts: a
/// locomotive and its coaches standing at <see cref="StartStation"/>, with the same
/// <see cref="LocomotiveController"/> physics as the player's, driven only through its notches
/// by an <see cref="AiDriver"/>. Every fixed step: standing at a station, it asks the signal box
/// for the starter once its departure time has come and its dwell is stood; running, it brakes
/// for the next station's stop mark or short of a signal at red. After its dwell at the last
/// station it leaves the line, so the terminus is free for the player.
/// </summary>
public sealed class AiTrain : Component
{
    public RouteStations? Stations;
    public SignalBox? Box;
    public RollingStockKind LocomotiveKind = RollingStockKind.Wdp4;
    public RollingStockKind CoachKind = RollingStockKind.IcfCoach;
    public int Coaches = 4;
    public int StartStation = 1;

    /// <summary>
    /// Its departure from each station, by station index, in seconds of the drive; negative where
    /// it does not stop. Left empty, it is made from the route's timetable: the train leaves each
    /// station <see cref="Lead"/> seconds before the player's train leaves the one before it (but
    /// not in the drive's first ten seconds), so it runs about a station ahead.
    /// </summary>
    public float[] Departures = [];

    /// <summary>How many seconds ahead of the player's timetable a timetable made from the route's runs.</summary>
    public float Lead = 50f;

    public float Dwell = 30f;

    /// <summary>The deceleration of a full service brake the driver reckons with, in m/s²; the notch it picks scales with it.</summary>
    public float FullServiceDeceleration = 0.4f;

    /// <summary>How far short of a signal at red it stops, in metres.</summary>
    public float SignalStandoff = 25f;

    private readonly AiDriver _driver = new();
    private SpeedLimit[] _limits = [];
    private LocomotiveController? _loco;
    private int _at = -1;
    private int _target = -1;
    private double _arrivedAt;

    public LocomotiveController? Locomotive => _loco;

    /// <summary>The station it stands at or was last at, by index.</summary>
    public int Station => _at;

    /// <summary>True once it has left the line after its last call.</summary>
    public bool Gone { get; private set; }

    /// <summary>True for a locomotive an AI train drives, so the player's drive never takes it for its own.</summary>
    public static bool Drives(LocomotiveController loco) =>
        loco.Transform.Parent?.GameObject.GetComponent<AiTrainMark>() is not null;

    protected override void Start()
    {
        if (!Stations.IsLive() || !Stations.Route.IsLive() || StartStation < 0 || StartStation >= Stations.Stations.Length)
        {
            Engine.Log.Error($"AI train {GameObject.Name}: no route or no station {StartStation} to start at; it stays away.");
            return;
        }

        _limits = Stations.SpeedLimits.OrderBy(l => l.From).ToArray();
        if (Departures.Length == 0)
        {
            var stations = Stations.Stations;
            Departures = stations.Select((s, i) => i == 0 || i == stations.Length - 1 || stations[i - 1].Departure < 0 ? -1f : Math.Max(10f, stations[i - 1].Departure - Lead)).ToArray();
        }

        _loco = Build(Stations.Route, Stations.Stations[StartStation]);
        _at = StartStation;
        _target = NextCall(_at);
        Box?.Register(_loco, null);
    }

    protected override void FixedUpdate()
    {
        if (_loco is null || Gone || !_loco.IsOnRoute)
        {
            return;
        }

        var stations = Stations!.Stations;
        var now = Box?.DriveTime ?? Engine.Time.GameTime;
        var front = _loco.FrontDistance;
        var rear = front - _loco.TrainLength;
        var speed = _loco.Speed;
        var standing = speed < DriveReferee.Standing;

        if (_at >= 0 && standing && front <= stations[_at].PlatformEnd + 1)
        {
            var departure = _at < Departures.Length ? Departures[_at] : -1f;
            if (_target < 0)
            {
                if (now - _arrivedAt >= Dwell)
                {
                    Leave();
                }

                return;
            }

            Box?.Permit(_loco, Timetable.MayDepart(now, _arrivedAt, departure, _at == StartStation ? 0 : Dwell) ? stations[_at].Name : null);
            if (Box?.Signals is { } held && held.NextAhead(front) is var starter and >= 0 && held.AspectOf(starter) == Aspect.Red)
            {
                // Waiting for the starter: the brakes stay on.
                _loco.SetThrottle(0);
                _loco.SetBrake(_loco.BrakeNotches);
                return;
            }
        }

        if (_at >= 0 && rear > stations[_at].PlatformEnd)
        {
            Box?.Permit(_loco, null);
            _at = -1;
        }

        var stopIn = float.PositiveInfinity;
        if (_target >= 0)
        {
            var station = stations[_target];
            stopIn = station.StopMark - front;
            if (standing && front >= station.PlatformStart && stopIn < 3)
            {
                _at = _target;
                _arrivedAt = now;
                _target = NextCall(_at);
                _loco.SetThrottle(0);
                _loco.SetBrake(_loco.BrakeNotches);
                return;
            }
        }

        if (Box?.Signals is { } signals)
        {
            var next = signals.NextAhead(front);
            if (next >= 0 && signals.AspectOf(next) == Aspect.Red)
            {
                stopIn = Math.Min(stopIn, signals.PositionOf(next) - SignalStandoff - front);
            }
        }

        var limit = RouteStations.LowestOver(_limits, front, rear).Limit?.Kmh ?? (int)_loco.MaxSpeedKmh;
        var ahead = _limits.FirstOrDefault(l => l.From > front);
        var (throttle, brake) = _driver.Decide(speed, limit, stopIn, _loco.ThrottleNotches, _loco.BrakeNotches, FullServiceDeceleration, ahead?.Kmh ?? float.PositiveInfinity, ahead is null ? float.PositiveInfinity : ahead.From - front);
        _loco.SetBrake(brake);
        _loco.SetThrottle(throttle);
    }

    private int NextCall(int from)
    {
        var stations = Stations!.Stations;
        for (var i = from + 1; i < stations.Length; i++)
        {
            if (i == stations.Length - 1 || (i < Departures.Length && Departures[i] >= 0))
            {
                return i;
            }
        }

        return -1;
    }

    private void Leave()
    {
        Gone = true;
        Box?.Unregister(_loco!);
        _loco!.Transform.Parent!.GameObject.SetActive(false);
        Engine.Log.Info($"AI train {GameObject.Name}: left the line after its call at {Stations!.Stations[_at].Name}.");
    }

    private LocomotiveController Build(RailRoute route, StationStop start)
    {
        var scene = GameObject.Scene!;
        var rake = scene.CreateObject($"{GameObject.Name} rake");
        rake.SetActive(false);
        rake.AddComponent<AiTrainMark>();
        var locoObject = scene.CreateObject("Locomotive");
        locoObject.Transform.SetParent(rake.Transform, worldPositionStays: false);
        locoObject.AddComponent<RollingStockBuilder>().Kind = LocomotiveKind;
        var loco = locoObject.AddComponent<LocomotiveController>();
        for (var i = 0; i < Coaches; i++)
        {
            var coach = scene.CreateObject($"Coach {i + 1}");
            coach.Transform.SetParent(rake.Transform, worldPositionStays: false);
            coach.AddComponent<RollingStockBuilder>().Kind = CoachKind;
            loco.Wagons.Add(coach.AddComponent<WagonController>());
        }

        loco.Route = route;
        loco.RouteParameter = (start.StopMark - (loco.Length / 2)) / route.Length;
        rake.SetActive(true);
        return loco;
    }
}
