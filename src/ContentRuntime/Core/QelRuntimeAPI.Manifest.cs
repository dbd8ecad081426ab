using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;

namespace Vrt.Halvesta.Core;

public sealed partial class QelRuntimeAPI
{
    /// <summary>
    /// The manifest that records an update under way: the local manifest (or, on a first
    /// install, a copy of the server's header without bundles) with its publication time
    /// removed. Changed in place and returned; nothing is written yet.
    /// </summary>
    internal static AssetBundlesInfo GetInProgressManifest(AssetBundlesInfo? localManifest, AssetBundlesInfo? remoteManifest)
    {
        if (remoteManifest is null)
        {
            throw new ArgumentException("QEL Runtime Core: No remote manifest data. Could not determine in-progress manifest!");
        }

        if (localManifest is null)
        {
            localManifest = remoteManifest.DeepCopy();
            localManifest.Bundles = [];
        }

        // A list the file left out is an empty list; without one, recording the first bundle
        // would fail on every start and the update could never resume.
        localManifest.Bundles ??= [];
        localManifest.LastModifiedTime = null;
        return localManifest;
    }

    /// <summary>
    /// Records one processed bundle in the in-progress manifest and in the staging record. A finished bundle
    /// moves to the end of the list with the server's values; a base bundle just downloaded for
    /// a patch chain updates its entry but keeps the entry's patch list until the chain is done.
    /// </summary>
    internal void ProcessAndWriteInProgressManifest(AssetBundlesInfo manifest, BundleInfo lastProcessedBundle, bool afterDowload)
    {
        if (manifest?.Bundles is null)
        {
            throw new ArgumentNullException(nameof(manifest));
        }

        ArgumentNullException.ThrowIfNull(lastProcessedBundle);

        var index = manifest.Bundles.FindIndex(b => BundleInfoComparer.Instance.Equals(b, lastProcessedBundle));
        if (!afterDowload)
        {
            if (index >= 0)
            {
                manifest.Bundles.RemoveAt(index);
            }

            manifest.Bundles.Add(lastProcessedBundle.DeepCopy());
        }
        else if (index >= 0)
        {
            var entry = manifest.Bundles[index];
            entry.ContentHash = lastProcessedBundle.ContentHash;
            entry.DependentBundles = (string[]?)lastProcessedBundle.DependentBundles?.Clone();
            entry.ErrorDetectionChecksum = lastProcessedBundle.ErrorDetectionChecksum;
            entry.DigitalSignatureBase64 = lastProcessedBundle.DigitalSignatureBase64;
            entry.Type = lastProcessedBundle.Type;
            entry.Size = lastProcessedBundle.Size;
            entry.HumanReadableName = lastProcessedBundle.HumanReadableName;
            if (entry.PatchData is not null && lastProcessedBundle.PatchData is not null
                && !string.Equals(entry.PatchData.BaseBundleContentHash ?? string.Empty, lastProcessedBundle.PatchData.BaseBundleContentHash ?? string.Empty, StringComparison.Ordinal))
            {
                entry.PatchData.BaseBundleContentHash = lastProcessedBundle.PatchData.BaseBundleContentHash;
                entry.PatchData.BaseBundleDigitalSignatureBase64 = lastProcessedBundle.PatchData.BaseBundleDigitalSignatureBase64;
                entry.PatchData.BaseBundleErrorDetectionChecksum = lastProcessedBundle.PatchData.BaseBundleErrorDetectionChecksum;
            }
        }

        // One line appended, not the whole record rewritten: the cost per bundle stays the same
        // however many bundles the release has.
        AppendToStagingRecord(lastProcessedBundle, afterDowload);
    }
}
