namespace Morvane.Routes;

/// <summary>A station of a route file; its times are seconds after the drive starts, left out where the train does not arrive or leave.</summary>
public sealed class RouteStation
{
    public string Name { get; init; } = string.Empty;

    /// <summary>The platform's middle.</summary>
    public float Distance { get; init; }

    public float PlatformLength { get; init; } = 320f;

    public PlatformSide Side { get; init; } = PlatformSide.Right;

    public float? Arrival { get; init; }

    public float? Departure { get; init; }
}
