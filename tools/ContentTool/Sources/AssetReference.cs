using System.Text.Json.Serialization;
using Morvane.Platform.Bundles;

namespace Morvane.Tools.ContentTool.Sources;

/// <summary>
/// One item of a bundle's Assets: a file or folder of the source, written as its path, or as an
/// object that also sets the entry's kind and name for a single file
/// (<c>{"Path": "art/loco.bin", "Kind": "Mesh", "Name": "Locomotive"}</c>).
/// </summary>
[JsonConverter(typeof(AssetReferenceConverter))]
internal sealed class AssetReference
{
    public string? Path { get; set; }

    public BundleEntryKind? Kind { get; set; }

    public string? Name { get; set; }

    public override string ToString() => Path ?? string.Empty;
}
