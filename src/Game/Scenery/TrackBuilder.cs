using System.Numerics;
using Morvane.Platform.Assets;
using Morvane.Platform.Railway;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;

namespace Morvane.Scenery;

/// <summary>
/// Lays the track of a route when it wakes: a ballast bed with its stone texture, sleepers and
/// two rails at broad gauge, in pieces of <see cref="ChunkLength"/> metres so the device can
/// leave out pieces beyond the haze. The rail tops follow the route's line.
/// </summary>
public sealed class TrackBuilder : Component
{
    public RailRoute? Route;
    public float Gauge = 1.676f;
    public float SleeperSpacing = 0.65f;
    public float ChunkLength = 200f;

    protected override void Awake()
    {
        if (!Route.IsLive())
        {
            Engine.Log.Error($"TrackBuilder on {GameObject.Name}: no route to lay track along.");
            return;
        }

        if (Route.ControlPoints.Length < 2)
        {
            // A route its file failed to fill; the route builder said why.
            return;
        }

        var spline = Route.Spline;
        var ballast = new MeshBuilder("ballast");
        var steel = new MeshBuilder("track");
        var sleeper = new Color(0.42f, 0.40f, 0.38f, 1f);
        var rail = new Color(0.62f, 0.60f, 0.58f, 1f);
        var railTop = new Color(0.86f, 0.87f, 0.88f, 1f);
        var ballastRenderers = new List<Mesh>();
        var steelRenderers = new List<Mesh>();
        for (var start = 0f; start < spline.Length; start += ChunkLength)
        {
            var end = Math.Min(spline.Length, start + ChunkLength);
            for (var d = start; d < end; d += 4f)
            {
                var a = RouteFrame.At(spline, d);
                var b = RouteFrame.At(spline, Math.Min(end, d + 4f));

                // Bed: a flat top just under the sleepers and a sloped shoulder each side. Each
                // quad runs across at the near end, then back at the far end, so it faces up and out.
                ballast.AddQuad(a.Offset(-1.9f, -0.22f), a.Offset(1.9f, -0.22f), b.Offset(1.9f, -0.22f), b.Offset(-1.9f, -0.22f), Color.White);
                ballast.AddQuad(a.Offset(-3.2f, -0.9f), a.Offset(-1.9f, -0.22f), b.Offset(-1.9f, -0.22f), b.Offset(-3.2f, -0.9f), new Color(0.9f, 0.9f, 0.9f, 1f));
                ballast.AddQuad(a.Offset(1.9f, -0.22f), a.Offset(3.2f, -0.9f), b.Offset(3.2f, -0.9f), b.Offset(1.9f, -0.22f), new Color(0.9f, 0.9f, 0.9f, 1f));

                foreach (var side in new[] { -Gauge / 2, Gauge / 2 })
                {
                    // A rail: its head and the two sides, enough to catch the light.
                    steel.AddQuad(a.Offset(side - 0.036f, 0f), a.Offset(side + 0.036f, 0f), b.Offset(side + 0.036f, 0f), b.Offset(side - 0.036f, 0f), railTop);
                    steel.AddQuad(a.Offset(side + 0.036f, 0f), a.Offset(side + 0.05f, -0.16f), b.Offset(side + 0.05f, -0.16f), b.Offset(side + 0.036f, 0f), rail);
                    steel.AddQuad(a.Offset(side - 0.05f, -0.16f), a.Offset(side - 0.036f, 0f), b.Offset(side - 0.036f, 0f), b.Offset(side - 0.05f, -0.16f), rail);
                }
            }

            for (var d = start; d < end; d += SleeperSpacing)
            {
                // Its top and the face toward the driver: the rest is never seen over a long route's
                // hundred thousand sleepers, and would only cost memory.
                var f = RouteFrame.At(spline, d);
                var near = f.Point - (f.Forward * 0.13f);
                var far = f.Point + (f.Forward * 0.13f);
                var top = MeshBuilder.Scale(sleeper, 1.1f);
                steel.AddQuad(near + (f.Right * -1.375f) - (Vector3.UnitY * 0.155f), near + (f.Right * 1.375f) - (Vector3.UnitY * 0.155f), far + (f.Right * 1.375f) - (Vector3.UnitY * 0.155f), far + (f.Right * -1.375f) - (Vector3.UnitY * 0.155f), top);
                steel.AddQuad(near + (f.Right * -1.375f) - (Vector3.UnitY * 0.245f), near + (f.Right * 1.375f) - (Vector3.UnitY * 0.245f), near + (f.Right * 1.375f) - (Vector3.UnitY * 0.155f), near + (f.Right * -1.375f) - (Vector3.UnitY * 0.155f), sleeper);
            }

            ballastRenderers.AddRange(ballast.BuildAll());
            steelRenderers.AddRange(steel.BuildAll());
        }

        SceneryPiece.Of(GameObject, "Ballast", ballastRenderers, NoiseTextures.Ballast());
        SceneryPiece.Of(GameObject, "Rails and sleepers", steelRenderers);
    }
}
