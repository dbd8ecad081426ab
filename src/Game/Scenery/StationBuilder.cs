using System.Numerics;
using Morvane.Driving;
using Morvane.Platform.Assets;
using Morvane.Platform.Railway;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;

namespace Morvane.Scenery;

/// <summary>
/// Builds the stations of a route when it wakes: a raised concrete platform along the track on
/// the station's side with its yellow edge line, a canopy on pillars over its middle, a station
/// building behind it, and yellow name boards at both ends and in the middle; and a line speed
/// board on a post where each speed limit begins (names and speeds are drawn by
/// <see cref="StationBoards"/>).
/// </summary>
public sealed class StationBuilder : Component
{
    public RouteStations? Stations;

    /// <summary>Metres between the platform lamps.</summary>
    public float LampSpacing = 30f;

    /// <summary>Where the boards stand, for the labels drawn over them.</summary>
    [Platform.Data.NotStored]
    public List<(string Name, Vector3 Position)> Boards = new();

    protected override void Awake()
    {
        if (!Stations.IsLive() || !Stations.Route.IsLive())
        {
            Engine.Log.Error($"StationBuilder on {GameObject.Name}: no stations or no route.");
            return;
        }

        if (Stations.Route.ControlPoints.Length < 2)
        {
            // A route its file failed to fill; the route builder said why.
            return;
        }

        var spline = Stations.Route.Spline;
        var concrete = new MeshBuilder("platforms");
        var structures = new MeshBuilder("station buildings");
        var edge = new Color(0.95f, 0.80f, 0.15f, 1f);
        var canopy = new Color(0.30f, 0.45f, 0.42f, 1f);
        var pillar = new Color(0.80f, 0.78f, 0.72f, 1f);
        Boards.Clear();
        foreach (var station in Stations.Stations)
        {
            var s = station.Side >= 0 ? 1f : -1f;
            for (var d = Math.Max(0, station.PlatformStart); d < Math.Min(spline.Length, station.PlatformEnd); d += 5f)
            {
                var a = RouteFrame.At(spline, d);
                var b = RouteFrame.At(spline, Math.Min(station.PlatformEnd, d + 5f));
                float inner = 1.75f * s, outer = 7.5f * s, top = 0.76f;
                Quad(concrete, a.Offset(inner, top), a.Offset(outer, top), b.Offset(outer, top), b.Offset(inner, top), Color.White, s);
                Quad(concrete, a.Offset(inner, -0.9f), a.Offset(inner, top), b.Offset(inner, top), b.Offset(inner, -0.9f), new Color(0.7f, 0.7f, 0.68f, 1f), s);
                Quad(structures, a.Offset(inner + (0.05f * s), top + 0.01f), a.Offset(inner + (0.35f * s), top + 0.01f), b.Offset(inner + (0.35f * s), top + 0.01f), b.Offset(inner + (0.05f * s), top + 0.01f), edge, s);
            }

            // Canopy over the middle third, on two rows of pillars.
            for (var d = station.Distance - (station.PlatformLength / 6); d < station.Distance + (station.PlatformLength / 6); d += 12f)
            {
                var f = RouteFrame.At(spline, d);
                structures.Transform = Matrix4x4.CreateWorld(f.Offset(4.6f * s, 0.76f), f.Forward, Vector3.UnitY);
                structures.AddBox(new Vector3(-1.4f, 2.0f, 0), new Vector3(0.3f, 4f, 0.3f), pillar);
                structures.AddBox(new Vector3(1.4f, 2.0f, 0), new Vector3(0.3f, 4f, 0.3f), pillar);
                structures.AddBox(new Vector3(0, 4.1f, 0), new Vector3(6.2f, 0.25f, 12.2f), canopy, top: new Color(0.55f, 0.25f, 0.2f, 1f));
                structures.Transform = Matrix4x4.Identity;
            }

            var middle = RouteFrame.At(spline, station.Distance);
            structures.Transform = Matrix4x4.CreateWorld(middle.Offset(14f * s, -0.9f), middle.Forward, Vector3.UnitY);
            structures.AddBox(new Vector3(0, 3.5f, 0), new Vector3(9f, 7f, 36f), new Color(0.86f, 0.45f, 0.32f, 1f));
            structures.AddBox(new Vector3(0, 7.3f, 0), new Vector3(9.6f, 0.6f, 37f), new Color(0.95f, 0.92f, 0.85f, 1f));
            structures.Transform = Matrix4x4.Identity;

            foreach (var at in new[] { station.PlatformStart + 20, station.Distance + 22, station.PlatformEnd - 20 })
            {
                var f = RouteFrame.At(spline, at);
                structures.Transform = Matrix4x4.CreateWorld(f.Offset(6.4f * s, 0.76f), f.Forward, Vector3.UnitY);
                structures.AddBox(new Vector3(-1.3f, 1.2f, 0), new Vector3(0.12f, 2.4f, 0.12f), new Color(0.2f, 0.2f, 0.2f, 1f));
                structures.AddBox(new Vector3(1.3f, 1.2f, 0), new Vector3(0.12f, 2.4f, 0.12f), new Color(0.2f, 0.2f, 0.2f, 1f));
                structures.AddBox(new Vector3(0, 2.75f, 0), new Vector3(3.4f, 0.9f, 0.9f), new Color(0.1f, 0.1f, 0.1f, 1f));
                structures.AddBox(new Vector3(0, 2.75f, 0), new Vector3(3.2f, 0.75f, 0.95f), new Color(0.98f, 0.82f, 0.10f, 1f));
                structures.Transform = Matrix4x4.Identity;
                Boards.Add((station.Name, f.Offset(6.4f * s, 3.55f)));
            }
        }

        foreach (var limit in Stations.SpeedLimits.Where(l => l.From > 0 && l.From < spline.Length))
        {
            // Left of the line, facing the driver: a white board with a red rim on a grey post.
            var f = RouteFrame.At(spline, limit.From);
            structures.Transform = Matrix4x4.CreateWorld(f.Offset(-3.4f, -0.4f), f.Forward, Vector3.UnitY);
            structures.AddBox(new Vector3(0, 1.4f, 0), new Vector3(0.12f, 2.8f, 0.12f), new Color(0.5f, 0.5f, 0.52f, 1f));
            structures.AddBox(new Vector3(0, 3.1f, 0), new Vector3(1.1f, 1.1f, 0.06f), new Color(0.75f, 0.1f, 0.1f, 1f));
            structures.AddBox(new Vector3(0, 3.1f, -0.02f), new Vector3(0.85f, 0.85f, 0.06f), Color.White);
            structures.Transform = Matrix4x4.Identity;
            Boards.Add((limit.Kmh.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Offset(-3.4f, 2.7f) - (f.Forward * 0.1f)));
        }

        foreach (var station in Stations.Stations)
        {
            AddLamps(spline, station, structures);
        }

        SceneryPiece.Of(GameObject, "Platforms", concrete.BuildAll(), NoiseTextures.Concrete());
        SceneryPiece.Of(GameObject, "Station buildings", structures.BuildAll());
    }

    /// <summary>
    /// Lamp posts along the platform, every <see cref="LampSpacing"/> metres: the post is part of the
    /// station's mesh, the lamp a box that glows and a <see cref="Lamp"/> that lights the platform after dark.
    /// </summary>
    private void AddLamps(RouteSpline spline, StationStop station, MeshBuilder structures)
    {
        var s = station.Side >= 0 ? 1f : -1f;
        for (var d = Math.Max(0, station.PlatformStart) + (LampSpacing / 2); d < Math.Min(spline.Length, station.PlatformEnd); d += LampSpacing)
        {
            var f = RouteFrame.At(spline, d);
            // Between the platform's edge and the canopy's pillars, under the canopy's roof.
            structures.Transform = Matrix4x4.CreateWorld(f.Offset(2.6f * s, 0.76f), f.Forward, Vector3.UnitY);
            structures.AddBox(new Vector3(0, 1.55f, 0), new Vector3(0.14f, 3.1f, 0.14f), new Color(0.25f, 0.26f, 0.27f, 1f));
            structures.Transform = Matrix4x4.Identity;
            var lamp = GameObject.Scene!.CreateObject($"{station.Name} lamp");
            lamp.Transform.SetParent(Transform, worldPositionStays: false);
            lamp.Transform.Position = f.Offset(2.6f * s, 3.95f);
            var glow = lamp.AddComponent<BoxRenderer>();
            glow.Size = new Vector3(0.5f, 0.25f, 0.5f);
            glow.Color = new Color(1f, 0.92f, 0.70f, 1f);
            glow.Emissive = true;
            lamp.AddComponent<Lamp>().Reach = LampSpacing * 0.75f;
        }
    }

    /// <summary>
    /// A quad given from the near end across, then the far end back, as it faces on the right of
    /// the track (up, or toward the track); on the left its winding turns so it faces the same way.
    /// </summary>
    private static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color colour, float side)
    {
        if (side > 0)
        {
            b.AddQuad(p0, p1, p2, p3, colour);
        }
        else
        {
            b.AddQuad(p3, p2, p1, p0, colour);
        }
    }
}
