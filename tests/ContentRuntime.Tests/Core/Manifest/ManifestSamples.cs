/*
 * Builds the manifest that the other manifest tests start from. Each call creates a new object
 * graph, so a test may change its copy freely, and two calls never share bundles or lists. Tests
 * rely on the positions: index 0 is a full entry with two patches, and index 1 is a sparse one
 * whose unset fields show how nulls are handled.
 */
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Tests.Core.Manifest;

/// <summary>A server manifest with every field set, including texts the JSON writer must not mangle.</summary>
public static class ManifestSamples
{
    public static AssetBundlesInfo Server() => new()
    {
        BundleBuildVersion = "2.4 «Ghats»",
        LastModifiedTime = "17/03/2025 21:05:09",
        VerifyIntegrityChecksum = true,
        UseDeltaPatching = true,
        EnforceMinimumPlayerVersionBeforeUpdate = true,
        ForceQuitGameIfOlderVersion = false,
        EnforcedMinimumVersion = 1.25f,
        Bundles =
        [
            new BundleInfo
            {
                // The last patch ends at this bundle's own state: its BundleContentHash is
                // "c0ffee" and its BundleSize 5_000_000_000, the same as ContentHash and Size
                // here. Keep them in step when changing either side.
                DiskName = "routes_ghats",
                HumanReadableName = "Western \"Ghats\" route",
                ContentHash = "c0ffee",
                DigitalSignatureBase64 = "ab+/cd==",
                ErrorDetectionChecksum = "qZk+NkcGgWq6PiVxeFDCbJzQ2J0=",
                Type = BundleType.GameData,
                Size = 5_000_000_000,
                DependentBundles = ["core_plugins", "shared"],
                PatchData = new PatchData
                {
                    BaseBundleContentHash = "base1",
                    BaseBundleDigitalSignatureBase64 = "base+sig",
                    BaseBundleErrorDetectionChecksum = "base+sum",
                    DeltaPatches =
                    [
                        new BundleDeltaPatch { FileName = "ghats_1.delta", Size = 1200, DateTimeStamp = 638_777_000_000_000_000, BundleContentHash = "h1", BundleSize = 5_000_000_100 },
                        new BundleDeltaPatch { FileName = "ghats_2.delta", Size = 900, DateTimeStamp = 3_155_378_975_999_999_999, BundleContentHash = "c0ffee", BundleSize = 5_000_000_000 },
                    ],
                },
            },
            new BundleInfo { DiskName = "core_plugins", HumanReadableName = "Core", ContentHash = "p1", Type = BundleType.Plugin, Size = 42 },
        ],
    };
}
