using Morvane.Platform.Scenes;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Core.ObjectsPooling;

/// <summary>Marks a copy made for a pool with its descriptor, so the copy can be given back knowing only the object.</summary>
public sealed class PoolableObjectTracker : Component
{
    public BundledAsset? SourceAsset { get; set; }
}
