using Morvane.Platform.Rendering;

namespace Morvane.Platform.Assets;

/// <summary>How the sky of a scene looks: a gradient, optionally a panorama picture over it.</summary>
public sealed class SkyMaterial : ConfigAsset
{
    public Color TopColor = Color.White;
    public Color HorizonColor = Color.White;
    public Texture2D? Panorama;
}
