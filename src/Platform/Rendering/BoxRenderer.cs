using System.Numerics;
using Morvane.Platform.Scenes;

namespace Morvane.Platform.Rendering;

/// <summary>
/// Draws a row of solid boxes along the object's transform: one box, or <see cref="Count"/>
/// boxes <see cref="Step"/> apart (sleepers of a track, posts of a fence).
/// </summary>
public sealed class BoxRenderer : Component, IDrawable3D
{
    public Vector3 Size = Vector3.One;
    public Color Color = Color.White;
    public int Count = 1;
    public Vector3 Step;

    public void Draw3D(IGraphicsDevice device)
    {
        var world = Transform.LocalToWorld;
        for (var i = 0; i < Math.Max(1, Count); i++)
        {
            device.DrawCube(Matrix4x4.CreateTranslation(Step * i) * world, Size, Color);
        }
    }
}
