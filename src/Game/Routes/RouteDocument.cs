namespace Morvane.Routes;

/// <summary>
/// A route as its file holds it ("*.route.json"): the track, its stations, line speeds, signals,
/// lineside features and scenery, the train that drives it unless the player chose one, and
/// the time of day. Distances are metres along the line from its start; the layout of the file
/// is described in docs/route-format.md.
/// </summary>
public sealed class RouteDocument
{
    public string Name { get; init; } = string.Empty;

    /// <summary>One line for the route card.</summary>
    public string Description { get; init; } = string.Empty;

    /// <summary>How many metres of the real line one metre of this route stands for: 1 at full length, 4 when shortened 1:4.</summary>
    public float Scale { get; init; } = 1f;

    /// <summary>Hours and minutes, "HH:MM"; sets the sun.</summary>
    public string TimeOfDay { get; init; } = "10:00";

    /// <summary>Clear, rain (a wet rail, a shorter view, rain on the cab's window) or fog (a short view).</summary>
    public Weather.WeatherKind Weather { get; init; }

    public TrackPoint[] Track { get; init; } = [];

    public RouteStation[] Stations { get; init; } = [];

    public RouteSpeedLimit[] SpeedLimits { get; init; } = [];

    public RouteSignal[] Signals { get; init; } = [];

    public RouteFeature[] Features { get; init; } = [];

    public ScenerySection[] Scenery { get; init; } = [];

    public RouteTrain Train { get; init; } = new();

    /// <summary>Metres from the first track point to the last.</summary>
    public float Length => Track.Length == 0 ? 0f : Track[^1].Distance - Track[0].Distance;

    /// <summary>The scenery section in force at a distance: the last one starting at or before it, or the defaults.</summary>
    public ScenerySection SceneryAt(float distance)
    {
        var found = new ScenerySection();
        foreach (var section in Scenery)
        {
            if (section.From <= distance)
            {
                found = section;
            }
        }

        return found;
    }
}
