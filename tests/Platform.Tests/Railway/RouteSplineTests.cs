/*
 * Checks that RouteSpline turns control points into a curve measured by distance along the track.
 * Straight routes give exact answers to compare with, and s_curvy supplies uneven spacing, bends
 * and a small rise. Points are compared through Vector3Comparer, whose tolerance differs from one
 * check to the next.
 */
using System.Numerics;
using Morvane.Platform.Railway;

namespace Morvane.Platform.Tests.Railway;

public sealed class RouteSplineTests
{
    private static readonly Vector3[] s_curvy =
    [
        new(0, 0, 0), new(0, 0, -100), new(40, 0, -180), new(150, 0, -210), new(160, 0, -400), new(100, 2, -600),
    ];

    [Fact]
    public void A_straight_route_is_as_long_as_its_ends_are_apart_and_maps_distance_to_the_same_point()
    {
        var spline = new RouteSpline([new(0, 0, 0), new(0, 0, -50), new(0, 0, -300)]);

        Assert.Equal(300f, spline.Length, 0.01f);
        Assert.Equal(new Vector3(0, 0, -120), spline.PointAt(120), new Vector3Comparer(0.01f));
        Assert.Equal(-Vector3.UnitZ, spline.TangentAt(200), new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void Equal_distances_along_a_curvy_route_are_equal_lengths_of_track_and_it_passes_every_control_point()
    {
        var spline = new RouteSpline(s_curvy);

        // Uneven control point spacing must not make the train speed up or slow down on the curve.
        for (var d = 0f; d < spline.Length - 5; d += 5)
        {
            // A chord is slightly shorter than the track it spans, hence the 0.05 m allowance. The
            // loop ends 5 m early so that d + 5 stays on the route.
            Assert.Equal(5f, Vector3.Distance(spline.PointAt(d), spline.PointAt(d + 5)), 0.05f);
        }

        foreach (var point in s_curvy)
        {
            Assert.Equal(point, spline.PointAt(spline.NearestDistance(point)), new Vector3Comparer(0.5f));
        }
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    public void A_route_parameter_is_a_fraction_of_the_length_held_at_the_ends(float parameter, float fraction)
    {
        var spline = new RouteSpline(s_curvy);

        Assert.Equal(fraction * spline.Length, spline.DistanceOf(parameter), 0.001f);
        // Distances are held at the ends just as parameters are: 50 m beyond the end still gives
        // the last control point.
        Assert.Equal(s_curvy[^1], spline.PointAt(spline.Length + 50), new Vector3Comparer(0.01f));
        Assert.Equal(s_curvy[0], spline.PointAt(-10), new Vector3Comparer(0.01f));
    }

    [Fact]
    public void A_route_needs_two_distinct_points()
    {
        Assert.Throws<ArgumentException>(() => new RouteSpline([Vector3.Zero]));
        // Two different points are present here, yet the repeated neighbour alone is enough for
        // refusal.
        Assert.Throws<ArgumentException>(() => new RouteSpline([Vector3.Zero, Vector3.Zero, Vector3.One]));
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Points within tolerance count as equal, so they must share a hash code; a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
