using Morvane.Platform.Railway;
using Morvane.Platform.Scenes;

namespace Morvane.Driving;

/// <summary>The stations, line speeds and signals of a route, in order of distance; scene data read by the drive and the builders.</summary>
public sealed class RouteStations : Component
{
    public string RouteName = string.Empty;
    public RailRoute? Route;
    public StationStop[] Stations = [];
    public SpeedLimit[] SpeedLimits = [];
    public SignalPlacement[] Signals = [];

    /// <summary>The limit in force at a distance, and the next limit ahead (null past the last).</summary>
    public (SpeedLimit? Current, SpeedLimit? Next) LimitsAt(float distance)
    {
        SpeedLimit? current = null;
        SpeedLimit? next = null;
        foreach (var limit in SpeedLimits.OrderBy(l => l.From))
        {
            if (limit.From <= distance)
            {
                current = limit;
            }
            else
            {
                next = limit;
                break;
            }
        }

        return (current, next);
    }

    /// <summary>
    /// The lowest line speed over a train from <paramref name="rear"/> to <paramref name="front"/>
    /// (a limit holds until the rear clears it), and its index in <paramref name="sorted"/>
    /// (limits in order of distance); null and -1 where none holds.
    /// </summary>
    public static (SpeedLimit? Limit, int Index) LowestOver(IReadOnlyList<SpeedLimit> sorted, float front, float rear)
    {
        ArgumentNullException.ThrowIfNull(sorted);
        var binding = -1;
        for (var i = 0; i < sorted.Count; i++)
        {
            var end = i + 1 < sorted.Count ? sorted[i + 1].From : float.PositiveInfinity;
            if (sorted[i].From <= front && end > rear && (binding < 0 || sorted[i].Kmh < sorted[binding].Kmh))
            {
                binding = i;
            }
        }

        return binding >= 0 ? (sorted[binding], binding) : (null, -1);
    }
}
