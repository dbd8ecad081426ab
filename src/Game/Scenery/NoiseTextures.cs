using Morvane.Platform.Assets;

namespace Morvane.Scenery;

/// <summary>
/// Ground pictures made by code from value noise: grass, ballast stones and platform concrete.
/// They tile without seams (the noise wraps at the picture's edge) and come out the same on
/// every run.
/// </summary>
public static class NoiseTextures
{
    public static Texture2D Grass(int size = 128) => Make("grass", size, 11, (n, fine) =>
    {
        // Nearly neutral: the fields' own colours give the hue, the grass only its grain.
        var g = 0.72f + (0.2f * n) + (0.14f * fine);
        return (0.92f * g, g, 0.85f * g);
    });

    public static Texture2D Ballast(int size = 128) => Make("ballast", size, 23, (n, fine) =>
    {
        // Fine noise dominates: single stones, light and dark.
        var g = 0.55f + (0.15f * n) + (0.45f * fine * fine);
        return (0.72f * g, 0.68f * g, 0.63f * g);
    }, cells: 32);

    public static Texture2D Concrete(int size = 64) => Make("concrete", size, 37, (n, fine) =>
    {
        var g = 0.82f + (0.1f * n) + (0.08f * fine);
        return (0.85f * g, 0.82f * g, 0.76f * g);
    });

    private static Texture2D Make(string name, int size, int seed, Func<float, float, (float R, float G, float B)> shade, int cells = 8)
    {
        var coarse = Lattice(cells, seed);
        var fine = Lattice(cells * 4, seed + 1);
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var u = (float)x / size;
                var v = (float)y / size;
                var (r, g, b) = shade(Sample(coarse, cells, u, v), Sample(fine, cells * 4, u, v));
                var i = ((y * size) + x) * 4;
                pixels[i] = ToByte(r);
                pixels[i + 1] = ToByte(g);
                pixels[i + 2] = ToByte(b);
                pixels[i + 3] = 255;
            }
        }

        return Texture2D.FromRgba(name, size, size, pixels);
    }

    private static float[] Lattice(int cells, int seed)
    {
        var random = new Random(seed);
        var values = new float[cells * cells];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = (float)random.NextDouble();
        }

        return values;
    }

    private static float Sample(float[] lattice, int cells, float u, float v)
    {
        var x = u * cells;
        var y = v * cells;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = Smooth(x - x0);
        var fy = Smooth(y - y0);
        float At(int i, int j) => lattice[(((j % cells) + cells) % cells * cells) + (((i % cells) + cells) % cells)];
        var top = At(x0, y0) + ((At(x0 + 1, y0) - At(x0, y0)) * fx);
        var bottom = At(x0, y0 + 1) + ((At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * fx);
        return top + ((bottom - top) * fy);
    }

    private static float Smooth(float t) => t * t * (3 - (2 * t));

    private static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value * 255), 0, 255);
}
