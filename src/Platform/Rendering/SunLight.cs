using System.Numerics;
using Morvane.Platform.Scenes;

namespace Morvane.Platform.Rendering;

/// <summary>
/// The sun, sky and haze of a scene. The first active one lights every 3D pass; fog reaches
/// further at higher quality levels, so the view distance is part of what a level costs.
/// <see cref="LampLevel"/> says how dark it is, and so how strongly headlights and lamps light
/// the scene; <see cref="FogScale"/> shortens the view in rain and fog.
/// </summary>
public sealed class SunLight : Component
{
    /// <summary>Where the light travels (from the sun toward the ground).</summary>
    public Vector3 Direction = new(-0.4f, -1f, -0.3f);
    public Color Color = new(1f, 0.96f, 0.88f, 1f);
    public Color Ambient = new(0.42f, 0.46f, 0.52f, 1f);
    public Color FogColor = new(0.72f, 0.80f, 0.88f, 1f);
    public float FogStart = 150f;

    /// <summary>Distance at which the fog hides everything, per quality level (low, medium, high).</summary>
    public float[] FogEndByQuality = [450f, 800f, 1400f];

    /// <summary>The share of the fog distances in force: 1 on a clear day, less in rain or fog.</summary>
    public float FogScale = 1f;

    /// <summary>0 by day, 1 at night: headlights and lamps light the scene by this much.</summary>
    public float LampLevel;

    public SceneLighting LightingFor(int quality)
    {
        var ends = FogEndByQuality is { Length: > 0 } e ? e : [800f];
        var end = ends[Math.Clamp(quality, 0, ends.Length - 1)] * Math.Clamp(FogScale, 0.05f, 1f);
        var direction = Direction == Vector3.Zero ? -Vector3.UnitY : Vector3.Normalize(Direction);
        return new SceneLighting(direction, Color, Ambient, FogColor, Math.Min(FogStart, end * 0.9f), end, quality)
        {
            LampLevel = Math.Clamp(LampLevel, 0f, 1f),
        };
    }
}
