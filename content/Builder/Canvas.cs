using System.Numerics;

namespace Morvane.Content.Builder;

/// <summary>
/// A picture being painted, in 0..1 colour and coverage per channel: filled by a function of the
/// pixel centre, smooth-edged shapes blended over it from signed distances (negative inside), and
/// opaque strokes (rows, rectangles, glows, block letters) for the pictures painted at content
/// build time. The content builder's pictures and the loader's built-in ones are painted here.
/// </summary>
public sealed class Canvas(int width, int height)
{
    private readonly Vector4[] _pixels = new Vector4[width * height];

    public int Width { get; } = width;

    public int Height { get; } = height;

    public static Vector4 Hex(string hex, float alpha = 1f)
    {
        var v = Convert.ToUInt32(hex.TrimStart('#'), 16);
        return new Vector4(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, alpha);
    }

    public void Fill(Func<float, float, Vector4> color)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                _pixels[(y * Width) + x] = color(x + 0.5f, y + 0.5f);
            }
        }
    }

    /// <summary>Fills the picture with an opaque colour.</summary>
    public void Fill(Func<float, float, Vector3> color) => Fill((x, y) => new Vector4(color(x, y), 1f));

    /// <summary>Blends a colour over the picture where the distance function says, with a one-pixel soft edge.</summary>
    public void Shape(Func<float, float, float> distance, Func<float, float, Vector4> color)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var d = distance(x + 0.5f, y + 0.5f);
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

    /// <summary>Moves one pixel's colour toward <paramref name="color"/> by <paramref name="amount"/>, keeping its coverage; outside the picture it does nothing.</summary>
    public void Blend(int x, int y, Vector3 color, float amount)
    {
        if (x >= 0 && x < Width && y >= 0 && y < Height)
        {
            ref var pixel = ref _pixels[(y * Width) + x];
            pixel = new Vector4(Vector3.Lerp(new Vector3(pixel.X, pixel.Y, pixel.Z), color, amount), pixel.W);
        }
    }

    /// <summary>One row from left to right, with the end pixels blended by coverage so thin lines stay smooth.</summary>
    public void Span(float left, float right, int y, Vector3 color)
    {
        for (var x = (int)MathF.Floor(left); x <= (int)MathF.Ceiling(right); x++)
        {
            var cover = MathF.Min(x + 1, right) - MathF.Max(x, left);
            if (cover > 0)
            {
                Blend(x, y, color, MathF.Min(1f, cover));
            }
        }
    }

    /// <summary>A filled rectangle; with noise, shaded a little so surfaces do not look flat.</summary>
    public void Rect(float left, float top, float right, float bottom, Vector3 color, ValueNoise? noise)
    {
        for (var y = (int)top; y < (int)bottom; y++)
        {
            for (var x = (int)left; x < (int)right; x++)
            {
                Blend(x, y, noise is null ? color : color * (0.85f + (0.3f * noise.Fractal(x * 0.15f, y * 0.15f, 3))), 1f);
            }
        }
    }

    public void Glow(float cx, float cy, float radius, Vector3 color)
    {
        for (var y = (int)(cy - radius); y <= cy + radius; y++)
        {
            for (var x = (int)(cx - radius); x <= cx + radius; x++)
            {
                var d = MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) / radius;
                if (d < 1)
                {
                    Blend(x, y, color, (1 - d) * (1 - d));
                }
            }
        }
    }

    /// <summary>Capital letters from the top-left corner, each grid cell a square of scale pixels.</summary>
    public void Text(string text, float left, float top, int scale, Vector3 color)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var x0 = left + (i * (PixelFont.GlyphWidth + 1) * scale);
            for (var row = 0; row < PixelFont.GlyphHeight; row++)
            {
                for (var column = 0; column < PixelFont.GlyphWidth; column++)
                {
                    if (PixelFont.IsLit(text[i], column, row))
                    {
                        Rect(x0 + (column * scale), top + (row * scale), x0 + ((column + 1) * scale), top + ((row + 1) * scale), color, null);
                    }
                }
            }
        }
    }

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

    public byte[] ToPng() => PngEncoder.Encode(Width, Height, ToRgba());

    public static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r;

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
            var normal = new Vector2(edge.Y, -edge.X);
            max = MathF.Max(max, Vector2.Dot(new Vector2(x, y) - a, normal));
        }

        return max;
    }

    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    private static void Over(ref Vector4 under, Vector4 over)
    {
        var alpha = over.W + (under.W * (1 - over.W));
        if (alpha <= 0)
        {
            under = Vector4.Zero;
            return;
        }

        var rgb = ((new Vector3(over.X, over.Y, over.Z) * over.W) + (new Vector3(under.X, under.Y, under.Z) * under.W * (1 - over.W))) / alpha;
        under = new Vector4(rgb, alpha);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
