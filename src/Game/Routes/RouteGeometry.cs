using System.Numerics;

namespace Morvane.Routes;

/// <summary>
/// Lays a route's track out in the world from its control points: it starts at the origin
/// heading forward (-Z) and follows each point's curve to the next, straight or on a circle of
/// the given radius, with the height changing evenly between points. The result is a control
/// point at least every <see cref="Step"/> metres, close enough that the smooth curve drawn
/// through them keeps the radii and lengths of the file.
/// </summary>
public static class RouteGeometry
{
    public const float Step = 40f;

    public static Vector3[] ControlPoints(RouteDocument route)
    {
        ArgumentNullException.ThrowIfNull(route);
        var points = new List<Vector3>();
        var position = Vector2.Zero;
        var heading = 0f;
        points.Add(new Vector3(0, route.Track[0].Height, 0));
        for (var i = 1; i < route.Track.Length; i++)
        {
            var (from, to) = (route.Track[i - 1], route.Track[i]);
            var length = to.Distance - from.Distance;
            var steps = Math.Max(1, (int)MathF.Ceiling(length / Step));
            var ds = length / steps;
            for (var s = 1; s <= steps; s++)
            {
                if (from.Radius == 0)
                {
                    position += Forward(heading) * ds;
                }
                else
                {
                    // Along a circle the step is a chord: its length and direction follow from the turn.
                    var turn = ds / from.Radius;
                    var chord = 2 * MathF.Abs(from.Radius) * MathF.Sin(MathF.Abs(turn) / 2);
                    position += Forward(heading + (turn / 2)) * chord;
                    heading += turn;
                }

                var height = from.Height + ((to.Height - from.Height) * s / steps);
                points.Add(new Vector3(position.X, height, position.Y));
            }
        }

        return [.. points];
    }

    /// <summary>The direction of travel in the ground plane (X, Z) for a heading turned right from -Z.</summary>
    private static Vector2 Forward(float heading) => new(MathF.Sin(heading), -MathF.Cos(heading));
}
