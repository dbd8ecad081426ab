using System.Numerics;
using Morvane.Platform.Scenes;

namespace Morvane.Platform.Rendering;

/// <summary>
/// Draws a row of solid boxes along the object's transform: one box, or <see cref="Count"/>
/// boxes <see cref="Step"/> apart (sleepers of a track, posts of a fence). Emissive boxes are
/// lamps: the darkness does not dim them.
/// </summary>
public sealed class BoxRenderer : Component, IDrawable3D
{
    public Vector3 Size = Vector3.One;
    public Color Color = Color.White;
    public int Count = 1;
    public Vector3 Step;
    public bool Emissive;

    public void Draw3D(IGraphicsDevice device)
    {
        var world = Transform.LocalToWorld;
        for (var i = 0; i < Math.Max(1, Count); i++)
        {
            var at = Matrix4x4.CreateTranslation(Step * i) * world;
            if (Emissive)
            {
                device.DrawLamp(at, Size, Color);
            }
            else
            {
                device.DrawCube(at, Size, Color);
            }
        }
    }
}
