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
    public bool DrawsWorld = true;
    public Color ClearColor = new(0.45f, 0.62f, 0.82f, 1f);

    public CameraView View
    {
        get
        {
            var position = Transform.Position;
            var rotation = Transform.Rotation;
            var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            return new CameraView(position, position + forward, up, FieldOfView, Orthographic);
        }
    }
}
