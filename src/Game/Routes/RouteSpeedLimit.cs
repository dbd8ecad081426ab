namespace Morvane.Routes;

/// <summary>A line speed in force from a distance until the next one.</summary>
public sealed class RouteSpeedLimit
{
    public float From { get; init; }

    public int Kmh { get; init; }
}
