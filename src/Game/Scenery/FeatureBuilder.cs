/*
 * Turns the features of a route document into scenery meshes placed along the route's spline.
 * Awake makes one MeshBuilder, converts each feature's distances to spline distances and picks the
 * helpers for its kind; Along cuts long structures into short pieces, each drawn between two
 * RouteFrames. The helpers share the builder and its Transform: those that place boxes set it to a
 * local frame and must put it back to identity, because the quads are given in world positions.
 * The meshes are built once, after the last feature.
 */
using System.Numerics;
using Morvane.Platform.Assets;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;
using Morvane.Routes;

namespace Morvane.Scenery;

/// <summary>
/// Builds the structures a route file places on its line when it wakes: level crossings (a road
/// across the track with its barriers and the keeper's hut), bridges (girders, piers and the
/// water under them), cuttings (earth banks rising either side) and tunnels (a lined bore with a
/// portal at each end). Faces are drawn from both sides, since the camera sees them from inside
/// a cutting or a tunnel as well as from outside.
/// </summary>
public sealed class FeatureBuilder : Component
{
    public RouteBuilder? Source;

    protected override void Awake()
    {
        // Source must already hold its document and at least two control points when this
        // component wakes; nothing here tries again later.
        if (!Source.IsLive() || Source.Document is not { } route || !Source.Route.IsLive() || Source.Route.ControlPoints.Length < 2)
        {
            // No route file, or one the route builder refused and said why.
            return;
        }

        var spline = Source.Route.Spline;
        // File distances count from the first track point's own value, spline distances from 0:
        // with a track starting at 500 m, a feature at 1200 m stands 700 m along the spline.
        var start = route.Track[0].Distance;
        var b = new MeshBuilder("features");
        foreach (var feature in route.Features)
        {
            var from = feature.From - start;
            var to = feature.To - start;
            switch (feature.Kind)
            {
                case FeatureKind.LevelCrossing:
                    Crossing(b, RouteFrame.At(spline, from));
                    break;
                case FeatureKind.Bridge:
                    Along(spline, from, to, 6f, (a, c) => Bridge(b, a, c));
                    Piers(b, spline, from, to);
                    break;
                case FeatureKind.Cutting:
                    Along(spline, from, to, 8f, (a, c) => Cutting(b, a, c));
                    break;
                case FeatureKind.Tunnel:
                    Along(spline, from, to, 8f, (a, c) => Bore(b, a, c));
                    Portal(b, RouteFrame.At(spline, from));
                    Portal(b, RouteFrame.At(spline, to));
                    break;
            }
        }

        SceneryPiece.Of(GameObject, "Features", b.BuildAll());
    }

    /// <summary>
    /// Calls each for successive stretches, the last one cut short at the end: 0 to 20 m in steps
    /// of 8 gives 0-8, 8-16 and 16-20. Neighbours share a frame distance, so the pieces meet on
    /// curves too. Nothing is called when to is not beyond from.
    /// </summary>
    private static void Along(Platform.Railway.RouteSpline spline, float from, float to, float step, Action<RouteFrame, RouteFrame> each)
    {
        for (var d = from; d < to; d += step)
        {
            each(RouteFrame.At(spline, d), RouteFrame.At(spline, Math.Min(to, d + step)));
        }
    }

    /// <summary>
    /// The second quad lists the corners in reverse, which turns its face the other way. Pass the
    /// corners in order around the edge.
    /// </summary>
    private static void TwoSided(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color colour)
    {
        b.AddQuad(p0, p1, p2, p3, colour);
        b.AddQuad(p3, p2, p1, p0, colour);
    }

    private static void Crossing(MeshBuilder b, RouteFrame f)
    {
        var road = new Color(0.35f, 0.34f, 0.33f, 1f);
        var across = f.Right * 40f;
        var half = f.Forward * 3.5f;
        // Lifts the road 2 cm so that it does not coincide with a surface at the height of the
        // frame's point.
        var up = Vector3.UnitY * 0.02f;
        b.AddQuad(f.Point - across - half + up, f.Point + across - half + up, f.Point + across + half + up, f.Point - across + half + up, road);
        foreach (var side in new[] { -1f, 1f })
        {
            // A barrier boom each side of the line, red and white, on its post.
            b.Transform = Matrix4x4.CreateWorld(f.Offset(side * 5.5f, 0) - (f.Forward * side * 4.5f), f.Right, Vector3.UnitY);
            b.AddBox(new Vector3(0, 0.6f, 0), new Vector3(0.3f, 1.2f, 0.3f), new Color(0.3f, 0.3f, 0.32f, 1f));
            for (var i = 0; i < 4; i++)
            {
                var colour = i % 2 == 0 ? new Color(0.85f, 0.12f, 0.1f, 1f) : Color.White;
                // CreateWorld points local -Z along the given forward, here f.Right, so the factor
                // -side carries the boom away from the track on both sides. Pieces 0.9 m long at
                // 0.9 m spacing join without gaps.
                b.AddBox(new Vector3(0, 1.1f, -side * (0.9f + (i * 0.9f))), new Vector3(0.12f, 0.12f, 0.9f), colour);
            }

            b.Transform = Matrix4x4.Identity;
        }

        // The hut's box is 2.8 m high and centred at 1.4 m, so its floor sits on this origin, 0.9
        // m below the line.
        b.Transform = Matrix4x4.CreateWorld(f.Offset(9f, -0.9f) + (f.Forward * 8f), f.Forward, Vector3.UnitY);
        b.AddBox(new Vector3(0, 1.4f, 0), new Vector3(3f, 2.8f, 3f), new Color(0.9f, 0.85f, 0.7f, 1f), top: new Color(0.55f, 0.3f, 0.25f, 1f));
        b.Transform = Matrix4x4.Identity;
    }

    private static void Bridge(MeshBuilder b, RouteFrame a, RouteFrame c)
    {
        var girder = new Color(0.42f, 0.44f, 0.46f, 1f);
        foreach (var side in new[] { -1f, 1f })
        {
            TwoSided(b, a.Offset(side * 2.6f, -0.3f), c.Offset(side * 2.6f, -0.3f), c.Offset(side * 2.6f, 1.6f), a.Offset(side * 2.6f, 1.6f), girder);
        }

        TwoSided(b, a.Offset(-2.6f, -0.6f), a.Offset(2.6f, -0.6f), c.Offset(2.6f, -0.6f), c.Offset(-2.6f, -0.6f), MeshBuilder.Scale(girder, 0.7f));
        var water = new Color(0.30f, 0.45f, 0.55f, 1f);
        // The water takes its height from the frames, 0.25 m below the deck, so it rises and falls
        // with the line.
        b.AddQuad(a.Offset(-60f, -0.85f), a.Offset(60f, -0.85f), c.Offset(60f, -0.85f), c.Offset(-60f, -0.85f), water);
    }

    private static void Piers(MeshBuilder b, Platform.Railway.RouteSpline spline, float from, float to)
    {
        // Divides the length into a whole number of spans near 30 m, so 90 m gets piers at 0, 30,
        // 60 and 90. The inner minimum of 1 avoids dividing by zero; the outer 20 m keeps the step
        // positive and leaves a bridge shorter than that with one pier.
        for (var d = from; d <= to; d += Math.Max(20f, (to - from) / MathF.Max(1f, MathF.Round((to - from) / 30f))))
        {
            var f = RouteFrame.At(spline, d);
            b.Transform = Matrix4x4.CreateWorld(f.Offset(0, -0.6f), f.Forward, Vector3.UnitY);
            // Centred 3 m down and 6 m high, the pier has its top at the origin, level with the
            // deck at -0.6.
            b.AddBox(new Vector3(0, -3f, 0), new Vector3(5.6f, 6f, 2.2f), new Color(0.6f, 0.55f, 0.5f, 1f));
            b.Transform = Matrix4x4.Identity;
        }
    }

    private static void Cutting(MeshBuilder b, RouteFrame a, RouteFrame c)
    {
        var earth = new Color(0.55f, 0.42f, 0.30f, 1f);
        foreach (var side in new[] { -1f, 1f })
        {
            TwoSided(b, a.Offset(side * 4.5f, -0.9f), c.Offset(side * 4.5f, -0.9f), c.Offset(side * 16f, 9f), a.Offset(side * 16f, 9f), earth);
            // Starts on the bank's upper edge, 16 m out and 9 m up; change both quads together or
            // a gap opens.
            TwoSided(b, a.Offset(side * 16f, 9f), c.Offset(side * 16f, 9f), c.Offset(side * 40f, 9.5f), a.Offset(side * 40f, 9.5f), new Color(0.38f, 0.50f, 0.26f, 1f));
        }
    }

    private static void Bore(MeshBuilder b, RouteFrame a, RouteFrame c)
    {
        var lining = new Color(0.22f, 0.21f, 0.20f, 1f);
        foreach (var side in new[] { -1f, 1f })
        {
            TwoSided(b, a.Offset(side * 3.4f, -0.9f), c.Offset(side * 3.4f, -0.9f), c.Offset(side * 3.4f, 5.2f), a.Offset(side * 3.4f, 5.2f), lining);
            // Each side's roof slopes up to the centre line at 7 m, where the two halves meet.
            TwoSided(b, a.Offset(side * 3.4f, 5.2f), c.Offset(side * 3.4f, 5.2f), c.Offset(0, 7f), a.Offset(0, 7f), MeshBuilder.Scale(lining, 0.8f));

            // The hill the bore runs through.
            TwoSided(b, a.Offset(side * 3.6f, 7.5f), c.Offset(side * 3.6f, 7.5f), c.Offset(side * 45f, -0.9f), a.Offset(side * 45f, -0.9f), new Color(0.35f, 0.47f, 0.25f, 1f));
        }
    }

    private static void Portal(MeshBuilder b, RouteFrame f)
    {
        var stone = new Color(0.62f, 0.58f, 0.52f, 1f);
        b.Transform = Matrix4x4.CreateWorld(f.Point, f.Forward, Vector3.UnitY);
        // The uprights span 3.4 to 7 m from the centre, so their inner faces line up with the
        // bore's walls. The lintel's underside is at 8.3 - 1.3 = 7 m, the height of the roof's
        // ridge. Keep these in step with Bore.
        b.AddBox(new Vector3(-5.2f, 3.5f, 0), new Vector3(3.6f, 9f, 1.2f), stone);
        b.AddBox(new Vector3(5.2f, 3.5f, 0), new Vector3(3.6f, 9f, 1.2f), stone);
        b.AddBox(new Vector3(0, 8.3f, 0), new Vector3(14f, 2.6f, 1.2f), stone);
        b.Transform = Matrix4x4.Identity;
    }
}
