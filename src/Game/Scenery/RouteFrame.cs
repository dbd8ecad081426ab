using System.Numerics;
using Morvane.Platform.Railway;

namespace Morvane.Scenery;

/// <summary>A place beside a route: the point, the direction of travel and the level "right" across it.</summary>
public readonly record struct RouteFrame(Vector3 Point, Vector3 Forward, Vector3 Right)
{
    public static RouteFrame At(RouteSpline spline, float distance)
    {
        var forward = spline.TangentAt(distance);
        var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        return new RouteFrame(spline.PointAt(distance), forward, right);
    }

    /// <summary>A point <paramref name="across"/> metres to the right (negative: left) and <paramref name="up"/> metres up.</summary>
    public Vector3 Offset(float across, float up) => Point + (Right * across) + (Vector3.UnitY * up);
}
