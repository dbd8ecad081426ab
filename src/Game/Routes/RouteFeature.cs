namespace Morvane.Routes;

/// <summary>A structure placed on the line: a level crossing stands at <see cref="From"/>; bridges, cuttings and tunnels run to <see cref="To"/>.</summary>
public sealed class RouteFeature
{
    public FeatureKind Kind { get; init; }

    public float From { get; init; }

    public float To { get; init; }

    /// <summary>What it is called (a river, a road, a tunnel's number); may be empty.</summary>
    public string Name { get; init; } = string.Empty;
}
