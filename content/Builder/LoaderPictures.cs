/*
 * Each picture method paints a new Canvas of fixed size as a stack of shapes, later ones over
 * earlier ones, so the order of the calls is part of the drawing. A shape is a function of x and y
 * that is negative inside and positive outside: Abs(d) - w leaves a ring, and horizon - y fills
 * the rows below the horizon. The company mark gets its lettering from PixelFont through
 * BlockText.
 */
using System.Numerics;
using static Morvane.Content.Builder.Canvas;

namespace Morvane.Content.Builder;

/// <summary>The loader's built-in pictures (content/builtin/images/loader), drawn from shapes so they stay small and sharp.</summary>
public static class LoaderPictures
{
    private static readonly Vector4 Amber = Hex("#F2A81D");

    /// <summary>Dusk over a line running to the horizon; the bottom is darkened for the progress texts.</summary>
    public static Canvas Splash()
    {
        const float horizon = 215f;
        var c = new Canvas(640, 360);
        var top = Hex("#0B1D3A");
        var middle = Hex("#3B3F7A");
        var low = Hex("#F29A4A");
        c.Fill((_, y) => y < 120 ? Mix(top, middle, y / 120f) : Mix(middle, low, (y - 120) / (horizon - 120)));

        // The fixed seed repeats the same stars on each run. Each star takes four draws in a set
        // order, so adding or moving a draw changes the stars after it.
        var random = new Random(7);
        for (var i = 0; i < 60; i++)
        {
            var sx = (float)random.NextDouble() * 640;
            var sy = (float)random.NextDouble() * 110;
            var r = 0.4f + ((float)random.NextDouble() * 0.7f);
            var alpha = 0.35f + ((float)random.NextDouble() * 0.5f * (1 - (sy / 110)));
            c.Shape((x, y) => Circle(x, y, sx, sy, r), Hex("#FFFFFF", alpha));
        }

        // With radius 0, Circle gives the plain distance from the sun's centre. The glow's opacity
        // is 0.35 up to 30 pixels out, 0.175 at 90 and 0 at 150, where the shape ends, so no rim
        // shows.
        c.Shape((x, y) => Circle(x, y, 430, 200, 150), (x, y) => Hex("#FFB463", 0.35f * Math.Clamp(1 - ((Circle(x, y, 430, 200, 0) - 30) / 120), 0, 1)));
        c.Shape((x, y) => Circle(x, y, 430, 200, 34), Hex("#FFD98A"));
        c.Shape((x, y) => 175 + (18 * MathF.Sin((x * 0.013f) + 1)) + (10 * MathF.Sin(x * 0.037f)) - y, Hex("#5A4470"));
        c.Shape((x, y) => 200 + (12 * MathF.Sin((x * 0.02f) + 2)) + (6 * MathF.Sin(x * 0.05f)) - y, Hex("#2E2748"));
        c.Shape((_, y) => horizon - y, (_, y) => Mix(Hex("#221C33"), Hex("#0D0B15"), (y - horizon) / 145));

        var vanish = new Vector2(320, horizon);
        float RailX(float bottomX, float s) => vanish.X + ((bottomX - vanish.X) * s);
        for (var k = 0; k < 40; k++)
        {
            // The perspective scale is 1 at the bottom edge and shrinks towards 0 at the horizon.
            // For k = 0 the sleeper's lower edge is at y = 360 and it is 9 thick; for k = 1, s is
            // about 0.69, y about 315 and the thickness about 6.2.
            var s = 1f / (1 + (k * 0.45f));
            var y = horizon + (145 * s);
            var half = (RailX(455, s) - RailX(185, s)) * 0.62f;
            var thick = MathF.Max(0.6f, 9 * s);
            c.Shape((px, py) => RoundedBox(px, py, vanish.X - half, y - thick, vanish.X + half, y, MathF.Min(1.5f, thick / 2)), Hex("#4A3427"));
        }

        foreach (var bottomX in new[] { 185f, 455f })
        {
            var dir = bottomX < 320 ? -1 : 1;
            // The foot is shifted outwards by dir, so its inner edge meets bottomX: x runs from
            // 179 to 185 on the left and from 455 to 461 on the right. It lies at y = 370, below
            // the canvas, which hides the rail's end.
            var rail = new[] { vanish + new Vector2(-0.3f, 0), vanish + new Vector2(0.3f, 0), new Vector2(bottomX + (3 * dir) + 3, 370), new Vector2(bottomX + (3 * dir) - 3, 370) };
            c.Shape((x, y) => Convex(x, y, rail), (_, y) => Mix(Hex("#6E7385"), Hex("#C9D0DE"), (y - horizon) / 145));
        }

        // Painted last so that it darkens the track too. The clamp matters because Pow of a
        // negative base with this exponent gives NaN. Opacity is 0 at y = 250, about 0.23 at 305
        // and 0.6 at 360.
        c.Shape((_, y) => 250 - y, (_, y) => Hex("#000000", 0.6f * MathF.Pow(Math.Clamp((y - 250) / 110, 0, 1), 1.4f)));
        return c;
    }

    /// <summary>The company mark: a wheel over a rail and the name in block letters.</summary>
    public static Canvas Company()
    {
        var c = new Canvas(640, 360);
        c.Fill((x, y) => Mix(Hex("#1B2935"), Hex("#0A0F14"), Circle(x, y, 320, 160, 0) / 360));
        c.Shape((x, y) => MathF.Abs(Circle(x, y, 320, 130, 50)) - 7, Amber);
        c.Shape((x, y) => Circle(x, y, 320, 130, 12), Amber);
        for (var i = 0; i < 6; i++)
        {
            var angle = i * MathF.PI / 3;
            // The spokes end at radius 46, within the ring that spans 43 to 57, so no gap shows
            // between them.
            var end = new Vector2(320 + (46 * MathF.Cos(angle)), 130 + (46 * MathF.Sin(angle)));
            c.Shape((x, y) => Segment(x, y, new Vector2(320, 130), end, 3), Amber);
        }

        c.Shape((x, y) => RoundedBox(x, y, 220, 196, 420, 201, 2.5f), Amber with { W = 0.85f });
        BlockText(c, "MORVANE", 320, 226, 6, Hex("#E8EDF2"));
        BlockText(c, "RAIL", 320, 284, 3, Amber);
        return c;
    }

    public static Canvas BarBackground()
    {
        var c = new Canvas(500, 12);
        c.Shape((x, y) => RoundedBox(x, y, 0, 0, 500, 12, 6), Hex("#141D26", 0.92f));
        // The inner box is inset by half a pixel and the stroke reaches half a pixel to either
        // side, so the border stays within the canvas.
        c.Shape((x, y) => MathF.Abs(RoundedBox(x, y, 0.5f, 0.5f, 499.5f, 11.5f, 5.5f)) - 0.5f, Hex("#46596B"));
        return c;
    }

    /// <summary>
    /// Has the size and outline of BarBackground, so one fits exactly over the other; change both
    /// together.
    /// </summary>
    public static Canvas BarFill()
    {
        var c = new Canvas(500, 12);
        c.Shape((x, y) => RoundedBox(x, y, 0, 0, 500, 12, 6), (_, y) => Mix(Hex("#FFC857"), Hex("#E8891A"), y / 12));
        c.Shape((x, y) => RoundedBox(x, y, 4, 2, 496, 3.5f, 0.75f), Hex("#FFFFFF", 0.35f));
        return c;
    }

    public static Canvas InfoIcon()
    {
        var c = new Canvas(64, 64);
        c.Shape((x, y) => Circle(x, y, 32, 32, 30), Hex("#2F80ED"));
        c.Shape((x, y) => Circle(x, y, 32, 18, 4.5f), Hex("#FFFFFF"));
        c.Shape((x, y) => RoundedBox(x, y, 28, 27, 36, 49, 3), Hex("#FFFFFF"));
        return c;
    }

    public static Canvas WarningIcon()
    {
        var c = new Canvas(64, 64);
        Vector2[] triangle = [new(32, 8), new(58, 54), new(6, 54)];
        // Subtracting 3 moves each side outwards, so the base sits at y = 57 rather than 54.
        c.Shape((x, y) => Convex(x, y, triangle) - 3, Hex("#F2B233"));
        c.Shape((x, y) => RoundedBox(x, y, 29, 21, 35, 41, 3), Hex("#2A2A2A"));
        c.Shape((x, y) => Circle(x, y, 32, 48, 3.5f), Hex("#2A2A2A"));
        return c;
    }

    public static Canvas ErrorIcon()
    {
        var c = new Canvas(64, 64);
        c.Shape((x, y) => Circle(x, y, 32, 32, 30), Hex("#E5484D"));
        c.Shape((x, y) => Segment(x, y, new Vector2(22, 22), new Vector2(42, 42), 3.5f), Hex("#FFFFFF"));
        c.Shape((x, y) => Segment(x, y, new Vector2(42, 22), new Vector2(22, 42), 3.5f), Hex("#FFFFFF"));
        return c;
    }

    // Letters as rounded blocks on the lettering's grid, one empty column between letters.
    private static void BlockText(Canvas c, string text, float centerX, float top, float cell, Vector4 color)
    {
        var advance = (PixelFont.GlyphWidth + 1) * cell;
        // The last letter has no empty column after it, so one cell is taken off before centring:
        // "MORVANE" at cell 6 is 7 * 36 - 6 = 246 wide and starts at x = 197.
        var left = centerX - (((text.Length * advance) - cell) / 2);
        for (var i = 0; i < text.Length; i++)
        {
            for (var row = 0; row < PixelFont.GlyphHeight; row++)
            {
                for (var col = 0; col < PixelFont.GlyphWidth; col++)
                {
                    if (!PixelFont.IsLit(text[i], col, row))
                    {
                        continue;
                    }

                    var x0 = left + (i * advance) + (col * cell);
                    var y0 = top + (row * cell);
                    c.Shape((x, y) => RoundedBox(x, y, x0, y0, x0 + cell - 0.5f, y0 + cell - 0.5f, cell * 0.2f), color);
                }
            }
        }
    }
}
