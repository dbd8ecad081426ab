using Morvane.Tools.ContentTool.Signing;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Morvane.Tools.ContentTool.Releases;

/// <summary>
/// The way back to an earlier release. Devices take only a release later than the one they
/// hold, so the earlier content goes out again as a new release: each of its bundles is rebuilt
/// to its newest state (its chain applied and checked), stamped with a time later than the current
/// release, and chained from the current release like any update, so devices patch back with
/// small patches instead of downloading everything.
/// </summary>
internal static class Rollback
{
    public static async Task<(AssetBundlesInfo Manifest, IReadOnlyList<PatchChainBuilder.ChainRow> Rows)> BuildAsync(
        ReleaseFolder current,
        ReleaseFolder earlier,
        string outputFolder,
        ReleaseSigner signer,
        DateTime releaseTime,
        Action<string>? progress,
        CancellationToken cancellationToken)
    {
        var work = Directory.CreateTempSubdirectory("morvane-rollback-").FullName;
        try
        {
            var entries = new List<BundleInfo>();
            using (var chains = new ChainApplier())
            {
                foreach (var bundle in earlier.Bundles)
                {
                    cancellationToken.ThrowIfCancellationRequested();
                    var name = bundle.DiskName!;
                    var newest = earlier.BundlePath(name);
                    if (ReleaseFolder.HasChain(earlier.Manifest, bundle))
                    {
                        var rebuilt = await chains.ApplyAsync(
                            newest,
                            bundle.PatchData!.DeltaPatches!,
                            patch => Task.FromResult<Stream?>(File.Exists(earlier.PatchPath(patch.FileName!)) ? File.OpenRead(earlier.PatchPath(patch.FileName!)) : null));
                        newest = rebuilt.ResultPath ?? throw new ToolException($"rollback: {earlier.FolderPath}: bundle '{name}': {rebuilt.Problem}; the release to roll back to is damaged.");
                    }

                    var digest = FileDigest.Of(newest);
                    if (!string.Equals(digest.ContentHash, bundle.ContentHash, StringComparison.Ordinal))
                    {
                        throw new ToolException($"rollback: {earlier.FolderPath}: bundle '{name}': its file does not match the manifest; the release to roll back to is damaged.");
                    }

                    File.Copy(newest, Path.Combine(work, name));
                    entries.Add(ReleaseFolder.EntryFor(name, bundle.HumanReadableName ?? name, bundle.Type, bundle.DependentBundles ?? [], digest, signer));
                }
            }

            var manifest = earlier.Manifest.DeepCopy();
            manifest.LastModifiedTime = ReleaseTime.ToText(releaseTime);
            manifest.UseDeltaPatching = false;
            manifest.Bundles = entries;
            ReleaseFolder.WriteManifest(work, earlier.ManifestName, manifest, signer);
            return await PatchChainBuilder.BuildAsync(current, ReleaseFolder.Open(work, earlier.ManifestName), outputFolder, signer, new HashSet<string>(), allNewBases: false, rotateKey: false, progress, cancellationToken);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }
}
