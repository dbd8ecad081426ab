/*
 * Paints shapes into an in-memory grid of float colours and exports it as bytes. Fill overwrites
 * the whole picture, while Shape blends over what is there, so the order of calls decides what
 * ends up on top. The static distance functions are meant to be called from the delegate given to
 * Shape, and ToRgba converts the result row by row from the top.
 */
using System.Numerics;

namespace Morvane.Tools.LoaderArt;

/// <summary>A float RGBA picture with smooth-edged shapes drawn from signed distances (negative inside).</summary>
internal sealed class Canvas(int width, int height)
{
    private readonly Vector4[] _pixels = new Vector4[width * height];

    public int Width { get; } = width;

    public int Height { get; } = height;

    public static Vector4 Hex(string hex, float alpha = 1f)
    {
        // "#FF8000" gives red 1, green 128/255 (about 0.502) and blue 0. Opacity comes only from
        // the alpha argument; digits above the lowest six are masked off.
        var v = Convert.ToUInt32(hex.TrimStart('#'), 16);
        return new Vector4(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, alpha);
    }

    public void Fill(Func<float, float, Vector4> color)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // Colours and distances are sampled at pixel centres, hence the added half.
                _pixels[(y * Width) + x] = color(x + 0.5f, y + 0.5f);
            }
        }
    }

    /// <summary>Blends a colour over the picture where the distance function says, with a one-pixel soft edge.</summary>
    public void Shape(Func<float, float, float> distance, Func<float, float, Vector4> color)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var d = distance(x + 0.5f, y + 0.5f);
                // Half a pixel inside (-0.5) gives full coverage, on the edge (0) half, and half a
                // pixel outside (0.5) none.
                var coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage <= 0f)
                {
                    continue;
                }

                var c = color(x + 0.5f, y + 0.5f);
                Over(ref _pixels[(y * Width) + x], c with { W = c.W * coverage });
            }
        }
    }

    public void Shape(Func<float, float, float> distance, Vector4 color) => Shape(distance, (_, _) => color);

    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < _pixels.Length; i++)
        {
            var p = _pixels[i];
            bytes[(i * 4) + 0] = ToByte(p.X);
            bytes[(i * 4) + 1] = ToByte(p.Y);
            bytes[(i * 4) + 2] = ToByte(p.Z);
            bytes[(i * 4) + 3] = ToByte(p.W);
        }

        return bytes;
    }

    public static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r;

    /// <summary>
    /// The box is shrunk by the radius, measured, then grown again by it, which rounds the corners.
    /// For a box from 0 to 10 with radius 2, the centre gives -3 - 2 = -5, and the corner (0, 0)
    /// about 2.83 - 2 = 0.83, so it lies outside.
    /// </summary>
    public static float RoundedBox(float x, float y, float left, float top, float right, float bottom, float radius)
    {
        var cx = (left + right) / 2;
        var cy = (top + bottom) / 2;
        var qx = MathF.Abs(x - cx) - (((right - left) / 2) - radius);
        var qy = MathF.Abs(y - cy) - (((bottom - top) / 2) - radius);
        var outside = MathF.Sqrt((MathF.Max(qx, 0) * MathF.Max(qx, 0)) + (MathF.Max(qy, 0) * MathF.Max(qy, 0)));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    public static float Segment(float x, float y, Vector2 a, Vector2 b, float halfWidth)
    {
        var p = new Vector2(x, y);
        var ab = b - a;
        // Clamping the projection to the ends makes round caps. The points a and b must differ,
        // since their squared distance is the divisor.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / Vector2.Dot(ab, ab), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t)) - halfWidth;
    }

    /// <summary>Distance to a convex polygon given clockwise in screen coordinates (approximate outside, exact enough for edges).</summary>
    public static float Convex(float x, float y, Vector2[] points)
    {
        var max = float.MinValue;
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            var edge = Vector2.Normalize(b - a);
            // With y pointing down and clockwise points, this normal faces outwards: a top edge
            // running right, (1, 0), gives (0, -1), which is up. Reversed points would swap inside
            // and outside.
            var normal = new Vector2(edge.Y, -edge.X);
            max = MathF.Max(max, Vector2.Dot(new Vector2(x, y) - a, normal));
        }

        return max;
    }

    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    private static void Over(ref Vector4 under, Vector4 over)
    {
        // Colours are stored without alpha multiplied in, so they are weighted by it here and
        // divided by the combined alpha. Half-opaque white over opaque black gives alpha 1 and
        // grey 0.5.
        var alpha = over.W + (under.W * (1 - over.W));
        if (alpha <= 0)
        {
            under = Vector4.Zero;
            return;
        }

        var rgb = ((new Vector3(over.X, over.Y, over.Z) * over.W) + (new Vector3(under.X, under.Y, under.Z) * under.W * (1 - over.W))) / alpha;
        under = new Vector4(rgb, alpha);
    }

    /// <summary>
    /// Clamping after rounding keeps values beyond 0 to 1 from wrapping in the cast: 1.2 gives 306,
    /// stored as 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
