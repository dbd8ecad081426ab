using Morvane.Tools.ContentTool.Signing;
using Vrt.Halvesta.Core.Miscellaneous;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Morvane.Tools.ContentTool.Releases;

/// <summary>
/// Makes the next release from the previous one and a fresh build, keeping every changed
/// bundle's base and extending its chain by one patch from the previous newest state to the new
/// one. The order per bundle:
/// 1. a bundle the previous release lacks, or one named for a new base, goes in whole with an empty chain;
/// 2. an unchanged bundle (same content hash) keeps its previous base, chain and patch files;
/// 3. a changed bundle keeps its previous base file and chain, its previous newest state is
///    rebuilt by applying that chain (which also proves it), and the new patch is made from its
///    signature with our delta engine; the entry then carries the new bundle's values.
/// A device holding any earlier state of the chain then needs only the patches after it.
/// </summary>
internal static class PatchChainBuilder
{
    internal enum BundleOutcome
    {
        New,
        Unchanged,
        Patched,
        NewBase,
    }

    /// <summary>One row of the summary; <see cref="ChainCostsMore"/> when downloading the chain costs more than the bundle.</summary>
    internal sealed record ChainRow(string DiskName, BundleOutcome Outcome, long Size, int Patches, long PatchBytes)
    {
        public bool ChainCostsMore => PatchBytes > Size;
    }

    /// <param name="newBases">Disk names that start a new base; <paramref name="allNewBases"/> starts one for every bundle.</param>
    /// <param name="rotateKey">Whether the previous release may have been signed with another key than <paramref name="signer"/>'s.</param>
    public static async Task<(AssetBundlesInfo Manifest, IReadOnlyList<ChainRow> Rows)> BuildAsync(
        ReleaseFolder previous,
        ReleaseFolder current,
        string outputFolder,
        ReleaseSigner signer,
        IReadOnlySet<string> newBases,
        bool allNewBases,
        bool rotateKey,
        Action<string>? progress = null,
        CancellationToken cancellationToken = default)
    {
        if (!rotateKey && !previous.IsSignedBy(signer.PublicKeyXml))
        {
            // Devices verify with the public key they hold; a release under another key is one they refuse.
            throw new ToolException(
                $"delta: the previous release {previous.FolderPath} does not verify with this key ({signer.Fingerprint}), so devices holding the previous public key would refuse the new release as not authentic and stay behind. To change keys on purpose, give --rotate-key and ship the new public key to devices first.");
        }

        var previousTime = ReleaseTime.Parse(previous.Manifest.LastModifiedTime, $"{previous.FolderPath}: LastModifiedTime");
        var currentTime = ReleaseTime.Parse(current.Manifest.LastModifiedTime, $"{current.FolderPath}: LastModifiedTime");
        if (currentTime <= previousTime)
        {
            // Devices take a release only when its time is later than the one they hold.
            throw new ToolException(
                $"delta: the new release's time {current.Manifest.LastModifiedTime} is not later than the previous release's {previous.Manifest.LastModifiedTime}; devices would never take it. Build it with a later --release-time.");
        }

        if (current.Bundles.Any(b => ReleaseFolder.HasChain(current.Manifest, b)))
        {
            // A release with chains holds bases, not the newest bundles a patch must lead to.
            throw ToolException.Usage($"delta: {current.FolderPath} already has patch chains; --current takes a release as build wrote it.");
        }

        if (!allNewBases && newBases.Count == 0 && !current.Bundles.Any(b => previous.Bundles.Any(p => string.Equals(p.DiskName, b.DiskName, StringComparison.Ordinal))))
        {
            // Nothing to chain from: most likely --previous names some other content, not the release on the server.
            throw new ToolException(
                $"delta: the previous release {previous.FolderPath} and the new one {current.FolderPath} have no bundle name in common, so every bundle would be new; check that --previous is the release on the server, or give --new-base-all to start every bundle afresh.");
        }

        foreach (var name in newBases)
        {
            if (!current.Bundles.Any(b => string.Equals(b.DiskName, name, StringComparison.Ordinal)))
            {
                throw ToolException.Usage($"delta: --new-base {name}: the new release has no bundle of that name.");
            }
        }

        var output = ReleaseFolder.PrepareOutput(outputFolder);
        try
        {
            return await WriteAsync(previous, current, output, signer, newBases, allNewBases, currentTime, progress, cancellationToken);
        }
        catch
        {
            ReleaseFolder.Discard(output);
            throw;
        }
    }

    private static async Task<(AssetBundlesInfo Manifest, IReadOnlyList<ChainRow> Rows)> WriteAsync(
        ReleaseFolder previous,
        ReleaseFolder current,
        string output,
        ReleaseSigner signer,
        IReadOnlySet<string> newBases,
        bool allNewBases,
        DateTime currentTime,
        Action<string>? progress,
        CancellationToken cancellationToken)
    {
        Directory.CreateDirectory(Path.Combine(output, ReleaseFiles.DeltaFolder));
        var entries = new List<BundleInfo>();
        var rows = new List<ChainRow>();
        using var chains = new ChainApplier();
        foreach (var built in current.Bundles)
        {
            cancellationToken.ThrowIfCancellationRequested();
            var name = built.DiskName!;
            var bundle = Signed(current, built, signer);
            var before = previous.Bundles.FirstOrDefault(b => string.Equals(b.DiskName, name, StringComparison.Ordinal));
            var startOver = allNewBases || newBases.Contains(name);
            BundleInfo entry;
            BundleOutcome outcome;
            if (before is null || startOver)
            {
                File.Copy(current.BundlePath(name), Path.Combine(output, name));
                entry = WithOwnBase(bundle);
                outcome = before is null ? BundleOutcome.New : BundleOutcome.NewBase;
            }
            else if (string.Equals(before.ContentHash, bundle.ContentHash, StringComparison.Ordinal))
            {
                entry = Normalised(previous, before, signer);
                CopyBaseAndChain(previous, entry, output);
                entry.DigitalSignatureBase64 = bundle.DigitalSignatureBase64;

                // The content is the same; names, type and dependencies may still have changed.
                entry.HumanReadableName = bundle.HumanReadableName;
                entry.Type = bundle.Type;
                entry.DependentBundles = bundle.DependentBundles;
                outcome = BundleOutcome.Unchanged;
            }
            else
            {
                entry = await ExtendChainAsync(previous, Normalised(previous, before, signer), current, bundle, output, currentTime, chains);
                outcome = BundleOutcome.Patched;
            }

            entries.Add(entry);
            var patches = entry.PatchData?.DeltaPatches ?? [];
            rows.Add(new ChainRow(name, outcome, entry.Size, patches.Count, patches.Sum(p => p.Size)));
            progress?.Invoke(name);
        }

        var manifest = current.Manifest.DeepCopy();
        manifest.UseDeltaPatching = true;
        manifest.Bundles = entries;
        ReleaseFolder.WriteManifest(output, current.ManifestName, manifest, signer);
        return (manifest, rows);
    }

    private static async Task<BundleInfo> ExtendChainAsync(
        ReleaseFolder previous,
        BundleInfo before,
        ReleaseFolder current,
        BundleInfo bundle,
        string output,
        DateTime releaseTime,
        ChainApplier chains)
    {
        var name = bundle.DiskName!;
        CopyBaseAndChain(previous, before, output);
        var chain = before.PatchData!.DeltaPatches!;
        var newestBefore = previous.BundlePath(name);
        if (chain.Count > 0)
        {
            var rebuilt = await chains.ApplyAsync(
                previous.BundlePath(name),
                chain,
                patch => Task.FromResult<Stream?>(File.Exists(previous.PatchPath(patch.FileName!)) ? File.OpenRead(previous.PatchPath(patch.FileName!)) : null));
            if (rebuilt.Problem is not null)
            {
                throw new ToolException($"delta: {previous.FolderPath}: bundle '{name}': {rebuilt.Problem}; the previous release is damaged.");
            }

            newestBefore = rebuilt.ResultPath!;
        }

        if (!string.Equals(FileDigest.Of(newestBefore).ContentHash, before.ContentHash, StringComparison.Ordinal))
        {
            throw new ToolException($"delta: {previous.FolderPath}: bundle '{name}': its chain does not end at its content hash; the previous release is damaged.");
        }

        var ticks = releaseTime.Ticks;
        if (chain.Count > 0 && chain[^1].DateTimeStamp >= ticks)
        {
            throw new ToolException($"delta: bundle '{name}': its last patch is stamped at or after this release's time.");
        }

        var patchName = $"{name}.{ticks}.delta";
        var patchPath = Path.Combine(output, ReleaseFiles.DeltaFolder, patchName);
        var signaturePath = Path.Combine(Path.GetTempPath(), $"morvane-{Guid.NewGuid():N}.signature");
        try
        {
            DeltaPatchingHandler.GenerateSignatureForFile(newestBefore, signaturePath);
            DeltaPatchingHandler.CreateDeltaFile(current.BundlePath(name), signaturePath, patchPath, newestBefore);
        }
        finally
        {
            // The signature of the old state is only the means to the patch; it is not published.
            File.Delete(signaturePath);
        }

        var entry = bundle.DeepCopy();
        entry.PatchData = before.PatchData.DeepCopy();
        entry.PatchData.DeltaPatches!.Add(new BundleDeltaPatch
        {
            FileName = patchName,
            Size = new FileInfo(patchPath).Length,
            DateTimeStamp = ticks,
            BundleContentHash = bundle.ContentHash,
            BundleSize = bundle.Size,
        });
        return entry;
    }

    /// <summary>
    /// The new build's entry, checked against its file and signed with this release's key, so
    /// one release never mixes signatures of two keys (after a key change, say).
    /// </summary>
    private static BundleInfo Signed(ReleaseFolder current, BundleInfo built, ReleaseSigner signer)
    {
        var name = built.DiskName!;
        var path = current.BundlePath(name);
        if (!File.Exists(path))
        {
            throw new ToolException($"delta: {current.FolderPath}: bundle '{name}': its file is missing.");
        }

        var digest = FileDigest.Of(path);
        if (digest.Size != built.Size
            || !string.Equals(digest.ContentHash, built.ContentHash, StringComparison.Ordinal)
            || !string.Equals(digest.ChecksumBase64, built.ErrorDetectionChecksum, StringComparison.Ordinal))
        {
            throw new ToolException($"delta: {current.FolderPath}: bundle '{name}': its file does not match the manifest; build it again.");
        }

        var entry = built.DeepCopy();
        entry.DigitalSignatureBase64 = signer.SignSha256(digest.Sha256);
        return entry;
    }

    /// <summary>
    /// The previous entry with its base spelt out: an entry without a base (from a release that
    /// never used patches) is its own base. Its base file is checked before it is carried on, so a
    /// damaged file never becomes the base devices patch from, and the base is signed again with
    /// this release's key.
    /// </summary>
    private static BundleInfo Normalised(ReleaseFolder previous, BundleInfo before, ReleaseSigner signer)
    {
        var entry = before.DeepCopy();
        var hasChain = ReleaseFolder.HasChain(previous.Manifest, before);
        if (!hasChain)
        {
            entry = WithOwnBase(entry);
        }

        var name = entry.DiskName!;
        var path = previous.BundlePath(name);
        if (!File.Exists(path))
        {
            throw new ToolException($"delta: {previous.FolderPath}: bundle '{name}': its file is missing.");
        }

        var digest = FileDigest.Of(path);
        if (!string.Equals(digest.ContentHash, entry.PatchData!.BaseBundleContentHash, StringComparison.Ordinal)
            || !string.Equals(digest.ChecksumBase64, entry.PatchData.BaseBundleErrorDetectionChecksum, StringComparison.Ordinal))
        {
            throw new ToolException($"delta: {previous.FolderPath}: bundle '{name}': its file does not match the manifest; the previous release is damaged.");
        }

        entry.PatchData.BaseBundleDigitalSignatureBase64 = signer.SignSha256(digest.Sha256);
        entry.PatchData.BaseBundleSize = digest.Size;
        return entry;
    }

    private static BundleInfo WithOwnBase(BundleInfo bundle)
    {
        var entry = bundle.DeepCopy();
        entry.PatchData = new PatchData
        {
            BaseBundleContentHash = bundle.ContentHash,
            BaseBundleDigitalSignatureBase64 = bundle.DigitalSignatureBase64,
            BaseBundleErrorDetectionChecksum = bundle.ErrorDetectionChecksum,
            DeltaPatches = [],
        };
        return entry;
    }

    private static void CopyBaseAndChain(ReleaseFolder previous, BundleInfo entry, string output)
    {
        var name = entry.DiskName!;
        var target = Path.Combine(output, name);
        if (!File.Exists(target))
        {
            File.Copy(previous.BundlePath(name), target);
        }

        foreach (var patch in entry.PatchData?.DeltaPatches ?? [])
        {
            var source = previous.PatchPath(patch.FileName!);
            if (!File.Exists(source))
            {
                throw new ToolException($"delta: {previous.FolderPath}: bundle '{name}': patch {patch.FileName} is missing.");
            }

            var copy = Path.Combine(output, ReleaseFiles.DeltaFolder, patch.FileName!);
            if (!File.Exists(copy))
            {
                File.Copy(source, copy);
            }
        }
    }
}
