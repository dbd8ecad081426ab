using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;

namespace Vrt.Halvesta.Core;

public sealed partial class QelRuntimeAPI
{
    /// <summary>
    /// The update plan: one entry per server bundle that needs work, in the server manifest's
    /// order, and beside it the ordered patch list of every bundle to be patched. Reads manifests
    /// and tests file existence only.
    /// </summary>
    internal static List<BundlePlanEntry> GetBundlesToProcess(AssetBundlesInfo? localManifest, AssetBundlesInfo? remoteManifest, ref Dictionary<string, List<BundleDeltaPatch>> newerDeltaPatchesMap)
    {
        ArgumentNullException.ThrowIfNull(newerDeltaPatchesMap);
        if (remoteManifest?.Bundles is not { Count: > 0 })
        {
            throw new ArgumentException("QEL Runtime Core: Invalid manifest data received!");
        }

        var plan = new List<BundlePlanEntry>();
        foreach (var remoteBundle in remoteManifest.Bundles)
        {
            BundleInfo? localBundle = null;
            var download = BundleNeedsToBeDownloaded(remoteBundle, localManifest, remoteManifest, ref localBundle);

            // The local entry belongs to what becomes the in-progress manifest: a bundle replaced
            // by a fresh base has applied none of its old patches any more.
            if (localBundle is not null && download && localBundle.PatchData?.DeltaPatches is { } applied)
            {
                applied.Clear();
            }

            var patches = GetEligibleDeltaPatchesForBundle(remoteBundle, localBundle, remoteManifest);
            var patch = patches is { Count: > 0 };
            if (patch)
            {
                newerDeltaPatchesMap[remoteBundle.DiskName ?? string.Empty] = patches!;
            }

            if (download || patch)
            {
                plan.Add(new BundlePlanEntry(download, patch, remoteBundle));
            }
        }

        return plan;
    }

    /// <summary>
    /// Whether a bundle must be downloaded whole. Answers the matching local entry, or null,
    /// through <paramref name="correspondingLocalBundleMeta"/>.
    /// </summary>
    internal static bool BundleNeedsToBeDownloaded(BundleInfo? remoteBundleMeta, AssetBundlesInfo? localManifest, AssetBundlesInfo? remoteManifest, ref BundleInfo? correspondingLocalBundleMeta)
    {
        if (remoteManifest is null || remoteBundleMeta is null)
        {
            throw new ArgumentException("QEL Runtime Core: No patch data for give asset bundle");
        }

        if (localManifest is null)
        {
            return true;
        }

        var localBundle = FindLocalEntry(localManifest, remoteBundleMeta.DiskName);
        correspondingLocalBundleMeta = localBundle;
        if (localBundle is null || !LocalBundleFileExists(localBundle.DiskName))
        {
            return true;
        }

        if (!remoteManifest.UseDeltaPatching)
        {
            return !SameText(localBundle.ContentHash, remoteBundleMeta.ContentHash);
        }

        var serverBase = remoteBundleMeta.PatchData?.BaseBundleContentHash;
        if (SameText(serverBase, localBundle.PatchData?.BaseBundleContentHash))
        {
            return false;
        }

        // The patches the device applied may have led to what the server now calls its base.
        var lastApplied = localBundle.PatchData?.DeltaPatches is { Count: > 0 } applied ? applied[^1].BundleContentHash : null;
        return !(!string.IsNullOrEmpty(lastApplied) && SameText(lastApplied, serverBase));
    }

    /// <summary>
    /// The patches still to apply to a bundle, in order: the whole server chain when the device
    /// applied none, otherwise the server's patches it lacks, by time stamp.
    /// </summary>
    internal static List<BundleDeltaPatch>? GetEligibleDeltaPatchesForBundle(BundleInfo? remoteBundleMeta, BundleInfo? correspondingLocalBundleMeta, AssetBundlesInfo? remoteManifest)
    {
        if (remoteBundleMeta is null || remoteManifest is null)
        {
            throw new ArgumentException("QEL Runtime Core: Can not obtain eligible delta patches for bundle. Invalid params!");
        }

        if (!remoteManifest.UseDeltaPatching || remoteBundleMeta.PatchData?.DeltaPatches is not { Count: > 0 } serverPatches)
        {
            return null;
        }

        if (correspondingLocalBundleMeta?.PatchData?.DeltaPatches is not { Count: > 0 } localPatches)
        {
            return [.. serverPatches];
        }

        var applied = new HashSet<BundleDeltaPatch>(localPatches.Where(p => p is not null));
        var seen = new HashSet<BundleDeltaPatch>();
        var missing = serverPatches.Where(p => p is not null && !applied.Contains(p) && seen.Add(p)).ToList();
        foreach (var patch in missing)
        {
            if (patch.DateTimeStamp < 0 || patch.DateTimeStamp > DateTime.MaxValue.Ticks)
            {
                throw new ArgumentOutOfRangeException(nameof(remoteManifest), patch.DateTimeStamp, "QEL Runtime Core: Invalid delta patch time stamp for bundle <" + remoteBundleMeta.HumanReadableName + ">. Can not plan the update");
            }
        }

        // OrderBy is stable: patches with equal stamps keep the server's order.
        return [.. missing.OrderBy(p => p.DateTimeStamp)];
    }

    /// <summary>Whether a bundle the local manifest lists has no file; only existence is tested.</summary>
    internal static bool IsLocalBundleIntegrityCompromised(AssetBundlesInfo? localManifest)
    {
        if (localManifest?.Bundles is null)
        {
            return false;
        }

        return localManifest.Bundles.Any(b => !LocalBundleFileExists(b?.DiskName));
    }

    private static BundleInfo? FindLocalEntry(AssetBundlesInfo manifest, string? diskName)
    {
        if (string.IsNullOrEmpty(diskName) || manifest.Bundles is null)
        {
            return null;
        }

        return manifest.Bundles.FirstOrDefault(b => b is not null && string.Equals(b.DiskName, diskName, StringComparison.Ordinal));
    }

    /// <summary>
    /// A name the storage gate refuses has no file in local storage; an existence check that
    /// cannot be answered counts as a missing file.
    /// </summary>
    private static bool LocalBundleFileExists(string? diskName)
    {
        try
        {
            return LocalStoragePaths.IsPlainFileName(diskName)
                && File.Exists(Path.Combine(RuntimeFilesUtils.GetRuntimePlatformBundlesPath(), diskName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool SameText(string? a, string? b) => string.Equals(a ?? string.Empty, b ?? string.Empty, StringComparison.Ordinal);
}
