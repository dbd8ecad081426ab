using System.Numerics;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;

namespace Morvane.Weather;

/// <summary>
/// Rain on the cab's window, drawn over the 3D view and under the instruments: streaks that run
/// down the glass and drops that sit on it. No veil over the whole window: the grey comes from the
/// sky and the haze, as a full-window blend costs the software renderer a frame's worth of fill. Positions come from a fixed
/// sequence, so a frame at a given game time always looks the same.
/// </summary>
public sealed class RainOverlay : Component, IDrawable2D
{
    public int Streaks = 140;
    public int Drops = 70;
    public Color StreakColor = new(0.78f, 0.84f, 0.92f, 0.42f);
    public Color DropColor = new(0.70f, 0.78f, 0.88f, 0.55f);

    /// <summary>Window heights a streak falls in a second.</summary>
    public float FallSpeed = 1.6f;

    public int DrawOrder => -20;

    public void Draw2D(IGraphicsDevice device)
    {
        var w = (float)device.Width;
        var h = (float)device.Height;
        var t = (float)Engine.Time.GameTime;
        for (var i = 0; i < Streaks; i++)
        {
            var x = Unit(i, 1) * w;
            var length = (0.04f + (0.06f * Unit(i, 2))) * h;
            var y = (((Unit(i, 3) + (t * FallSpeed * (0.7f + (0.6f * Unit(i, 4))))) % 1.2f) - 0.1f) * h;
            device.DrawRectangle(new RectF(x, y, 2f, length), StreakColor);
        }

        for (var i = 0; i < Drops; i++)
        {
            var size = 4f + (6f * Unit(i, 5));
            var at = new Vector2(Unit(i, 6) * w, Unit(i, 7) * h);
            device.DrawRectangle(new RectF(at.X, at.Y, size, size * 1.3f), DropColor);
        }
    }

    /// <summary>A number in [0, 1) fixed by the index and the channel.</summary>
    private static float Unit(int index, int channel)
    {
        var v = (uint)((index * 73856093) ^ (channel * 19349663));
        v ^= v >> 13;
        v *= 0x5bd1e995;
        v ^= v >> 15;
        return (v & 0xFFFFFF) / (float)0x1000000;
    }
}
