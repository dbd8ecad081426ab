/*
 * Draws a 320 by 180 PNG of one route in layers, each over the last: noisy ground, plan, station
 * squares, then the height band. Paint does the whole job and keeps nothing between calls; Line
 * draws the plan's segments and HeightAt reads the profile. The route needs at least one track
 * point, since the first one gives the distance everything else is measured from.
 */
using System.Numerics;
using Morvane.Routes;

namespace Morvane.Content.Builder;

/// <summary>
/// Paints a route's card picture from its file: the line's plan from above on a land-coloured
/// ground, its stations as dots, and its height profile along the foot.
/// </summary>
public static class RouteCardPainter
{
    public const int Width = 320;
    public const int Height = 180;

    public static byte[] Paint(RouteDocument route)
    {
        ArgumentNullException.ThrowIfNull(route);
        var canvas = new Canvas(Width, Height);
        // The land along most of the line.
        var ground = Enumerable.Range(0, 100).Select(i => route.SceneryAt(route.Track[0].Distance + (route.Length * i / 100f)).Land).GroupBy(l => l).MaxBy(g => g.Count())!.Key;
        var tint = ground switch
        {
            LandKind.Forest => new Vector3(0.16f, 0.30f, 0.16f),
            LandKind.Dry => new Vector3(0.45f, 0.38f, 0.25f),
            LandKind.Town => new Vector3(0.30f, 0.30f, 0.32f),
            _ => new Vector3(0.28f, 0.40f, 0.20f),
        };
        // The seed is the length of the name, so a route gets the same grain on each build.
        var noise = new ValueNoise(route.Name.Length);
        canvas.Fill((x, y) => tint * (0.85f + (0.3f * noise.Fractal(x * 0.05f, y * 0.05f, 3))));

        // The plan, fitted into the upper part with a margin.
        var points = RouteGeometry.ControlPoints(route);
        var min = new Vector2(points.Min(p => p.X), points.Min(p => p.Z));
        var max = new Vector2(points.Max(p => p.X), points.Max(p => p.Z));
        var span = Math.Max(max.X - min.X, max.Y - min.Y);
        var scale = (Height - 70) / Math.Max(span, 1f);
        // Centres the plan on x 160, y 58. The longer side fills 110 pixels, so it spans y 3 to
        // 113 and stays clear of the band starting at 132; a span of 1100 gives a scale of 0.1.
        Vector2 Plan(Vector3 p) => new(((p.X - ((min.X + max.X) / 2)) * scale) + (Width / 2f), ((p.Z - ((min.Y + max.Y) / 2)) * scale) + 58);
        var rail = new Vector3(0.92f, 0.90f, 0.86f);
        for (var i = 1; i < points.Length; i++)
        {
            Line(canvas, Plan(points[i - 1]), Plan(points[i]), rail);
        }

        var start = route.Track[0].Distance;
        foreach (var station in route.Stations)
        {
            // Treats the control points as evenly spaced along the line: with 101 points, a
            // station 40% of the way along lands on index 40. The clamp keeps stations beyond
            // either end on the plan.
            var index = Math.Clamp((int)MathF.Round((station.Distance - start) / route.Length * (points.Length - 1)), 0, points.Length - 1);
            var at = Plan(points[index]);
            canvas.Rect(at.X - 2, at.Y - 2, at.X + 3, at.Y + 3, new Vector3(0.98f, 0.80f, 0.12f), null);
        }

        // The profile: heights along the line over the lowest, in the bottom band.
        var low = route.Track.Min(t => t.Height);
        // A range of at least 20 avoids dividing by zero on a level line and keeps small rises
        // small: 5 above the lowest point draws 9 of the 36 pixels.
        var high = Math.Max(low + 20, route.Track.Max(t => t.Height));
        canvas.Rect(0, Height - 48, Width, Height, new Vector3(0.10f, 0.12f, 0.14f), null);
        for (var x = 0; x < Width; x++)
        {
            var d = start + (route.Length * x / (Width - 1));
            var h = HeightAt(route, d);
            var top = Height - 6 - ((h - low) / (high - low) * 36);
            for (var y = (int)top; y < Height - 4; y++)
            {
                canvas.Blend(x, y, new Vector3(0.55f, 0.62f, 0.70f), 1f);
            }
        }

        return canvas.ToPng();
    }

    /// <summary>
    /// Interpolates in the first segment that ends at or after the distance, so the track must be
    /// sorted by distance. Between 100 (height 10) and 300 (height 20), distance 150 gives 12.5;
    /// past the end, the last height holds.
    /// </summary>
    private static float HeightAt(RouteDocument route, float distance)
    {
        for (var i = 1; i < route.Track.Length; i++)
        {
            var (a, b) = (route.Track[i - 1], route.Track[i]);
            if (distance <= b.Distance)
            {
                return a.Height + ((b.Height - a.Height) * (distance - a.Distance) / (b.Distance - a.Distance));
            }
        }

        return route.Track[^1].Height;
    }

    private static void Line(Canvas canvas, Vector2 a, Vector2 b, Vector3 colour)
    {
        // Two samples per pixel leave no gaps, and the added one keeps the division below valid
        // when both ends coincide.
        var steps = (int)MathF.Ceiling(Vector2.Distance(a, b) * 2) + 1;
        for (var i = 0; i <= steps; i++)
        {
            var p = Vector2.Lerp(a, b, (float)i / steps);
            canvas.Blend((int)p.X, (int)p.Y, colour, 1f);
            canvas.Blend((int)p.X + 1, (int)p.Y, colour, 0.5f);
        }
    }
}
