using Morvane.Platform.Bundles;

namespace Morvane.Tools.ContentTool.Sources;

/// <summary>An asset file: its full path, its path inside the source ("/"-separated), and the kind and name of the entry it becomes.</summary>
internal sealed record SourceAsset(string FullPath, string SourceName, BundleEntryKind Kind, string Name);
