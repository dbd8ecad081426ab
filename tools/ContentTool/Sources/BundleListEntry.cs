using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Morvane.Tools.ContentTool.Sources;

/// <summary>
/// One bundle of the list. Its bytes come either from <see cref="File"/>, a bundle file made
/// elsewhere, or from <see cref="Assets"/>, files and folders of the source that the build
/// packs; paths are relative to the list's folder.
/// </summary>
internal sealed class BundleListEntry
{
    public string? DiskName { get; set; }

    /// <summary>Shown to players while the bundle downloads; the disk name when left out.</summary>
    public string? HumanReadableName { get; set; }

    public BundleType Type { get; set; } = BundleType.GameData;

    public string[]? DependentBundles { get; set; }

    public string? File { get; set; }

    public AssetReference[]? Assets { get; set; }
}
