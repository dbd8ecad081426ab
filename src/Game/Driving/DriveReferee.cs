using System.Globalization;

namespace Morvane.Driving;

/// <summary>
/// The rules of a drive as plain arithmetic on where the train is and how fast it goes, fed
/// once a frame by <see cref="DriveSession"/> (a test feeds it a table of positions instead).
/// In order, each observation:
/// <list type="number">
/// <item>the line speed in force is the lowest of the sections the train stands in, front to
/// rear, so a limit holds until the rear clears it; going over it by more than the tolerance
/// shows the overspeed indicator and message until the speed is legal again, and counts the
/// section once however often the train goes over in it;</item>
/// <item>the next station: standing with the front at the platform and the rear along it is a
/// stop (past the stop mark, it says by how much); standing with the front beyond the platform
/// but the rear still along it is an overrun stop; the rear passing the platform's end without
/// standing is a miss;</item>
/// <item>after the last station, or at the route's end, the drive is finished.</item>
/// </list>
/// The first station is where the train starts, not a stop.
/// </summary>
public sealed class DriveReferee
{
    /// <summary>Speed under which the train counts as standing, in km/h.</summary>
    public const float Standing = 0.5f;

    private readonly StationStop[] _stations;
    private readonly SpeedLimit[] _limits;
    private readonly HashSet<int> _sectionsOver = new();
    private readonly List<StationCall> _calls = new();
    private int _next;
    private bool _moving;
    private float _stoppedFront = float.NaN;

    public DriveReferee(StationStop[] stations, SpeedLimit[] limits, float trainLength, float startFront)
    {
        ArgumentNullException.ThrowIfNull(stations);
        ArgumentNullException.ThrowIfNull(limits);
        ArgumentOutOfRangeException.ThrowIfNegative(trainLength);
        _stations = stations;
        _limits = limits.OrderBy(l => l.From).ToArray();
        TrainLength = trainLength;
        while (_next < _stations.Length && _stations[_next].PlatformStart <= startFront)
        {
            _next++;
        }
    }

    public DriveMessages Messages { get; } = new();

    /// <summary>How far past the limit, in km/h, still counts as keeping it.</summary>
    public float LimitTolerance { get; init; } = 2f;

    /// <summary>How long a station's message stays while the train stands, in seconds.</summary>
    public double StationMessageSeconds { get; init; } = 20;

    public float TrainLength { get; }

    /// <summary>The lowest line speed over the train's length, null where none holds.</summary>
    public SpeedLimit? LimitInForce { get; private set; }

    /// <summary>The limit the train is over now, null while it keeps the line speed.</summary>
    public SpeedLimit? Overspeed { get; private set; }

    public int LimitsExceeded => _sectionsOver.Count;

    public IReadOnlyList<StationCall> Calls => _calls;

    public IEnumerable<string> StoppedAt => _calls.Where(c => c.Stopped).Select(c => c.Station.Name);

    public IEnumerable<string> Missed => _calls.Where(c => !c.Stopped).Select(c => c.Station.Name);

    /// <summary>The station the train runs for next, null after the last.</summary>
    public StationStop? Next => _next < _stations.Length ? _stations[_next] : null;

    public float TopSpeed { get; private set; }

    /// <summary>Game seconds from the first movement.</summary>
    public double Elapsed { get; private set; }

    public bool Finished { get; private set; }

    /// <summary>Takes in one frame; answers the station call made in it, if any.</summary>
    public StationCall? Observe(double now, double deltaTime, float front, float speed, bool atRouteEnd)
    {
        if (Finished)
        {
            return null;
        }

        _moving |= speed > 0;
        if (_moving)
        {
            Elapsed += deltaTime;
        }

        TopSpeed = Math.Max(TopSpeed, speed);
        var rear = front - TrainLength;
        Messages.Expire(now);
        Limits(now, front, rear, speed);
        var call = Station(now, front, rear, speed);
        if (atRouteEnd || (Next is null && speed < Standing))
        {
            Finished = true;
        }

        return call;
    }

    private void Limits(double now, float front, float rear, float speed)
    {
        (LimitInForce, var binding) = RouteStations.LowestOver(_limits, front, rear);
        Overspeed = LimitInForce is { } limit && speed > limit.Kmh + LimitTolerance ? limit : null;
        if (Overspeed is not null)
        {
            _sectionsOver.Add(binding);
            Messages.Show("overspeed", $"Over the line speed: bring it down to {Overspeed.Kmh} km/h.", MessagePriority.Warning, now);
        }
        else
        {
            Messages.Clear("overspeed");
        }

        var atFront = _limits.LastOrDefault(l => l.From <= front);
        if (LimitInForce is not null && atFront is not null && atFront.Kmh > LimitInForce.Kmh && speed > 0)
        {
            Messages.Show("rear", $"Hold {LimitInForce.Kmh} km/h until the rear of the train clears the {LimitInForce.Kmh} km/h section.", MessagePriority.Guidance, now);
        }
        else
        {
            Messages.Clear("rear");
        }
    }

    private StationCall? Station(double now, float front, float rear, float speed)
    {
        if (speed > 0)
        {
            Messages.Clear("hint");
        }

        if (!float.IsNaN(_stoppedFront) && front > _stoppedFront + 5)
        {
            // Moving off ends what was said about the last stop.
            Messages.Clear("station");
            Messages.Clear("overrun");
            _stoppedFront = float.NaN;
        }

        if (Next is not { } station)
        {
            return null;
        }

        var standing = speed < Standing;
        if (standing && front >= station.PlatformStart && rear >= station.PlatformStart - 0.5f && rear < station.PlatformEnd)
        {
            var past = front - station.StopMark;
            var inside = front <= station.PlatformEnd + 0.5f;
            var call = new StationCall(station, true, now, past, inside) { Terminus = _next == _stations.Length - 1 };
            _calls.Add(call);
            _next++;
            _stoppedFront = front;
            Messages.Clear("drawup");
            if (past > 2)
            {
                Messages.Show("overrun", $"Overran the stop mark at {station.Name} by {Metres(past)}" + (inside ? "." : ": the front is off the platform."), MessagePriority.Guidance, now, StationMessageSeconds);
            }

            return call;
        }

        if (rear > station.PlatformEnd)
        {
            var call = new StationCall(station, false, now, 0, false) { Terminus = _next == _stations.Length - 1 };
            _calls.Add(call);
            _next++;
            Messages.Clear("drawup");
            Messages.Show("station", $"You ran through {station.Name} without stopping.", MessagePriority.Guidance, now, 8);
            return call;
        }

        if (standing && front >= station.PlatformStart && front <= station.PlatformEnd)
        {
            Messages.Show("drawup", $"Draw up: the whole train must stand along the platform at {station.Name}.", MessagePriority.Guidance, now);
        }
        else
        {
            Messages.Clear("drawup");
        }

        return null;
    }

    /// <summary>Says the stop just made, with the points it scored; the terminus ends the line instead of asking for the next station.</summary>
    public void Announce(StationCall call, int points, double now, string? next = null)
    {
        ArgumentNullException.ThrowIfNull(call);
        var text = call.Terminus
            ? $"Arrived at {call.Station.Name}, the end of the line: +{points} points."
            : $"Stopped at {call.Station.Name}: +{points} points. " + (next ?? "Power up for the next station.");
        Messages.Show("station", text, MessagePriority.Guidance, now, StationMessageSeconds);
    }

    private static string Metres(float metres) => metres.ToString("0", CultureInfo.InvariantCulture) + " m";
}
