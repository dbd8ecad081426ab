namespace Vrt.Halvesta.Core.Miscellaneous.Entities;

/// <summary>One bundle of an update plan: download it whole, patch it, or both (a fresh base followed by its chain).</summary>
public sealed record BundlePlanEntry(bool ShouldDownload, bool ShouldPatch, BundleInfo Bundle);
