/*
 * Draws each loading picture in code and returns it as PNG bytes. Paint picks the painter by
 * motif: two small progress bar strips, a station, or a landscape for the remaining motifs. The
 * larger pictures are built from back to front on one canvas, so the order of the calls decides
 * what hides what. The seed feeds both the noise and the train's position and colour, while the
 * bars ignore it.
 */
using System.Numerics;

namespace Morvane.Content.Builder;

/// <summary>
/// Paints the loading pictures: the line across the Gangetic plain at three times of day, and a
/// train at a lit platform for the menu, with value-noise detail in sky, hills and fields. The
/// same motif and seed always give the same pixels.
/// </summary>
public static class SplashPainter
{
    public const int Width = 800;
    public const int Height = 450;

    /// <summary>
    /// As a fraction of the height, this puts the landscape horizon at y 270; the station picture
    /// uses its own, at 0.55.
    /// </summary>
    private const float Horizon = 0.6f;

    public static byte[] Paint(PictureMotif motif, int seed) => motif switch
    {
        PictureMotif.BarBackground => Bar(new Vector3(0.10f, 0.12f, 0.15f), new Vector3(0.20f, 0.23f, 0.27f)),
        PictureMotif.BarFill => Bar(new Vector3(0.98f, 0.62f, 0.18f), new Vector3(1.00f, 0.82f, 0.36f)),
        PictureMotif.Station => Station(seed),
        _ => Landscape(motif, seed),
    };

    /// <summary>
    /// The gradient runs from top at y 0 to bottom at y 23, since y grows downwards. The 511 and 23
    /// are the last column and row of the 512 by 24 canvas and must change with it.
    /// </summary>
    private static byte[] Bar(Vector3 bottom, Vector3 top)
    {
        var canvas = new Canvas(512, 24);
        canvas.Fill((x, y) =>
        {
            // Distance to the nearest side; anything under one pixel is darkened to 60% as an
            // outline.
            var edge = MathF.Min(MathF.Min(x, 511 - x), MathF.Min(y, 23 - y));
            var shade = Vector3.Lerp(top, bottom, y / 23f);
            return edge < 1 ? shade * 0.6f : shade;
        });
        return canvas.ToPng();
    }

    private static byte[] Landscape(PictureMotif motif, int seed)
    {
        // The sun's place is given in fractions of width and height, so the last palette puts it
        // at x 496, y 72. That palette serves any motif other than dawn and dusk.
        var (skyTop, skyLow, sun, sunAt, land) = motif switch
        {
            PictureMotif.Dawn => (new Vector3(0.35f, 0.45f, 0.68f), new Vector3(0.98f, 0.72f, 0.52f), new Vector3(1f, 0.86f, 0.62f), new Vector2(0.22f, 0.52f), new Vector3(0.42f, 0.46f, 0.28f)),
            PictureMotif.Dusk => (new Vector3(0.22f, 0.20f, 0.38f), new Vector3(0.95f, 0.48f, 0.30f), new Vector3(1f, 0.66f, 0.38f), new Vector2(0.78f, 0.54f), new Vector3(0.33f, 0.32f, 0.22f)),
            _ => (new Vector3(0.30f, 0.55f, 0.85f), new Vector3(0.78f, 0.86f, 0.92f), new Vector3(1f, 0.98f, 0.90f), new Vector2(0.62f, 0.16f), new Vector3(0.50f, 0.56f, 0.30f)),
        };
        var noise = new ValueNoise(seed);
        var canvas = new Canvas(Width, Height);
        var horizon = Height * Horizon;
        canvas.Fill((x, y) =>
        {
            if (y < horizon)
            {
                return Sky(x, y, horizon, skyTop, skyLow, sun, sunAt, noise);
            }

            // The plain: fields in perspective, strips along the line, with grain.
            var depth = (y - horizon) / (Height - horizon);
            // Dividing by depth makes the fields narrow towards the horizon: a strip is 180 pixels
            // wide at the bottom edge and 90 halfway up. The floor of 0.02 keeps the value finite
            // at the horizon itself.
            var across = (x - (Width * 0.5f)) / MathF.Max(depth, 0.02f);
            // Rounding down gives a whole strip one noise value, and the factor 13.1 sets
            // neighbouring strips far enough apart in the noise to differ clearly.
            var strip = noise.At(MathF.Floor(across / 180f) * 13.1f, 3.7f);
            var grain = noise.Fractal(x * 0.08f, y * 0.2f, 3);
            var field = land * (0.8f + (0.35f * strip)) * (0.9f + (0.2f * grain));
            // Haze near the horizon gives way to full field colour at a depth of one sixth, 30
            // pixels down.
            return Vector3.Lerp(Vector3.Lerp(skyLow, land, 0.6f), field, MathF.Min(1f, depth * 6f));
        });

        Hills(canvas, horizon, Vector3.Lerp(skyLow, land * 0.7f, 0.45f), noise);
        Track(canvas, horizon, motif == PictureMotif.Noon ? 1f : 0.7f);
        // The train comes after the hills and track so that it lies over them. At this scale it
        // ends before x 260, well left of the vanishing point at 400.
        Train(canvas, horizon + 14, seed, scale: 0.45f, cars: 4);
        Caption(canvas, "NEW DELHI - KANPUR CENTRAL");
        return canvas.ToPng();
    }

    private static byte[] Station(int seed)
    {
        var noise = new ValueNoise(seed);
        var canvas = new Canvas(Width, Height);
        var horizon = Height * 0.55f;
        canvas.Fill((x, y) => y < horizon
            ? Sky(x, y, horizon, new Vector3(0.10f, 0.12f, 0.28f), new Vector3(0.85f, 0.45f, 0.32f), new Vector3(1f, 0.7f, 0.45f), new Vector2(0.85f, 0.5f), noise)
            : new Vector3(0.20f, 0.19f, 0.18f) * (0.85f + (0.3f * noise.Fractal(x * 0.1f, y * 0.3f, 3))));
        // The train is drawn before the platform and pillars, which therefore stand in front of
        // it.
        Train(canvas, horizon + 40, seed, scale: 1f, cars: 5);

        // The platform, its edge line, the canopy on pillars and lamps along it.
        canvas.Rect(0, horizon + 70, Width, Height, new Vector3(0.55f, 0.52f, 0.47f), noise);
        canvas.Rect(0, horizon + 70, Width, horizon + 76, new Vector3(0.95f, 0.82f, 0.20f), null);
        canvas.Rect(0, 40, Width, 62, new Vector3(0.35f, 0.18f, 0.14f), noise);
        // Pillars start at x 60, 230, 400, 570 and 740. The name board is painted later and covers
        // part of the middle one.
        for (var x = 60; x < Width; x += 170)
        {
            canvas.Rect(x, 62, x + 10, horizon + 70, new Vector3(0.28f, 0.26f, 0.25f), null);
            canvas.Glow(x + 5, 80, 38, new Vector3(1f, 0.85f, 0.55f));
        }

        // The station name board: yellow with black lettering, as Indian boards are.
        canvas.Rect(290, 90, 510, 134, new Vector3(0.05f, 0.05f, 0.05f), null);
        // Inset by 4 pixels on each side, which leaves the dark rectangle beneath showing as a
        // frame.
        canvas.Rect(294, 94, 506, 130, new Vector3(0.98f, 0.84f, 0.10f), null);
        canvas.Text("NEW DELHI", 400 - (PixelFont.Measure("NEW DELHI", 3) / 2), 102, 3, new Vector3(0.05f, 0.05f, 0.05f));
        return canvas.ToPng();
    }

    /// <summary>The route's name in the top-left corner, white over a soft shadow so it reads on any sky.</summary>
    private static void Caption(Canvas canvas, string text)
    {
        // The shadow, 2 pixels right and down, must go first or it would cover the white text.
        canvas.Text(text, 26, 26, 3, new Vector3(0.05f, 0.06f, 0.1f));
        canvas.Text(text, 24, 24, 3, new Vector3(0.97f, 0.96f, 0.92f));
    }

    private static Vector3 Sky(float x, float y, float horizon, Vector3 top, Vector3 low, Vector3 sun, Vector2 sunAt, ValueNoise noise)
    {
        // Runs from 0 at the top to 1 at the horizon. Squaring it holds the upper colour longer:
        // halfway down, only a quarter of the low colour is mixed in.
        var t = y / horizon;
        var sky = Vector3.Lerp(top, low, t * t);
        // Both axes are measured in picture widths (0.5625 is 450 / 800), which keeps the sun
        // round. Its disc of 0.035 is 28 pixels in radius. A change of picture size must keep this
        // ratio in step.
        var d = Vector2.Distance(new Vector2(x / Width, y / Height * 0.5625f), new Vector2(sunAt.X, sunAt.Y * 0.5625f));
        sky = Vector3.Lerp(sky, sun, MathF.Exp(-d * 9f) * 0.8f);
        if (d < 0.035f)
        {
            sky = sun;
        }

        // Thin streaks of cloud, lit from the sun's side.
        var cloud = MathF.Max(0f, noise.Fractal(x * 0.006f, y * 0.03f, 5) - 0.55f) * 2.2f;
        // Noise up to 0.55 gives no cloud, and 0.75 gives 0.44. The last factor thins the streaks
        // to nothing at the horizon.
        return Vector3.Lerp(sky, Vector3.Lerp(low, Vector3.One, 0.5f), cloud * (1f - t));
    }

    private static void Hills(Canvas canvas, float horizon, Vector3 color, ValueNoise noise)
    {
        for (var x = 0; x < canvas.Width; x++)
        {
            // The fixed second coordinate turns the noise into a single outline, with ridges 4 to
            // 44 pixels above the horizon.
            var ridge = horizon - 4 - (40 * noise.Fractal(x * 0.006f, 9.5f, 4));
            for (var y = (int)ridge; y < horizon; y++)
            {
                // Opacity grows from about 0.6 at the ridge to 0.9 at the foot.
                canvas.Blend(x, y, color, 0.6f + (0.3f * (y - ridge) / (horizon - ridge)));
            }
        }
    }

    private static void Track(Canvas canvas, float horizon, float light)
    {
        var vanishing = new Vector2(canvas.Width * 0.5f, horizon);
        var ballast = new Vector3(0.52f, 0.48f, 0.44f) * light;
        // Rows go from the horizon down, so a mast rising from its own row is not covered by the
        // ballast of later rows. Starting one row below keeps depth above zero.
        for (var y = (int)horizon + 1; y < canvas.Height; y++)
        {
            // Widths below are multiples of this, so the edges all meet at the vanishing point.
            var depth = (y - horizon) / (canvas.Height - horizon);
            var half = 150 * depth;
            var rail = 60 * depth;
            canvas.Span(vanishing.X - half, vanishing.X + half, y, ballast);

            // Sleepers every so often in depth, then the two rails shining on top.
            if (MathF.Sin(1f / MathF.Max(depth, 0.01f) * 6f) > 0.6f)
            {
                // The sine runs over 1 / depth, which acts as distance, so sleepers crowd together
                // far away. At depth 0.75, sin 8 is 0.99 and the row is painted; at 0.5, sin 12 is
                // -0.54 and it is not.
                canvas.Span(vanishing.X - (rail * 1.3f), vanishing.X + (rail * 1.3f), y, new Vector3(0.36f, 0.30f, 0.26f) * light);
            }

            foreach (var side in new[] { -1f, 1f })
            {
                var at = vanishing.X + (side * rail);
                // The minimum half-width of 0.6 keeps distant rails from vanishing.
                canvas.Span(at - MathF.Max(0.6f, 3 * depth), at + MathF.Max(0.6f, 3 * depth), y, new Vector3(0.82f, 0.82f, 0.85f) * light);
            }

            // Overhead line masts on the right, each a post with an arm over the track.
            var mast = vanishing.X + (190 * depth);
            // The high threshold leaves only a few adjacent rows per mast, which merge into one
            // post. The nearest stands at a depth of about 0.28 and is some 73 pixels tall.
            if (MathF.Sin(1f / MathF.Max(depth, 0.01f) * 2.2f) > 0.97f)
            {
                var tall = 260 * depth;
                for (var up = 0; up < tall && y - up >= 0; up++)
                {
                    canvas.Span(mast - MathF.Max(0.5f, 2.5f * depth), mast + MathF.Max(0.5f, 2.5f * depth), y - up, new Vector3(0.25f, 0.27f, 0.3f));
                }

                canvas.Span(vanishing.X - (10 * depth), mast, (int)(y - tall), new Vector3(0.25f, 0.27f, 0.3f));
            }
        }
    }

    /// <summary>A locomotive in its red and cream livery with coaches behind, seen from the side further down the line.</summary>
    private static void Train(Canvas canvas, float railY, int seed, float scale, int cars)
    {
        // The order of the draws matters: the offset takes the first number and the colour the
        // second, so another draw before or between them would change existing pictures.
        var random = new Random(seed);
        var x = (20f + random.Next(0, 40)) * scale;
        // Only the leading vehicle uses this colour; the coaches share a fixed one.
        var body = new[] { new Vector3(0.72f, 0.12f, 0.10f), new Vector3(0.20f, 0.30f, 0.55f), new Vector3(0.55f, 0.14f, 0.12f) }[random.Next(3)];
        for (var car = 0; car < cars; car++)
        {
            var length = (car == 0 ? 110f : 130f) * scale;
            var top = railY - (44 * scale);
            canvas.Rect(x, top, x + length, railY - (6 * scale), car == 0 ? body : new Vector3(0.58f, 0.20f, 0.14f), null);
            canvas.Rect(x, top + (14 * scale), x + length, top + (19 * scale), new Vector3(0.93f, 0.86f, 0.70f), null);
            canvas.Rect(x, railY - (6 * scale), x + length, railY, new Vector3(0.08f, 0.08f, 0.08f), null);
            // The limit keeps the last window at least 6 scaled pixels from the end: at full scale
            // the locomotive gets 5 windows and a coach 6.
            for (var w = x + (12 * scale); w < x + length - (16 * scale); w += 18 * scale)
            {
                canvas.Rect(w, top + (22 * scale), w + (10 * scale), top + (30 * scale), new Vector3(0.95f, 0.85f, 0.55f), null);
            }

            x += length + (4 * scale);
        }
    }
}
