using System.Numerics;
using Morvane.Platform.Assets;
using Morvane.Platform.Railway;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;

namespace Morvane.Scenery;

/// <summary>
/// Lays the land around a route when it wakes: a patchwork of fields (each its own shade of
/// green or harvest gold over the grass texture) covering the route's extent and a margin, in
/// square pieces the device can leave out beyond the haze.
/// </summary>
public sealed class GroundBuilder : Component
{
    public RailRoute? Route;
    public float Margin = 900f;
    public float FieldSize = 60f;
    public float PieceSize = 480f;
    public float Height = -0.9f;
    public int Seed = 7;

    private static readonly Color[] s_fields =
    [
        new(0.46f, 0.58f, 0.30f, 1f), new(0.40f, 0.53f, 0.27f, 1f), new(0.55f, 0.60f, 0.33f, 1f),
        new(0.70f, 0.63f, 0.40f, 1f), new(0.45f, 0.50f, 0.29f, 1f), new(0.62f, 0.55f, 0.42f, 1f),
    ];

    protected override void Awake()
    {
        var min = new Vector3(-Margin, 0, -Margin);
        var max = new Vector3(Margin, 0, Margin);
        if (Route.IsLive())
        {
            foreach (var p in Route.ControlPoints)
            {
                min = Vector3.Min(min, p - new Vector3(Margin, 0, Margin));
                max = Vector3.Max(max, p + new Vector3(Margin, 0, Margin));
            }
        }

        var random = new Random(Seed);
        var meshes = new List<Mesh>();
        for (var x0 = min.X; x0 < max.X; x0 += PieceSize)
        {
            for (var z0 = min.Z; z0 < max.Z; z0 += PieceSize)
            {
                var builder = new MeshBuilder($"ground {x0} {z0}");
                for (var x = x0; x < Math.Min(max.X, x0 + PieceSize); x += FieldSize)
                {
                    for (var z = z0; z < Math.Min(max.Z, z0 + PieceSize); z += FieldSize)
                    {
                        var colour = s_fields[random.Next(s_fields.Length)];
                        var repeat = new Vector2(FieldSize / 12f, FieldSize / 12f);
                        builder.AddQuad(new Vector3(x, Height, z + FieldSize), new Vector3(x + FieldSize, Height, z + FieldSize), new Vector3(x + FieldSize, Height, z), new Vector3(x, Height, z), colour, repeat);
                    }
                }

                meshes.AddRange(builder.BuildAll());
            }
        }

        SceneryPiece.Of(GameObject, "Fields", meshes, NoiseTextures.Grass());
    }
}
