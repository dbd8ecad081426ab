namespace Vrt.Halvesta.Core.Miscellaneous.Entities;

/// <summary>The base bundle a patch chain starts from, and the delta patches available for the bundle.</summary>
public sealed class PatchData
{
    public string? BaseBundleContentHash;

    public string? BaseBundleDigitalSignatureBase64;

    public string? BaseBundleErrorDetectionChecksum;

    public List<BundleDeltaPatch>? DeltaPatches;

    public PatchData DeepCopy() => new()
    {
        BaseBundleContentHash = BaseBundleContentHash,
        BaseBundleDigitalSignatureBase64 = BaseBundleDigitalSignatureBase64,
        BaseBundleErrorDetectionChecksum = BaseBundleErrorDetectionChecksum,
        DeltaPatches = DeltaPatches?.Select(p => p?.DeepCopy()!).ToList(),
    };
}
