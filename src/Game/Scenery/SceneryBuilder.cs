using System.Numerics;
using Morvane.Driving;
using Morvane.Platform.Assets;
using Morvane.Platform.Railway;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;

namespace Morvane.Scenery;

/// <summary>
/// Plants the lineside when it wakes: trees and village houses at random (but the same every
/// run) beside the route, kept off the track and the platforms, and the masts of the overhead
/// line. How thickly trees and houses stand follows the route file's scenery sections; trees
/// come in three layers by quality level, so a higher level shows a fuller landscape.
/// </summary>
public sealed class SceneryBuilder : Component
{
    public RailRoute? Route;
    public RouteStations? Stations;

    /// <summary>The route file's scenery sections; without one the densities below hold along the whole line.</summary>
    public Routes.RouteBuilder? Source;
    public int Seed = 3;

    /// <summary>Trees per kilometre of route in each quality layer.</summary>
    public int[] TreesPerKilometre = [70, 70, 110];

    public int HousesPerKilometre = 10;

    /// <summary>Scenery is kept in pieces of this many metres of route, so pieces beyond the haze are left out.</summary>
    public float PieceLength = 500f;
    public bool OverheadLine = true;
    public float MastSpacing = 55f;

    protected override void Awake()
    {
        if (!Route.IsLive())
        {
            Engine.Log.Error($"SceneryBuilder on {GameObject.Name}: no route to plant along.");
            return;
        }

        if (Route.ControlPoints.Length < 2)
        {
            // A route its file failed to fill; the route builder said why.
            return;
        }

        var spline = Route.Spline;
        var random = new Random(Seed);
        var route = Source.IsLive() ? Source.Document : null;
        for (var layer = 0; layer < TreesPerKilometre.Length; layer++)
        {
            var pieces = new Pieces($"trees {layer}", PieceLength);
            var share = TreesPerKilometre[layer] / (float)Math.Max(1, TreesPerKilometre[0]);
            foreach (var d in Scatter(spline.Length, random, at => route is null ? TreesPerKilometre[layer] : route.SceneryAt(at).Trees * share))
            {
                var side = random.Next(2) == 0 ? -1 : 1;
                var across = side * (14f + (MathF.Pow((float)random.NextDouble(), 1.6f) * 420f));
                if (NearPlatform(d, across))
                {
                    continue;
                }

                var frame = RouteFrame.At(spline, d);
                Tree(pieces.At(d), frame.Offset(across, -0.9f), random);
            }

            SceneryPiece.Of(GameObject, $"Trees {layer}", pieces.Build(), minimumQuality: layer);
        }

        var houses = new Pieces("houses", PieceLength);
        foreach (var d in Scatter(spline.Length, random, at => route is null ? HousesPerKilometre : route.SceneryAt(at).Houses))
        {
            // A town's houses stand close to the line; a village's further out among the fields.
            var town = route?.SceneryAt(d).Land == Routes.LandKind.Town;
            var side = random.Next(2) == 0 ? -1 : 1;
            var across = side * (town ? 16f + ((float)random.NextDouble() * 90f) : 30f + ((float)random.NextDouble() * 220f));
            if (NearPlatform(d, across))
            {
                continue;
            }

            var frame = RouteFrame.At(spline, d);
            House(houses.At(d), frame.Offset(across, -0.9f), frame.Forward, random);
        }

        SceneryPiece.Of(GameObject, "Houses", houses.Build(), minimumQuality: 1);

        if (OverheadLine)
        {
            var pieces = new Pieces("overhead line", PieceLength);
            var mast = new Color(0.55f, 0.56f, 0.58f, 1f);
            for (var d = 0f; d < spline.Length; d += MastSpacing)
            {
                var frame = RouteFrame.At(spline, d);
                var line = pieces.At(d);
                line.Transform = Matrix4x4.CreateWorld(frame.Offset(-3.0f, 0), frame.Forward, Vector3.UnitY);
                line.AddBox(new Vector3(0, 3.2f, 0), new Vector3(0.25f, 7.4f, 0.25f), mast);
                line.AddBox(new Vector3(1.6f, 6.4f, 0), new Vector3(3.4f, 0.12f, 0.12f), mast);
                line.Transform = Matrix4x4.Identity;
                var next = RouteFrame.At(spline, Math.Min(spline.Length, d + MastSpacing));
                var wire = new Color(0.25f, 0.22f, 0.2f, 1f);
                line.AddQuad(frame.Offset(-0.02f, 5.6f), next.Offset(-0.02f, 5.6f), next.Offset(0.02f, 5.6f), frame.Offset(0.02f, 5.6f), wire);
                line.AddQuad(frame.Offset(0.02f, 5.56f), next.Offset(0.02f, 5.56f), next.Offset(-0.02f, 5.56f), frame.Offset(-0.02f, 5.56f), wire);
            }

            SceneryPiece.Of(GameObject, "Overhead line", pieces.Build());
        }
    }

    /// <summary>Distances along the line, as many in each 100 m as the density per kilometre there asks (a fraction by chance).</summary>
    private static IEnumerable<float> Scatter(float length, Random random, Func<float, float> perKilometre)
    {
        const float stretch = 100f;
        for (var start = 0f; start < length; start += stretch)
        {
            var expected = Math.Max(0f, perKilometre(start)) * stretch / 1000f;
            var count = (int)expected + (random.NextDouble() < expected - (int)expected ? 1 : 0);
            for (var i = 0; i < count; i++)
            {
                yield return Math.Min(length, start + ((float)random.NextDouble() * stretch));
            }
        }
    }

    /// <summary>One mesh builder per stretch of route.</summary>
    private sealed class Pieces(string name, float length)
    {
        private readonly SortedDictionary<int, MeshBuilder> _builders = new();

        public MeshBuilder At(float distance)
        {
            var index = (int)(distance / Math.Max(length, 1f));
            if (!_builders.TryGetValue(index, out var builder))
            {
                builder = new MeshBuilder($"{name} {index}");
                _builders[index] = builder;
            }

            return builder;
        }

        public List<Mesh> Build() => _builders.Values.SelectMany(b => b.BuildAll()).ToList();
    }

    private bool NearPlatform(float distance, float across)
    {
        foreach (var station in Stations?.Stations ?? [])
        {
            if (distance > station.PlatformStart - 60 && distance < station.PlatformEnd + 60 && Math.Abs(across) < 60)
            {
                return true;
            }
        }

        return false;
    }

    private static void Tree(MeshBuilder b, Vector3 foot, Random random)
    {
        var height = 5f + ((float)random.NextDouble() * 7f);
        var trunk = new Color(0.40f, 0.30f, 0.22f, 1f);
        var leafShade = 0.75f + ((float)random.NextDouble() * 0.35f);
        var leaves = new Color(0.28f * leafShade, 0.50f * leafShade, 0.22f * leafShade, 1f);
        b.AddBox(foot + new Vector3(0, height * 0.25f, 0), new Vector3(0.45f, height * 0.5f, 0.45f), trunk);

        // A crown of two squat pyramids, wider below, like a neem or a mango tree from afar.
        var crown = foot + new Vector3(0, height * 0.62f, 0);
        var radius = height * (0.32f + ((float)random.NextDouble() * 0.12f));
        Crown(b, crown, radius, height * 0.55f, leaves);
        Crown(b, crown + new Vector3(0, height * 0.22f, 0), radius * 0.7f, height * 0.4f, MeshBuilder.Scale(leaves, 1.12f));
    }

    private static void Crown(MeshBuilder b, Vector3 centre, float radius, float height, Color colour)
    {
        const int sides = 6;
        var top = centre + new Vector3(0, height / 2, 0);
        var bottom = centre - new Vector3(0, height / 3, 0);
        for (var i = 0; i < sides; i++)
        {
            var a0 = MathF.Tau * i / sides;
            var a1 = MathF.Tau * (i + 1) / sides;
            var p0 = centre + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = centre + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            b.AddTriangle(top, p1, p0, colour);
            b.AddTriangle(bottom, p0, p1, MeshBuilder.Scale(colour, 0.7f));
        }
    }

    private static void House(MeshBuilder b, Vector3 foot, Vector3 forward, Random random)
    {
        Color[] walls = [new(0.92f, 0.86f, 0.70f, 1f), new(0.86f, 0.62f, 0.48f, 1f), new(0.78f, 0.84f, 0.86f, 1f), new(0.95f, 0.93f, 0.88f, 1f)];
        var wall = walls[random.Next(walls.Length)];
        var size = new Vector3(6 + ((float)random.NextDouble() * 6), 3 + ((float)random.NextDouble() * 3), 5 + ((float)random.NextDouble() * 5));
        var angle = (float)random.NextDouble() * 0.4f;
        b.Transform = Matrix4x4.CreateRotationY(angle) * Matrix4x4.CreateWorld(foot, forward, Vector3.UnitY);
        b.AddBox(new Vector3(0, size.Y / 2, 0), size, wall);
        b.AddBox(new Vector3(0, size.Y + 0.15f, 0), new Vector3(size.X + 0.4f, 0.3f, size.Z + 0.4f), new Color(0.55f, 0.32f, 0.26f, 1f));
        b.AddBox(new Vector3(size.X * 0.2f, size.Y * 0.35f, (size.Z / 2) + 0.02f), new Vector3(1.0f, size.Y * 0.7f, 0.05f), new Color(0.3f, 0.22f, 0.18f, 1f));
        b.Transform = Matrix4x4.Identity;
    }
}
