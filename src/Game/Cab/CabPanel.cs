using System.Globalization;
using System.Numerics;
using Morvane.Driving;
using Morvane.Platform.Railway;
using Morvane.Platform.Railway.Signalling;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;

namespace Morvane.Cab;

/// <summary>
/// The driver's instrument panel, drawn over the cab view while its object (the cab camera) is
/// active: from left to right the speedometer, the tractive-effort meter (pull up, electric
/// braking effort below zero), the brake pipe gauge and the brake cylinder gauge (the train's
/// needle and the locomotive's), then the positions of power, train brake, electric and
/// locomotive brake, the slip and sand lamps and the signal repeater. It reads the driven
/// locomotive (the drive's, or the first on the route) every frame and holds no state of its
/// own but <see cref="SignalAspect"/>, which the signalling sets.
/// </summary>
public sealed class CabPanel : Component, IDrawable2D
{
    /// <summary>The panel's size at a 720-pixel-high window; it scales with the window's height.</summary>
    public const float DesignWidth = 900f;

    public const float DesignHeight = 190f;

    /// <summary>Design pixels between the panel's bottom and the window's, clear of the driving buttons.</summary>
    public float BottomMargin = 124f;

    public int Order = 20;

    /// <summary>The next signal's aspect for the repeater, dark while null; the signalling sets it, nothing else does.</summary>
    public Aspect? SignalAspect { get; set; }

    private static readonly Color s_panel = new(0.09f, 0.10f, 0.11f, 0.88f);
    private static readonly Color s_face = new(0.93f, 0.92f, 0.86f, 1f);
    private static readonly Color s_ink = new(0.08f, 0.08f, 0.09f, 1f);
    private static readonly Color s_needle = new(0.85f, 0.12f, 0.10f, 1f);
    private static readonly Color s_second = new(0.15f, 0.35f, 0.80f, 1f);
    private static readonly Color s_label = new(0.85f, 0.85f, 0.80f, 1f);
    private static readonly Color s_dark = new(0.22f, 0.22f, 0.22f, 1f);

    private readonly DrivenLocomotive _driven = new();

    public int DrawOrder => Order;

    /// <summary>Where the panel stands in a window of the device's size.</summary>
    public RectF Bounds(IGraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var scale = Scale(device);
        var width = DesignWidth * scale;
        var height = DesignHeight * scale;
        return new RectF((device.Width - width) / 2, device.Height - ((BottomMargin * scale) + height), width, height);
    }

    /// <summary>The lamp colour of the slip indicator: red while wheels slip or slide, dark otherwise.</summary>
    public static Color SlipLamp(LocomotiveController loco) => loco.Slipping ? new Color(0.95f, 0.15f, 0.1f, 1f) : s_dark;

    public static Color SandLamp(LocomotiveController loco) => loco.Sanding && loco.Dynamics.SandLeftSeconds > 0 ? new Color(0.95f, 0.7f, 0.1f, 1f) : s_dark;

    public static Color AspectColor(Aspect? aspect) => aspect switch
    {
        Aspect.Red => new Color(0.95f, 0.1f, 0.08f, 1f),
        Aspect.Yellow or Aspect.DoubleYellow => new Color(0.98f, 0.8f, 0.1f, 1f),
        Aspect.Green => new Color(0.1f, 0.9f, 0.3f, 1f),
        _ => s_dark,
    };

    public void Draw2D(IGraphicsDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (!GameObject.ActiveInHierarchy || _driven.Get(Engine) is not { } loco)
        {
            return;
        }

        var scale = Scale(device);
        var box = Bounds(device);
        device.DrawRectangle(box, s_panel);
        var dynamics = loco.Dynamics;
        var radius = 72f * scale;
        var top = box.Y + (12 * scale) + radius;
        var step = 172f * scale;
        var x = box.X + (16 * scale) + radius;

        Dial(device, new Vector2(x, top), radius, scale, 0, 160, 20, "km/h", Math.Abs(loco.Speed), null);
        var effort = (dynamics.TractiveEffort - dynamics.ElectricBrakeEffort) / 1000;
        Dial(device, new Vector2(x + step, top), radius, scale, -200, 400, 100, "kN", effort, null);
        Dial(device, new Vector2(x + (2 * step), top), radius, scale, 0, 6, 1, "BP bar", dynamics.Brakes.BrakePipe, null);
        Dial(device, new Vector2(x + (3 * step), top), radius, scale, 0, 5, 1, "BC bar", dynamics.Brakes.TrainCylinder, dynamics.Brakes.LocomotiveCylinder);

        Positions(device, loco, new Vector2(box.X + (4 * step) + (10 * scale), box.Y + (12 * scale)), scale);
        Repeater(device, new Vector2(box.Right - (34 * scale), box.Y + (14 * scale)), scale, SignalAspect);
    }

    /// <summary>Two lamps one above the other: both lit for double yellow, the top one for any other aspect.</summary>
    private static void Repeater(IGraphicsDevice device, Vector2 at, float scale, Aspect? aspect)
    {
        var lamp = 18f * scale;
        device.DrawRectangle(new RectF(at.X - (4 * scale), at.Y - (4 * scale), lamp + (8 * scale), (2 * lamp) + (12 * scale)), s_ink);
        device.DrawRectangle(new RectF(at.X, at.Y, lamp, lamp), AspectColor(aspect));
        device.DrawRectangle(new RectF(at.X, at.Y + lamp + (4 * scale), lamp, lamp), aspect == Aspect.DoubleYellow ? AspectColor(aspect) : s_dark);
        device.DrawText("Signal", new Vector2(at.X - (14 * scale), at.Y + (2 * lamp) + (12 * scale)), 11f * scale, s_label);
    }

    private static float Scale(IGraphicsDevice device) => Math.Max(0.5f, device.Height / 720f);

    private static void Positions(IGraphicsDevice device, LocomotiveController loco, Vector2 at, float scale)
    {
        var size = 15f * scale;
        var line = 19f * scale;
        var rows = new[]
        {
            $"Power {loco.Throttle}/{loco.ThrottleNotches}",
            $"Brake {loco.Brake}/{loco.BrakeNotches}",
            loco.ElectricBrake == ElectricBrakeKind.None ? "No electric brake" : $"{(loco.ElectricBrake == ElectricBrakeKind.Dynamic ? "Dyn" : "Regen")} brake {loco.ElectricBrakeNotch}/{TrainDynamics.ElectricBrakeNotches}",
            loco.LocomotiveBrake > 0 ? "Loco brake on" : "Loco brake off",
            loco.Emergency ? "EMERGENCY" : loco.Dynamics.PowerInterlocked && loco.Throttle > 0 ? "Power locked" : string.Empty,
        };
        for (var i = 0; i < rows.Length; i++)
        {
            device.DrawText(rows[i], at + new Vector2(0, i * line), size, i == 4 ? new Color(1f, 0.35f, 0.3f, 1f) : s_label);
        }

        var lampY = at.Y + (rows.Length * line) + (4 * scale);
        var lamp = 16f * scale;
        Lamp(device, new RectF(at.X, lampY, lamp, lamp), SlipLamp(loco), "Slip", size);
        Lamp(device, new RectF(at.X + (70 * scale), lampY, lamp, lamp), SandLamp(loco), "Sand", size);
    }

    private static void Lamp(IGraphicsDevice device, RectF rect, Color color, string label, float size)
    {
        device.DrawRectangle(rect, color);
        device.DrawRectangleLines(rect, 1, s_label);
        device.DrawText(label, new Vector2(rect.Right + (4 * rect.Width / 16), rect.Y), size, s_label);
    }

    /// <summary>A round gauge: ticks over three quarters of a turn, figures at the major ticks, one or two needles and the reading below.</summary>
    private static void Dial(IGraphicsDevice device, Vector2 centre, float radius, float scale, float min, float max, float major, string unit, double value, double? second)
    {
        // A round face from square rows: each row as wide as the circle at its height.
        for (var y = -radius; y < radius; y += 2 * scale)
        {
            var half = MathF.Sqrt(Math.Max(0, (radius * radius) - (y * y)));
            device.DrawRectangle(new RectF(centre.X - half, centre.Y + y, 2 * half, 2 * scale + 0.5f), s_face);
        }

        var label = 11f * scale;
        for (var v = min; v <= max + 1e-3f; v += major / 2)
        {
            var isMajor = MathF.Abs(MathF.IEEERemainder(v - min, major)) < 1e-3f;
            var p = Around(centre, radius * 0.9f, Fraction(v, min, max));
            var tick = (isMajor ? 5f : 3f) * scale;
            device.DrawRectangle(new RectF(p.X - (tick / 2), p.Y - (tick / 2), tick, tick), s_ink);
            if (isMajor)
            {
                var text = v.ToString("0", CultureInfo.InvariantCulture);
                var q = Around(centre, radius * 0.68f, Fraction(v, min, max));
                var measured = device.MeasureText(text, label);
                device.DrawText(text, q - (measured / 2), label, s_ink);
            }
        }

        Needle(device, centre, radius * 0.8f, scale, Fraction((float)value, min, max), s_needle);
        if (second is { } other)
        {
            Needle(device, centre, radius * 0.6f, scale, Fraction((float)other, min, max), s_second);
        }

        var reading = $"{value.ToString(max <= 10 ? "0.0" : "0", CultureInfo.InvariantCulture)} {unit}";
        var size = device.MeasureText(reading, 13f * scale);
        device.DrawText(reading, new Vector2(centre.X - (size.X / 2), centre.Y + (radius * 0.5f)), 13f * scale, s_ink);
    }

    private static void Needle(IGraphicsDevice device, Vector2 centre, float length, float scale, float fraction, Color color)
    {
        var dot = 3f * scale;
        for (var d = 0f; d <= length; d += dot * 0.8f)
        {
            var p = Around(centre, d, fraction);
            device.DrawRectangle(new RectF(p.X - (dot / 2), p.Y - (dot / 2), dot, dot), color);
        }
    }

    private static float Fraction(float value, float min, float max) => Math.Clamp((value - min) / (max - min), 0f, 1f);

    /// <summary>The point at a fraction of the dial's sweep: from lower left (0) over the top to lower right (1).</summary>
    private static Vector2 Around(Vector2 centre, float radius, float fraction)
    {
        var angle = (225f - (270f * fraction)) * MathF.PI / 180f;
        return centre + new Vector2(radius * MathF.Cos(angle), -radius * MathF.Sin(angle));
    }
}
