namespace Morvane.Platform.Bundles;

/// <summary>One entry of a bundle's table: its kind, its name and where its bytes lie after the table.</summary>
public readonly record struct BundleEntry(BundleEntryKind Kind, string Name, long Offset, long Length);
