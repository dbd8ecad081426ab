namespace Vrt.Halvesta.Core.Miscellaneous.Entities;

/// <summary>
/// The bundles manifest: one content version and the bundles it is made of. The local copy
/// doubles as the record of an update under way, marked by an empty <see cref="LastModifiedTime"/>.
/// Field order is the order of the JSON form.
/// </summary>
public sealed class AssetBundlesInfo
{
    /// <summary>Label of the content version shown while bundles download; may be absent.</summary>
    public string? BundleBuildVersion;

    /// <summary>Publication time, "dd/MM/yyyy HH:mm:ss"; empty in an in-progress local manifest.</summary>
    public string? LastModifiedTime;

    public bool VerifyIntegrityChecksum;

    public bool UseDeltaPatching;

    public bool EnforceMinimumPlayerVersionBeforeUpdate;

    public bool ForceQuitGameIfOlderVersion;

    public float EnforcedMinimumVersion;

    /// <summary>The bundles, in the order in which they are processed.</summary>
    public List<BundleInfo>? Bundles;

    /// <summary>A copy that shares nothing with this manifest.</summary>
    public AssetBundlesInfo DeepCopy() => new()
    {
        BundleBuildVersion = BundleBuildVersion,
        LastModifiedTime = LastModifiedTime,
        VerifyIntegrityChecksum = VerifyIntegrityChecksum,
        UseDeltaPatching = UseDeltaPatching,
        EnforceMinimumPlayerVersionBeforeUpdate = EnforceMinimumPlayerVersionBeforeUpdate,
        ForceQuitGameIfOlderVersion = ForceQuitGameIfOlderVersion,
        EnforcedMinimumVersion = EnforcedMinimumVersion,
        Bundles = Bundles?.Select(b => b?.DeepCopy()!).ToList(),
    };
}
