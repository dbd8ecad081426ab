namespace Vrt.Halvesta.Core.Miscellaneous.Entities;

/// <summary>Kind of a content bundle, stored in the manifest as its integer.</summary>
public enum BundleType
{
    None = 0,
    GameData = 1,
    Plugin = 2,
}
