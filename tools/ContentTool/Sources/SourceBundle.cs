namespace Morvane.Tools.ContentTool.Sources;

/// <summary>
/// One checked bundle: <see cref="ReadyFile"/> for a bundle made elsewhere, otherwise the asset
/// files to pack (full paths, in ordinal order of their path inside the source, so a pack does not
/// depend on the order a file system lists them in).
/// </summary>
internal sealed record SourceBundle(BundleListEntry Entry, string DiskName, string HumanReadableName, string? ReadyFile, IReadOnlyList<SourceAsset> Assets);
