namespace Vrt.Halvesta.Core.Miscellaneous.Entities;

/// <summary>The base bundle a patch chain starts from, and the delta patches available for the bundle.</summary>
public sealed class PatchData
{
    public string? BaseBundleContentHash;

    public string? BaseBundleDigitalSignatureBase64;

    public string? BaseBundleErrorDetectionChecksum;

    public List<BundleDeltaPatch>? DeltaPatches;

    /// <summary>
    /// Size in bytes of the base bundle file, recorded by our publishing tool so that a base
    /// download has a bound of its own; 0 when the manifest does not give it. Written only when
    /// known, so manifests without it stay as they were, and readers that do not know it skip it.
    /// </summary>
    public long BaseBundleSize;

    public PatchData DeepCopy() => new()
    {
        BaseBundleContentHash = BaseBundleContentHash,
        BaseBundleDigitalSignatureBase64 = BaseBundleDigitalSignatureBase64,
        BaseBundleErrorDetectionChecksum = BaseBundleErrorDetectionChecksum,
        DeltaPatches = DeltaPatches?.Select(p => p?.DeepCopy()!).ToList(),
        BaseBundleSize = BaseBundleSize,
    };
}
