using System.Numerics;

namespace Morvane.Platform.Railway;

/// <summary>
/// A smooth curve through control points (centripetal Catmull-Rom, so it neither overshoots
/// nor loops on uneven spacing) measured by arc length: a distance along the curve maps to a
/// point through a table of samples, so equal distances are equal lengths of track whatever
/// the spacing of the control points.
/// </summary>
public sealed class RouteSpline
{
    private const int SamplesPerSegment = 48;
    private readonly Vector3[] _points;
    private readonly float[] _sampleDistance;
    private readonly float[] _sampleParameter;

    public RouteSpline(IReadOnlyList<Vector3> controlPoints)
    {
        ArgumentNullException.ThrowIfNull(controlPoints);
        if (controlPoints.Count < 2)
        {
            throw new ArgumentException($"A route needs at least two control points, not {controlPoints.Count}.", nameof(controlPoints));
        }

        for (var i = 1; i < controlPoints.Count; i++)
        {
            if (Vector3.DistanceSquared(controlPoints[i], controlPoints[i - 1]) < 1e-6f)
            {
                throw new ArgumentException($"Control points {i - 1} and {i} of a route lie on the same spot.", nameof(controlPoints));
            }
        }

        _points = [.. controlPoints];
        var segments = _points.Length - 1;
        var count = (segments * SamplesPerSegment) + 1;
        _sampleDistance = new float[count];
        _sampleParameter = new float[count];
        var previous = Evaluate(0f);
        for (var i = 1; i < count; i++)
        {
            var u = (float)i / SamplesPerSegment;
            var point = Evaluate(u);
            _sampleParameter[i] = u;
            _sampleDistance[i] = _sampleDistance[i - 1] + Vector3.Distance(previous, point);
            previous = point;
        }

        Length = _sampleDistance[^1];
    }

    /// <summary>Length of the whole route in metres.</summary>
    public float Length { get; }

    public IReadOnlyList<Vector3> ControlPoints => _points;

    /// <summary>The point at a distance from the start; distances outside the route are held at its ends.</summary>
    public Vector3 PointAt(float distance) => Evaluate(ParameterAt(distance));

    /// <summary>The unit direction of travel at a distance from the start.</summary>
    public Vector3 TangentAt(float distance)
    {
        const float h = 0.5f;
        var a = Math.Clamp(distance - h, 0f, Length);
        var b = Math.Clamp(distance + h, 0f, Length);
        var d = PointAt(b) - PointAt(a);
        return d.LengthSquared() < 1e-12f ? Vector3.Normalize(_points[1] - _points[0]) : Vector3.Normalize(d);
    }

    /// <summary>
    /// The grade at a distance from the start: the rise of the track per metre run along it
    /// (0.01 is 1 in 100 up, negative falls), taken over ten metres so the control points'
    /// kinks do not jolt a train.
    /// </summary>
    public float GradeAt(float distance)
    {
        const float h = 5f;
        var a = Math.Clamp(distance - h, 0f, Length);
        var b = Math.Clamp(distance + h, 0f, Length);
        return b - a < 1e-3f ? 0f : (PointAt(b).Y - PointAt(a).Y) / (b - a);
    }

    /// <summary>The radius of the curve in plan at a distance from the start, in metres; a straight gives infinity.</summary>
    public float CurveRadiusAt(float distance)
    {
        const float h = 10f;
        var before = TangentAt(distance - h);
        var after = TangentAt(distance + h);
        var turn = MathF.Abs(MathF.Atan2(before.X, -before.Z) - MathF.Atan2(after.X, -after.Z));
        turn = turn > MathF.PI ? MathF.Tau - turn : turn;
        return turn < 1e-5f ? float.PositiveInfinity : 2 * h / turn;
    }

    /// <summary>Distance along the route for a route parameter, a fraction of the route's length.</summary>
    public float DistanceOf(float parameter) => Math.Clamp(parameter, 0f, 1f) * Length;

    /// <summary>The distance along the route of the sample nearest to a point (for placing stations and scenery).</summary>
    public float NearestDistance(Vector3 point)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < _sampleDistance.Length; i++)
        {
            var d = Vector3.DistanceSquared(Evaluate(_sampleParameter[i]), point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return _sampleDistance[best];
    }

    private float ParameterAt(float distance)
    {
        if (distance <= 0f)
        {
            return 0f;
        }

        if (distance >= Length)
        {
            return _points.Length - 1;
        }

        var index = Array.BinarySearch(_sampleDistance, distance);
        if (index >= 0)
        {
            return _sampleParameter[index];
        }

        var upper = ~index;
        var lower = upper - 1;
        var span = _sampleDistance[upper] - _sampleDistance[lower];
        var f = span <= 0 ? 0 : (distance - _sampleDistance[lower]) / span;
        return _sampleParameter[lower] + ((_sampleParameter[upper] - _sampleParameter[lower]) * f);
    }

    /// <summary>The curve at a parameter counted in segments (0 at the first point, n-1 at the last).</summary>
    private Vector3 Evaluate(float u)
    {
        var segment = Math.Clamp((int)MathF.Floor(u), 0, _points.Length - 2);
        var t = u - segment;
        var p1 = _points[segment];
        var p2 = _points[segment + 1];

        // Mirrored points beyond the ends keep the first and last segments straight-ended.
        var p0 = segment > 0 ? _points[segment - 1] : p1 + (p1 - p2);
        var p3 = segment + 2 < _points.Length ? _points[segment + 2] : p2 + (p2 - p1);

        static float Knot(float previous, Vector3 a, Vector3 b) => previous + MathF.Sqrt(MathF.Max(Vector3.Distance(a, b), 1e-4f));
        var t0 = 0f;
        var t1 = Knot(t0, p0, p1);
        var t2 = Knot(t1, p1, p2);
        var t3 = Knot(t2, p2, p3);
        var tt = t1 + ((t2 - t1) * t);

        var a1 = Blend(p0, p1, t0, t1, tt);
        var a2 = Blend(p1, p2, t1, t2, tt);
        var a3 = Blend(p2, p3, t2, t3, tt);
        var b1 = Blend(a1, a2, t0, t2, tt);
        var b2 = Blend(a2, a3, t1, t3, tt);
        return Blend(b1, b2, t1, t2, tt);
    }

    private static Vector3 Blend(Vector3 a, Vector3 b, float ta, float tb, float t) =>
        (((tb - t) / (tb - ta)) * a) + (((t - ta) / (tb - ta)) * b);
}
