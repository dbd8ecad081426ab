using System.Numerics;

namespace Morvane.Platform.Rendering;

/// <summary>
/// The light of one 3D pass: a directional sun, the ambient light of the sky, fog that thickens
/// toward the horizon between <see cref="FogStart"/> and <see cref="FogEnd"/> metres, and the
/// quality level the frame is drawn at (higher levels add sun glints on metal and glass). After
/// dark a train's headlight and the lamps nearest the camera add light of their own; a black
/// <see cref="HeadlightColor"/> or a <see cref="LampLevel"/> of 0 leaves them out.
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
    /// <summary>The most lamps one pass is lit by; the lit shader has room for this many.</summary>
    public const int MaxLamps = 8;

    /// <summary>A plain midday light, used when a scene has no sun of its own.</summary>
    public static SceneLighting Default { get; } = new(
        Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)),
        new Color(1f, 0.96f, 0.88f, 1f),
        new Color(0.42f, 0.46f, 0.52f, 1f),
        new Color(0.72f, 0.80f, 0.88f, 1f),
        150f,
        900f,
        1);

    /// <summary>Where the headlight shines from, in world metres.</summary>
    public Vector3 HeadlightPosition { get; init; }

    /// <summary>Where the headlight points (unit length).</summary>
    public Vector3 HeadlightDirection { get; init; } = -Vector3.UnitZ;

    /// <summary>The headlight's colour at full strength, already scaled by how dark it is; black when off.</summary>
    public Color HeadlightColor { get; init; } = Color.Black;

    /// <summary>Metres within which the headlight lights anything; it fades out toward this distance.</summary>
    public float HeadlightRange { get; init; } = 150f;

    /// <summary>Cosine of the half-angle of the headlight's beam.</summary>
    public float HeadlightCone { get; init; } = 0.96f;

    /// <summary>0 by day, 1 at night: how strongly lamps light what is around them.</summary>
    public float LampLevel { get; init; }

    /// <summary>Up to <see cref="MaxLamps"/> lamps, nearest the camera: position in X, Y, Z and reach in metres in W.</summary>
    public IReadOnlyList<Vector4> Lamps { get; init; } = [];

    /// <summary>The colour of the lamps' light.</summary>
    public Color LampColor { get; init; } = new(1f, 0.86f, 0.62f, 1f);

    /// <summary>How bright a surface facing the sky is in this light, 0 to 1: unlit boxes are drawn at this share of their colour.</summary>
    public float SkyBrightness
    {
        get
        {
            var sun = MathF.Max(-SunDirection.Y, 0f);
            var r = AmbientColor.R + (SunColor.R * sun);
            var g = AmbientColor.G + (SunColor.G * sun);
            var b = AmbientColor.B + (SunColor.B * sun);
            return Math.Clamp((r + g + b) / 3f, 0f, 1f);
        }
    }
}
