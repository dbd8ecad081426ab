namespace Morvane.Routes;

/// <summary>The lineside from a distance on until the next section: the kind of land and how thickly trees and houses stand.</summary>
public sealed class ScenerySection
{
    public float From { get; init; }

    public LandKind Land { get; init; } = LandKind.Fields;

    /// <summary>Trees per kilometre of line at the lowest quality level; higher levels add more.</summary>
    public float Trees { get; init; } = 70f;

    /// <summary>Houses per kilometre of line; a town stands them closer to the track.</summary>
    public float Houses { get; init; } = 10f;
}
