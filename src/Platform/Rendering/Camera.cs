using System.Numerics;
using Morvane.Platform.Scenes;

namespace Morvane.Platform.Rendering;

/// <summary>
/// A point of view. Every enabled camera draws the 3D objects, lowest <see cref="Depth"/>
/// first; a camera with <see cref="DrawsWorld"/> off (a user-interface camera) draws nothing in 3D.
/// </summary>
public sealed class Camera : Component
{
    public float Depth;
    public bool Orthographic;
    public float FieldOfView = 60f;

    /// <summary>Half the height of an orthographic view, in world units.</summary>
    public float OrthographicSize = 5f;
    public bool DrawsWorld = true;
    public Color ClearColor = new(0.45f, 0.62f, 0.82f, 1f);

    /// <summary>With a sky, the background is a gradient from <see cref="SkyTop"/> down to <see cref="SkyHorizon"/> instead of the clear colour.</summary>
    public bool DrawsSky;
    public Color SkyTop = new(0.30f, 0.52f, 0.82f, 1f);
    public Color SkyHorizon = new(0.78f, 0.85f, 0.92f, 1f);

    /// <summary>How far the camera sees, in metres.</summary>
    public float FarClip = 2000f;

    public CameraView View
    {
        get
        {
            var position = Transform.Position;
            var rotation = Transform.Rotation;
            var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            return new CameraView(position, position + forward, up, Orthographic ? OrthographicSize * 2 : FieldOfView, Orthographic, FarClip);
        }
    }
}
