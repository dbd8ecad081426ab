namespace Morvane.Tools.ContentTool.Sources;

/// <summary>A bundle list that passed every check, with its paths resolved inside the source folder.</summary>
internal sealed record BundleSource(string ListPath, string RootFolder, BundleList List, IReadOnlyList<SourceBundle> Bundles);

/// <summary>
/// One checked bundle: <see cref="ReadyFile"/> for a bundle made elsewhere, otherwise the asset
/// files to pack (full paths, in ordinal order of their path inside the source, so a pack does not
/// depend on the order a file system lists them in).
/// </summary>
internal sealed record SourceBundle(BundleListEntry Entry, string DiskName, string HumanReadableName, string? ReadyFile, IReadOnlyList<SourceAsset> Assets);

/// <summary>An asset file: its full path and its name inside the bundle ("/"-separated, relative to the source folder).</summary>
internal sealed record SourceAsset(string FullPath, string Name);
