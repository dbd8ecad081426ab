using Morvane.Platform.Assets;
using Morvane.Platform.Scenes;

namespace Morvane.Platform.Rendering;

/// <summary>
/// Draws meshes made by code with the object's transform, lit by the scene's sun. The builder
/// components of a scene fill <see cref="Meshes"/> when they wake; <see cref="Texture"/>, when
/// set, is multiplied with the vertex colours (ground, ballast).
/// </summary>
public sealed class MeshRenderer : Component, IDrawable3D
{
    public Texture2D? Texture;
    public Color Tint = Color.White;

    [Data.NotStored]
    public List<Mesh> Meshes = new();

    /// <summary>The lowest quality level this renderer draws at (detail that low levels leave out).</summary>
    public int MinimumQuality;

    public void Draw3D(IGraphicsDevice device)
    {
        if (Meshes.Count == 0 || Engine.Application.QualityLevel < MinimumQuality)
        {
            return;
        }

        var world = Transform.LocalToWorld;
        foreach (var mesh in Meshes)
        {
            device.DrawMesh(mesh, world, Texture, Tint);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var mesh in Meshes)
        {
            Engine.Graphics.Release(mesh);
        }
    }
}
