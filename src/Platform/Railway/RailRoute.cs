using System.Numerics;
using Morvane.Platform.Scenes;

namespace Morvane.Platform.Railway;

/// <summary>
/// A route: the track's centre line as control points in world space, stored with the scene.
/// The curve is built on first use; trains, track builders and the game ask it for points by
/// distance or by route parameter (a fraction of the route's length).
/// </summary>
public sealed class RailRoute : Component
{
    public Vector3[] ControlPoints = [];

    private RouteSpline? _spline;
    private Vector3[]? _builtFrom;

    public RouteSpline Spline
    {
        get
        {
            if (_spline is null || !ReferenceEquals(_builtFrom, ControlPoints))
            {
                _spline = new RouteSpline(ControlPoints);
                _builtFrom = ControlPoints;
            }

            return _spline;
        }
    }

    public float Length => Spline.Length;

    /// <summary>A place on the route facing the direction of travel (forward is -Z, up is +Y).</summary>
    public (Vector3 Position, Quaternion Rotation) PoseAt(float distance)
    {
        var position = Spline.PointAt(distance);
        return (position, FacingRotation(Spline.TangentAt(distance)));
    }

    /// <summary>The rotation that turns an object's forward (-Z) to <paramref name="direction"/>, keeping it upright.</summary>
    public static Quaternion FacingRotation(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var world = Matrix4x4.CreateWorld(Vector3.Zero, Vector3.Normalize(direction), Vector3.UnitY);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world));
    }
}
