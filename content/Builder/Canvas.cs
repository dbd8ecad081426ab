using System.Numerics;

namespace Morvane.Content.Builder;

/// <summary>A picture being painted, in linear 0..1 colour per channel, opaque.</summary>
public sealed class Canvas(int width, int height)
{
    private readonly Vector3[] _pixels = new Vector3[width * height];

    public int Width { get; } = width;

    public int Height { get; } = height;

    public void Fill(Func<float, float, Vector3> color)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                _pixels[(y * Width) + x] = color(x, y);
            }
        }
    }

    public void Blend(int x, int y, Vector3 color, float amount)
    {
        if (x >= 0 && x < Width && y >= 0 && y < Height)
        {
            ref var pixel = ref _pixels[(y * Width) + x];
            pixel = Vector3.Lerp(pixel, color, amount);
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

    public byte[] ToPng()
    {
        var rgba = new byte[Width * Height * 4];
        for (var i = 0; i < _pixels.Length; i++)
        {
            var p = Vector3.Clamp(_pixels[i], Vector3.Zero, Vector3.One);
            rgba[i * 4] = (byte)MathF.Round(p.X * 255);
            rgba[(i * 4) + 1] = (byte)MathF.Round(p.Y * 255);
            rgba[(i * 4) + 2] = (byte)MathF.Round(p.Z * 255);
            rgba[(i * 4) + 3] = 255;
        }

        return PngEncoder.Encode(Width, Height, rgba);
    }
}
