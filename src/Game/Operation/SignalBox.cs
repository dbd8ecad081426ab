using Morvane.Driving;
using Morvane.Platform.Railway;
using Morvane.Platform.Railway.Signalling;
using Morvane.Platform.Scenes;

namespace Morvane.Operation;

/// <summary>
/// The signalling of a route: one <see cref="BlockSignalling"/> over the route's signals, a
/// <see cref="SignalHead"/> beside the track for each, and the interlocking of the station
/// starters, which stay at red while a train is at their platform until it may leave. Every
/// fixed step, in this order: the trains' protections see which signals their fronts passed
/// (against the aspects as they stood), the starters are held or let go, and the aspects are
/// set from where the trains stand now. The clock of the drive (seconds since the route
/// loaded, the timetable's time) is kept here, so every train runs to the same one.
/// </summary>
public sealed class SignalBox : Component
{
    public RouteStations? Stations;

    /// <summary>Metres beside the track centre, on the driver's side (left).</summary>
    public float Offset = 3.2f;

    private readonly List<Watched> _trains = new();
    private TrainExtent[] _extents = [];
    private SignalPlacement[] _placements = [];
    private double _startTime = double.NaN;

    public BlockSignalling? Signals { get; private set; }

    /// <summary>Seconds since the drive started, the timetable's clock.</summary>
    public double DriveTime => double.IsNaN(_startTime) ? 0 : Engine.Time.GameTime - _startTime;

    public SignalPlacement PlacementOf(int signal) => _placements[signal];

    /// <summary>Puts a train under the signalling, with its protection when it has one.</summary>
    public void Register(LocomotiveController train, TrainProtection? protection)
    {
        ArgumentNullException.ThrowIfNull(train);
        if (!_trains.Exists(t => ReferenceEquals(t.Train, train)))
        {
            _trains.Add(new Watched(train, protection));
        }
    }

    public void Unregister(LocomotiveController train) => _trains.RemoveAll(t => ReferenceEquals(t.Train, train));

    /// <summary>Says at which station <paramref name="train"/> may leave now (its starter may clear); null for none.</summary>
    public void Permit(LocomotiveController train, string? station)
    {
        foreach (var watched in _trains)
        {
            if (ReferenceEquals(watched.Train, train))
            {
                watched.Departure = station;
            }
        }
    }

    /// <summary>The first signal ahead of <paramref name="front"/>: its index, or -1 past the last.</summary>
    public int NextAhead(float front) => Signals?.NextAhead(front) ?? -1;

    protected override void Start()
    {
        _startTime = Engine.Time.GameTime;
        if (!Stations.IsLive() || !Stations.Route.IsLive())
        {
            Engine.Log.Error("Signal box: no route to signal; the route's signals stay dark.");
            return;
        }

        _placements = Stations.Signals.OrderBy(s => s.Distance).ToArray();
        Signals = new BlockSignalling(_placements.Select(s => s.Distance).ToArray(), Stations.Route.Length);
        var scene = GameObject.Scene!;
        for (var i = 0; i < _placements.Length; i++)
        {
            var obj = scene.CreateObject($"Signal {_placements[i].Name}");
            obj.Transform.SetParent(Transform, worldPositionStays: false);
            var (position, rotation) = Stations.Route.PoseAt(_placements[i].Distance);
            var left = System.Numerics.Vector3.Transform(-System.Numerics.Vector3.UnitX, rotation);
            obj.Transform.Position = position + (left * Offset);
            obj.Transform.Rotation = rotation;
            var head = obj.AddComponent<SignalHead>();
            head.Box = this;
            head.Index = i;
        }

        Step();
    }

    protected override void FixedUpdate() => Step();

    /// <summary>One step of the signalling for the whole route.</summary>
    public void Step()
    {
        if (Signals is null)
        {
            return;
        }

        _trains.RemoveAll(t => !t.Train.IsLive());
        if (_extents.Length != _trains.Count)
        {
            _extents = new TrainExtent[_trains.Count];
        }

        var count = 0;
        foreach (var watched in _trains)
        {
            if (!watched.Train.IsOnRoute || !watched.Train.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var front = watched.Train.FrontDistance;
            watched.Protection?.PassSignals(front, Signals);
            _extents[count++] = new TrainExtent(front, front - watched.Train.TrainLength);
        }

        for (var i = 0; i < _placements.Length; i++)
        {
            if (_placements[i].Kind == SignalKind.Starter)
            {
                Signals.Hold(i, HeldForDeparture(i));
            }
        }

        Signals.Update(_extents.AsSpan(0, count));
    }

    /// <summary>
    /// A starter is held at red while a train stands or runs in toward it from the signal before
    /// (its platform's block), until that train may leave; with no train there it works as an
    /// automatic signal.
    /// </summary>
    private bool HeldForDeparture(int starter)
    {
        var from = starter > 0 ? _placements[starter - 1].Distance : float.NegativeInfinity;
        var at = _placements[starter].Distance;
        foreach (var watched in _trains)
        {
            var front = watched.Train.FrontDistance;
            if (watched.Train.IsOnRoute && watched.Train.GameObject.ActiveInHierarchy && front > from && front <= at && watched.Departure != _placements[starter].Station)
            {
                return true;
            }
        }

        return false;
    }

    private sealed class Watched(LocomotiveController train, TrainProtection? protection)
    {
        public LocomotiveController Train { get; } = train;

        public TrainProtection? Protection { get; } = protection;

        public string? Departure { get; set; }
    }
}
