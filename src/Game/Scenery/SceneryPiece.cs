using Morvane.Platform.Assets;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;

namespace Morvane.Scenery;

/// <summary>
/// The child object a builder draws through: found by name when the builder's object was
/// cloned with its children, made otherwise, so waking twice never doubles the scenery.
/// </summary>
public static class SceneryPiece
{
    public static MeshRenderer Of(GameObject owner, string name, IReadOnlyList<Mesh> meshes, Texture2D? texture = null, int minimumQuality = 0)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var child = owner.Transform.Find(name)?.GameObject;
        if (child is null)
        {
            child = owner.Scene!.CreateObject(name);
            child.Transform.SetParent(owner.Transform, worldPositionStays: false);
        }

        var renderer = child.GetComponent<MeshRenderer>() ?? child.AddComponent<MeshRenderer>();
        renderer.Meshes = [.. meshes];
        renderer.Texture = texture;
        renderer.MinimumQuality = minimumQuality;
        return renderer;
    }
}
