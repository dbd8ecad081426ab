using System.Globalization;
using Morvane.Platform;
using Morvane.Platform.Railway;
using Morvane.Platform.Rendering;
using Morvane.Platform.Services;

namespace Morvane.Weather;

/// <summary>
/// The light and weather of a drive, from the route's time of day and weather or what the
/// command line forces (<see cref="TimeOfDayKey"/>, <see cref="WeatherKey"/>). The route builder
/// calls it once the sun stands where the hour puts it: dusk and night darken the sun, the
/// ambient light, the haze and the sky and turn on the trains' headlights and the lamps; rain
/// wets the rail, shortens the view and puts rain on the cab's window; fog shortens the view more.
/// </summary>
public static class RouteConditions
{
    /// <summary>The saved key holding a forced time of day, "HH:MM"; absent when the route's own holds.</summary>
    public const string TimeOfDayKey = "forcedTimeOfDay";

    /// <summary>The saved key holding a forced weather (a <see cref="WeatherKind"/> name); absent when the route's own holds.</summary>
    public const string WeatherKey = "forcedWeather";

    private static readonly Color NightAmbient = new(0.05f, 0.06f, 0.11f, 1f);
    private static readonly Color NightSkyTop = new(0.01f, 0.02f, 0.05f, 1f);
    private static readonly Color NightSkyHorizon = new(0.04f, 0.05f, 0.10f, 1f);
    private static readonly Color DuskGlow = new(0.95f, 0.52f, 0.30f, 1f);
    private static readonly Color RainGrey = new(0.52f, 0.55f, 0.60f, 1f);
    private static readonly Color FogWhite = new(0.80f, 0.82f, 0.84f, 1f);

    /// <summary>The hour and weather in force: what the keys force, else the route's.</summary>
    public static (float Hours, WeatherKind Weather) Resolve(KeyValueStore keys, float hours, WeatherKind weather)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (TryParseHours(keys.GetString(TimeOfDayKey), out var forced))
        {
            hours = forced;
        }

        if (Enum.TryParse<WeatherKind>(keys.GetString(WeatherKey), ignoreCase: true, out var forcedWeather))
        {
            weather = forcedWeather;
        }

        return (hours, weather);
    }

    /// <summary>Reads "HH:MM" as hours from midnight.</summary>
    public static bool TryParseHours(string text, out float hours)
    {
        var ok = TimeSpan.TryParseExact(text, @"hh\:mm", CultureInfo.InvariantCulture, out var time) && time.TotalHours < 24;
        hours = ok ? (float)time.TotalHours : 0f;
        return ok;
    }

    /// <summary>1 in full day, 0 at night, between them at dawn and dusk: from the sun's height at the hour.</summary>
    public static float Daylight(float hours)
    {
        var height = MathF.Sin((hours - 6f) / 12f * MathF.PI);
        return Math.Clamp((height + 0.1f) / 0.35f, 0f, 1f);
    }

    public static void Apply(Engine engine, float hours, WeatherKind weather)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.FindObjectsOfType<SunLight>().FirstOrDefault() is not { } sun)
        {
            return;
        }

        var day = Daylight(hours);

        // Strongest half-way between day and night, so only dawn and dusk are tinted.
        var glow = 1f - MathF.Abs((2f * day) - 1f);
        sun.Color = Scale(Lerp(sun.Color, DuskGlow, glow * 0.5f), day);
        sun.Ambient = Lerp(NightAmbient, sun.Ambient, day);
        sun.FogColor = Lerp(Lerp(NightSkyHorizon, sun.FogColor, day), DuskGlow, glow * 0.35f);
        sun.LampLevel = 1f - day;
        var skyTop = NightSkyTop;
        var skyHorizon = NightSkyHorizon;
        var cameras = engine.FindObjectsOfType<Camera>().Where(c => c.DrawsWorld).ToList();
        if (cameras.Count > 0)
        {
            skyTop = Lerp(NightSkyTop, cameras[0].SkyTop, day);
            skyHorizon = Lerp(Lerp(NightSkyHorizon, cameras[0].SkyHorizon, day), DuskGlow, glow * 0.45f);
        }

        switch (weather)
        {
            case WeatherKind.Rain:
                // Cloud takes most of the sun, and a dull day wants the headlight on.
                sun.FogScale = 0.4f;
                sun.Color = Scale(sun.Color, 0.45f);
                sun.Ambient = Scale(sun.Ambient, 0.85f);
                sun.FogColor = Scale(RainGrey, 0.15f + (0.85f * day));
                sun.LampLevel = MathF.Max(sun.LampLevel, 0.35f);
                skyTop = Scale(Lerp(RainGrey, NightSkyTop, 0.35f), 0.15f + (0.85f * day));
                skyHorizon = sun.FogColor;
                foreach (var loco in engine.FindObjectsOfType<LocomotiveController>(includeInactive: true))
                {
                    loco.Rail = RailState.Wet;
                }

                // In the sun's scene, so the rain goes when the route's scene is unloaded.
                (sun.GameObject.Scene?.CreateObject("Rain") ?? engine.CreateObject("Rain")).AddComponent<RainOverlay>();
                break;
            case WeatherKind.Fog:
                sun.FogScale = 0.18f;
                sun.Color = Scale(sun.Color, 0.6f);
                sun.FogColor = Scale(FogWhite, 0.12f + (0.88f * day));
                sun.LampLevel = MathF.Max(sun.LampLevel, 0.35f);
                skyTop = sun.FogColor;
                skyHorizon = sun.FogColor;
                break;
        }

        foreach (var camera in cameras)
        {
            camera.SkyTop = skyTop;
            camera.SkyHorizon = skyHorizon;
            camera.ClearColor = skyHorizon;
        }

        foreach (var loco in engine.FindObjectsOfType<LocomotiveController>(includeInactive: true))
        {
            if (loco.GameObject.GetComponent<Headlight>() is null)
            {
                loco.GameObject.AddComponent<Headlight>().Ahead = loco.Length / 2;
            }
        }
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    private static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
