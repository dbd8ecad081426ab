namespace Morvane.Tools.ContentTool.Sources;

/// <summary>
/// The bundle list of a content source ("bundle-list.json"): the manifest's flags and, per bundle,
/// its names, type, dependencies and where its bytes come from. Member names are the manifest's
/// own where they mean the same; unknown members are refused, so a misspelt flag is not
/// silently dropped from a release.
/// </summary>
internal sealed class BundleList
{
    public const string DefaultFileName = "bundle-list.json";

    public string? BundleBuildVersion { get; set; }

    /// <summary>Publication time "dd/MM/yyyy HH:mm:ss"; the command line's --release-time wins over it.</summary>
    public string? ReleaseTime { get; set; }

    public bool VerifyIntegrityChecksum { get; set; } = true;

    public bool EnforceMinimumPlayerVersionBeforeUpdate { get; set; }

    public bool ForceQuitGameIfOlderVersion { get; set; }

    public float EnforcedMinimumVersion { get; set; }

    public List<BundleListEntry>? Bundles { get; set; }
}
