namespace Vrt.Halvesta.Core.Miscellaneous.Entities;

/// <summary>
/// One bundle of the manifest. Its identity is <see cref="DiskName"/>, compared exactly; the
/// name comes from the server and is a path only after <c>LocalStoragePaths</c> accepted it.
/// </summary>
public sealed class BundleInfo
{
    /// <summary>File name of the bundle, the same on the server and in local storage.</summary>
    public string? DiskName;

    public string? HumanReadableName;

    /// <summary>Content hash from the build tool, compared as exact text.</summary>
    public string? ContentHash;

    public string? DigitalSignatureBase64;

    public string? ErrorDetectionChecksum;

    public BundleType Type;

    /// <summary>Size of the bundle file in bytes.</summary>
    public long Size;

    /// <summary>Disk names of the bundles this one depends on.</summary>
    public string[]? DependentBundles;

    /// <summary>Base bundle and delta patch chain; meaningful when the manifest uses delta patching.</summary>
    public PatchData? PatchData;

    public BundleInfo DeepCopy() => new()
    {
        DiskName = DiskName,
        HumanReadableName = HumanReadableName,
        ContentHash = ContentHash,
        DigitalSignatureBase64 = DigitalSignatureBase64,
        ErrorDetectionChecksum = ErrorDetectionChecksum,
        Type = Type,
        Size = Size,
        DependentBundles = (string[]?)DependentBundles?.Clone(),
        PatchData = PatchData?.DeepCopy(),
    };
}
