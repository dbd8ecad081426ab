using System.Numerics;

namespace Morvane.Platform.Rendering;

/// <summary>
/// The light of one 3D pass: a directional sun, the ambient light of the sky, fog that thickens
/// toward the horizon between <see cref="FogStart"/> and <see cref="FogEnd"/> metres, and the
/// quality level the frame is drawn at (higher levels add sun glints on metal and glass).
/// </summary>
public readonly record struct SceneLighting(
    Vector3 SunDirection,
    Color SunColor,
    Color AmbientColor,
    Color FogColor,
    float FogStart,
    float FogEnd,
    int Quality)
{
    /// <summary>A plain midday light, used when a scene has no sun of its own.</summary>
    public static SceneLighting Default { get; } = new(
        Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)),
        new Color(1f, 0.96f, 0.88f, 1f),
        new Color(0.42f, 0.46f, 0.52f, 1f),
        new Color(0.72f, 0.80f, 0.88f, 1f),
        150f,
        900f,
        1);
}
