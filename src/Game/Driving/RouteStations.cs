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
}
