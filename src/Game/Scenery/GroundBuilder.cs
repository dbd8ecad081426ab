using System.Numerics;
using Morvane.Platform.Assets;
using Morvane.Platform.Railway;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;
using Morvane.Routes;

namespace Morvane.Scenery;

/// <summary>
/// Lays the land around a route when it wakes: a patchwork of fields over the grass texture in
/// a band <see cref="Margin"/> metres either side of the track, each field just under the rail
/// height of the nearest part of the line, coloured by the land of the route's scenery section
/// there (fields, dry scrub, forest, town), in square pieces the device can leave out beyond
/// the haze. Without a route file every field is farmland.
/// </summary>
public sealed class GroundBuilder : Component
{
    public RailRoute? Route;
    public RouteBuilder? Source;
    public float Margin = 900f;
    public float FieldSize = 60f;
    public float PieceSize = 480f;

    /// <summary>The ground lies this far below the rail tops.</summary>
    public float Height = -0.9f;
    public int Seed = 7;

    private static readonly Dictionary<LandKind, Color[]> s_land = new()
    {
        [LandKind.Fields] =
        [
            new(0.46f, 0.58f, 0.30f, 1f), new(0.40f, 0.53f, 0.27f, 1f), new(0.55f, 0.60f, 0.33f, 1f),
            new(0.70f, 0.63f, 0.40f, 1f), new(0.45f, 0.50f, 0.29f, 1f), new(0.62f, 0.55f, 0.42f, 1f),
        ],
        [LandKind.Dry] = [new(0.66f, 0.58f, 0.42f, 1f), new(0.60f, 0.55f, 0.38f, 1f), new(0.55f, 0.52f, 0.36f, 1f), new(0.70f, 0.62f, 0.48f, 1f)],
        [LandKind.Forest] = [new(0.26f, 0.40f, 0.20f, 1f), new(0.30f, 0.44f, 0.22f, 1f), new(0.22f, 0.36f, 0.19f, 1f)],
        [LandKind.Town] = [new(0.62f, 0.60f, 0.56f, 1f), new(0.55f, 0.54f, 0.52f, 1f), new(0.48f, 0.56f, 0.34f, 1f)],
    };

    protected override void Awake()
    {
        var samples = new List<(Vector3 Point, float Distance)>();
        if (Route.IsLive() && Route.ControlPoints.Length >= 2)
        {
            var spline = Route.Spline;
            for (var d = 0f; d <= spline.Length; d += FieldSize)
            {
                samples.Add((spline.PointAt(d), d));
            }
        }
        else
        {
            samples.Add((Vector3.Zero, 0f));
        }

        // The nearest sample of the line is looked up in a grid of cells one margin wide.
        var cells = new Dictionary<(int, int), List<int>>();
        (int, int) Cell(float x, float z) => ((int)MathF.Floor(x / Margin), (int)MathF.Floor(z / Margin));
        for (var i = 0; i < samples.Count; i++)
        {
            var key = Cell(samples[i].Point.X, samples[i].Point.Z);
            if (!cells.TryGetValue(key, out var list))
            {
                cells[key] = list = [];
            }

            list.Add(i);
        }

        (Vector3 Point, float Distance)? Nearest(float x, float z)
        {
            var (cx, cz) = Cell(x, z);
            var best = -1;
            var bestDistance = Margin * Margin;
            for (var i = cx - 1; i <= cx + 1; i++)
            {
                for (var j = cz - 1; j <= cz + 1; j++)
                {
                    foreach (var index in cells.GetValueOrDefault((i, j)) ?? [])
                    {
                        var p = samples[index].Point;
                        var dd = ((p.X - x) * (p.X - x)) + ((p.Z - z) * (p.Z - z));
                        if (dd < bestDistance)
                        {
                            (best, bestDistance) = (index, dd);
                        }
                    }
                }
            }

            return best < 0 ? null : samples[best];
        }

        var random = new Random(Seed);
        var pieces = new SortedDictionary<(int, int), MeshBuilder>();
        var seen = new HashSet<(int, int)>();
        var reach = (int)MathF.Ceiling(Margin / FieldSize);
        foreach (var (point, _) in samples)
        {
            var fx0 = (int)MathF.Floor(point.X / FieldSize);
            var fz0 = (int)MathF.Floor(point.Z / FieldSize);
            for (var fx = fx0 - reach; fx <= fx0 + reach; fx++)
            {
                for (var fz = fz0 - reach; fz <= fz0 + reach; fz++)
                {
                    if (!seen.Add((fx, fz)))
                    {
                        continue;
                    }

                    var x = fx * FieldSize;
                    var z = fz * FieldSize;
                    if (Nearest(x + (FieldSize / 2), z + (FieldSize / 2)) is not { } near)
                    {
                        continue;
                    }

                    var palette = s_land[Source.IsLive() && Source.Document is { } route ? route.SceneryAt(near.Distance).Land : LandKind.Fields];
                    var colour = palette[random.Next(palette.Length)];
                    float At(float px, float pz) => (Nearest(px, pz)?.Point.Y ?? near.Point.Y) + Height;
                    var key = ((int)MathF.Floor(x / PieceSize), (int)MathF.Floor(z / PieceSize));
                    if (!pieces.TryGetValue(key, out var builder))
                    {
                        pieces[key] = builder = new MeshBuilder($"ground {key.Item1} {key.Item2}");
                    }

                    var repeat = new Vector2(FieldSize / 12f, FieldSize / 12f);
                    var s = FieldSize;
                    builder.AddQuad(new Vector3(x, At(x, z + s), z + s), new Vector3(x + s, At(x + s, z + s), z + s), new Vector3(x + s, At(x + s, z), z), new Vector3(x, At(x, z), z), colour, repeat);
                }
            }
        }

        SceneryPiece.Of(GameObject, "Fields", [.. pieces.Values.SelectMany(b => b.BuildAll())], NoiseTextures.Grass());
    }
}
