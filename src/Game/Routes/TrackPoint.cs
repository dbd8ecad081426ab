namespace Morvane.Routes;

/// <summary>
/// A control point of the track: its distance along the line, the height of the rail there, and
/// the curve the track follows from here to the next point. The gradient between two points is
/// their height difference over their distance apart.
/// </summary>
public sealed class TrackPoint
{
    public float Distance { get; init; }

    /// <summary>Metres above the route's datum.</summary>
    public float Height { get; init; }

    /// <summary>Radius of the curve up to the next point in metres: positive bends right, negative left, 0 straight.</summary>
    public float Radius { get; init; }
}
