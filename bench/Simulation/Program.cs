// The simulation step of a whole route per fixed step of 20 ms: every train's physics (the
// air-braked rakes of the game's rolling stock), its driver's notches, its train protection
// (overspeed, vigilance, the signals it passes), then the interlocking and every signal's aspect
// from where the trains stand. These are the calls the drive's components make each fixed step
// (the AI train's driver, the signal box, the protection); the engine around them, which
// dispatches a few components, is measured by bench/EngineFrame.
//
// The trains start at the route's stations, one behind another, and run to the timetable the
// way the AI train does: stand the dwell, wait for the starter, run on the line speed, brake for
// the next stop or short of a red signal. A train at the last station starts again at the first.
// After a warm-up, each round times S steps; the figure is the mean time of one step.
//
//   run.sh [--trains N] [--steps S] [--rounds R]     N trains (2: the player's and the AI train), S steps a round (50000), R rounds (7)
using System.Diagnostics;
using System.Globalization;
using Morvane;
using Morvane.Driving;
using Morvane.Platform.Railway;
using Morvane.Platform.Railway.Signalling;
using Morvane.Routes;

var trainCount = Option(args, "--trains", 2);
var steps = Option(args, "--steps", 50_000);
var rounds = Option(args, "--rounds", 7);
const double Step = 0.02;

var route = LongestRoute();
var spline = new RouteSpline(RouteGeometry.ControlPoints(route));
var stations = route.Stations;
var limits = route.SpeedLimits.Select(l => new SpeedLimit { From = l.From, Kmh = l.Kmh }).OrderBy(l => l.From).ToArray();
var placements = route.Signals.OrderBy(s => s.Distance).ToArray();
var signals = new BlockSignalling(placements.Select(s => s.Distance).ToArray(), spline.Length);
var trains = Enumerable.Range(0, trainCount).Select(i => new Train(stations, i % Math.Max(1, stations.Length - 1))).ToArray();
var extents = new TrainExtent[trains.Length];
var time = 0.0;

void SimulationStep()
{
    time += Step;
    for (var i = 0; i < trains.Length; i++)
    {
        trains[i].Step(time, Step, limits, signals);
        extents[i] = trains[i].Extent;
    }

    for (var s = 0; s < placements.Length; s++)
    {
        if (placements[s].Kind == SignalKind.Starter)
        {
            var held = false;
            foreach (var train in trains)
            {
                held |= train.HoldsStarter(placements[s].Station, s > 0 ? placements[s - 1].Distance : float.NegativeInfinity, placements[s].Distance);
            }

            signals.Hold(s, held);
        }
    }

    signals.Update(extents);
}

for (var i = 0; i < 5_000; i++)
{
    SimulationStep();
}

Console.WriteLine($"processor: {Processor()}; load average: {File.ReadAllText("/proc/loadavg").Trim()}");
Console.WriteLine($"route: {route.Name}, {spline.Length:0} m, {stations.Length} stations, {placements.Length} signals; {trainCount} trains of a WAP-4 and 12 ICF coaches; {steps} steps a round");
Console.WriteLine("round  µs/step  km run");
var figures = new List<double>();
for (var round = 1; round <= rounds; round++)
{
    var run = trains.Sum(t => t.Run);
    var watch = Stopwatch.StartNew();
    for (var i = 0; i < steps; i++)
    {
        SimulationStep();
    }

    var perStep = watch.Elapsed.TotalMicroseconds / steps;
    figures.Add(perStep);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{round,5}  {perStep,7:F2}  {(trains.Sum(t => t.Run) - run) / 1000,6:F1}"));
}

figures.Sort();
var median = figures[figures.Count / 2];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median {median:F2} µs a step: {(median < 500 ? "under" : "over")} the 500 µs goal; {trains.Sum(t => t.Calls)} station calls made, {trains.Sum(t => t.Protection.PassedAtRed.Count)} signals passed at red"));
return median < 500 ? 0 : 1;

static RouteDocument LongestRoute()
{
    var assembly = typeof(BuiltInContent).Assembly;
    var routes = assembly.GetManifestResourceNames().Where(n => n.StartsWith("builtin/routes/", StringComparison.Ordinal) && n.EndsWith(".route.json", StringComparison.Ordinal)).ToArray();
    if (routes.Length == 0)
    {
        throw new InvalidOperationException("The game carries no built-in route.");
    }

    return routes.Select(name =>
    {
        using var stream = assembly.GetManifestResourceStream(name)!;
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return RouteReader.Read(name, memory.ToArray());
    }).MaxBy(r => r.Length)!;
}

static string Processor() =>
    File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? "unknown";

static int Option(string[] args, string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
}

/// <summary>One train on the route: its physics, driver and protection, run to the timetable as the AI train runs.</summary>
internal sealed class Train
{
    private readonly RouteStation[] _stations;
    private readonly TrainDynamics _dynamics = new(RollingStock.Wap4, Enumerable.Repeat(RollingStock.IcfCoach, 12));
    private readonly AiDriver _driver = new();
    private int _at;
    private double _arrivedAt;
    private float _front;

    public Train(RouteStation[] stations, int start)
    {
        _stations = stations;
        _at = start;
        _front = stations[start].Distance + (stations[start].PlatformLength / 2) - 10;
    }

    public TrainProtection Protection { get; } = new();

    public int Calls { get; private set; }

    /// <summary>Metres run since the start.</summary>
    public double Run { get; private set; }

    public TrainExtent Extent => new(_front, _front - (float)_dynamics.Length);

    private bool Permitted { get; set; }

    public bool HoldsStarter(string station, float from, float at) =>
        _front > from && _front <= at && !(Permitted && _stations[_at].Name == station);

    public void Step(double now, double seconds, SpeedLimit[] limits, BlockSignalling signals)
    {
        var speed = (float)_dynamics.SpeedKmh;
        var rear = _front - (float)_dynamics.Length;
        var limit = RouteStations.LowestOver(limits, _front, rear).Limit?.Kmh ?? 130;
        Protection.Step(seconds, speed, limit, driverActed: true);
        var next = _at + 1 < _stations.Length ? _stations[_at + 1] : null;
        var standing = speed < 0.5f;
        // Once the starter may clear it stays so until the train has left (the permission is dropped at the next arrival).
        Permitted |= standing && Timetable.MayDepart(now, _arrivedAt, _stations[_at].Departure ?? -1, 30);
        var stopIn = next is null ? 0 : next.Distance + (next.PlatformLength / 2) - 10 - _front;
        var signal = signals.NextAhead(_front);
        if (signal >= 0 && signals.AspectOf(signal) == Aspect.Red)
        {
            stopIn = Math.Min(stopIn, signals.PositionOf(signal) - 25 - _front);
        }

        if (next is not null && standing && stopIn < 3 && _front > next.Distance - (next.PlatformLength / 2))
        {
            _at++;
            _arrivedAt = now;
            Permitted = false;
            Calls++;
        }
        else if (next is null && standing && now - _arrivedAt > 30)
        {
            // The end of the line: the train starts over at the first station.
            _at = 0;
            _front = _stations[0].Distance + (_stations[0].PlatformLength / 2) - 10;
            _arrivedAt = now;
            Permitted = false;
        }

        var ahead = Array.Find(limits, l => l.From > _front);
        var waiting = standing && !Permitted && _front <= _stations[_at].Distance + (_stations[_at].PlatformLength / 2);
        var (throttle, brake) = Protection.Demand != ProtectionDemand.None || waiting
            ? (0, _dynamics.BrakeNotches)
            : _driver.Decide(speed, limit, stopIn, _dynamics.ThrottleNotches, _dynamics.BrakeNotches, 0.4f, ahead?.Kmh ?? float.PositiveInfinity, ahead is null ? float.PositiveInfinity : ahead.From - _front);
        _dynamics.SetBrake(brake);
        _dynamics.SetThrottle(throttle);
        var metres = _dynamics.Step(seconds);
        _front += (float)metres;
        Run += metres;
        Protection.PassSignals(_front, signals);
    }
}
