/*
 * Runs one pass over a release and gathers its faults as text lines in a shared list, which the
 * returned Report copies. VerifyAsync looks for the lock file and reads the manifest; without a
 * usable manifest it stops there. Each bundle then goes through VerifyBundleAsync, which compares
 * files with the manifest and records the path of the final file, patched where there is a chain.
 * The checks on content and routes come last, because they look across bundles and need those
 * recorded files. Faults in the release become lines, while exceptions from the reader, such as a
 * broken connection, end the run.
 */
using System.Text;
using Morvane.Tools.ContentTool.Releases;
using Morvane.Tools.ContentTool.Signing;
using Vrt.Halvesta.Core.Cryptography;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;

namespace Morvane.Tools.ContentTool.Verification;

/// <summary>
/// Checks a release the way a device takes it, through the runtime's own manifest reader,
/// signature check and delta patcher: no lock file, the manifest's signature, its time, then per
/// bundle that every file it names is there with the size, checksum, signature and content hash
/// the manifest gives, and that its chain, applied in order, reaches the bundle's content hash.
/// Every problem found is one line; the check goes on past a problem so one run tells them all.
/// </summary>
internal sealed class ReleaseVerifier
{
    private readonly IReleaseReader _reader;
    private readonly Func<string, string> _locate;
    private readonly string _manifestName;
    private readonly string _publicKeyXml;
    private readonly string _entryPointName;
    private readonly List<string> _problems = [];
    /// <summary>
    /// Disk name to path of the bundle's final file. A bundle that is missing or whose chain fails
    /// gets no entry, so ContentChecks does not look inside it; one with a wrong checksum does get
    /// an entry.
    /// </summary>
    private readonly Dictionary<string, string> _newest = new(StringComparer.Ordinal);
    /// <summary>
    /// Replaced on each run, so scenes noted in an earlier run cannot answer for this one.
    /// </summary>
    private RouteCatalogCheck _routes = new();

    /// <param name="locate">Turns a logical name (what a device asks for) into a location on the reader.</param>
    /// <param name="entryPointName">The object plugin bundles carry their plugin on (the game's PluginEntryPointName).</param>
    public ReleaseVerifier(IReleaseReader reader, Func<string, string> locate, string manifestName, string publicKeyXml, string entryPointName = ContentChecks.DefaultEntryPointName)
    {
        _reader = reader;
        _locate = locate;
        _manifestName = manifestName;
        _publicKeyXml = publicKeyXml;
        _entryPointName = entryPointName;
    }

    internal sealed record Report(IReadOnlyList<string> Problems, int Bundles, int Patches);

    public async Task<Report> VerifyAsync(Action<string>? progress = null, CancellationToken cancellationToken = default)
    {
        _problems.Clear();
        _routes = new RouteCatalogCheck();
        var lockLocation = _locate(ReleaseFiles.LockFileName);
        // The size serves only as a test of existence: null means no lock file. A lock is reported
        // and the check goes on.
        if (await _reader.GetSizeAsync(lockLocation, cancellationToken) is not null)
        {
            Problem(lockLocation, "the lock file is present: devices will not update (an upload is under way or failed)");
        }

        var manifest = await ReadManifestAsync(cancellationToken);
        if (manifest is null)
        {
            // The list is copied because the next run clears it, which would otherwise empty a
            // report already handed out.
            return new Report(_problems.ToList(), 0, 0);
        }

        // All names are collected before any dependency is looked at, so a bundle may depend on
        // one listed after it. A name listed twice is reported here, and both entries are still
        // verified below.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bundle in manifest.Bundles!)
        {
            if (bundle?.DiskName is not { } name || !ReleaseFiles.IsPlainFileName(name))
            {
                Problem(_locate(_manifestName), $"bundle '{bundle?.DiskName}': the disk name is not a plain file name");
                continue;
            }

            if (!names.Add(name))
            {
                Problem(_locate(_manifestName), $"bundle '{name}' is listed twice");
            }
        }

        var patches = 0;
        _newest.Clear();
        // Lives until the method returns, and so outlasts the content checks that open the paths
        // recorded from it.
        using var chains = new ChainApplier();
        // Entries without a plain file name were reported above and are left out, since the name
        // is used to build a location.
        foreach (var bundle in manifest.Bundles!.Where(b => ReleaseFiles.IsPlainFileName(b?.DiskName)))
        {
            foreach (var dependency in bundle.DependentBundles ?? [])
            {
                if (!names.Contains(dependency ?? string.Empty))
                {
                    Problem(_locate(bundle.DiskName!), $"depends on '{dependency}', which the manifest does not list");
                }
            }

            patches += await VerifyBundleAsync(manifest, bundle, chains, cancellationToken);
            progress?.Invoke(bundle.DiskName!);
        }

        // Problem is handed over as the callback, so these faults join the same list. It has to
        // follow the loop: a reference in one bundle may point into another.
        await new ContentChecks(_locate, _locate(_manifestName), _entryPointName, Problem, BuiltInContent.AssetSource).CheckAsync(manifest, _newest, cancellationToken);
        foreach (var problem in _routes.Problems())
        {
            Problem(_locate(RouteCatalogCheck.BundleName), problem);
        }

        // The bundle count is that of the manifest's entries, including those skipped for their
        // name.
        return new Report(_problems.ToList(), manifest.Bundles!.Count, patches);
    }

    /// <summary>
    /// Returns null, with the run ending early, when the manifest is missing, unreadable or lists
    /// nothing. A missing or wrong signature and an unreadable time only add a line, so the bundles
    /// are still checked.
    /// </summary>
    private async Task<AssetBundlesInfo?> ReadManifestAsync(CancellationToken cancellationToken)
    {
        var manifestLocation = _locate(_manifestName);
        var signatureLocation = _locate(_manifestName + ReleaseFiles.SignatureExtension);
        var bytes = await ReadAllAsync(manifestLocation, cancellationToken);
        if (bytes is null)
        {
            Problem(manifestLocation, "the manifest is missing");
            return null;
        }

        // The manifest's bytes go to the signature check as raw data, whereas CheckFile passes a
        // SHA-256 it already has.
        var signature = await ReadAllAsync(signatureLocation, cancellationToken);
        if (signature is null)
        {
            Problem(signatureLocation, "the manifest's signature file is missing");
        }
        else if (!IsAuthentic(bytes, signature, isRawData: true))
        {
            Problem(signatureLocation, "the manifest's signature does not verify with this public key");
        }

        AssetBundlesInfo? manifest = null;
        try
        {
            manifest = ManifestJson.FromUtf8(bytes);
        }
        catch (System.Text.Json.JsonException e)
        {
            Problem(manifestLocation, "not a bundles manifest: " + e.Message);
        }

        if (manifest?.Bundles is not { Count: > 0 })
        {
            // A manifest that failed to parse already has its line, so only a parsed one with a
            // null or empty list is reported here.
            if (manifest is not null)
            {
                Problem(manifestLocation, "the manifest lists no bundles");
            }

            return null;
        }

        if (!ReleaseTime.TryParse(manifest.LastModifiedTime, out _))
        {
            Problem(manifestLocation, $"LastModifiedTime \"{manifest.LastModifiedTime}\" is not of the form {ReleaseTime.Format}; devices would never take this release");
        }

        return manifest;
    }

    /// <returns>The number of patches checked.</returns>
    private async Task<int> VerifyBundleAsync(AssetBundlesInfo manifest, BundleInfo bundle, ChainApplier chains, CancellationToken cancellationToken)
    {
        var location = _locate(bundle.DiskName!);
        var hasChain = ReleaseFolder.HasChain(manifest, bundle);
        await using var file = await _reader.OpenReadAsync(location, cancellationToken);
        if (file is null)
        {
            Problem(location, "the bundle file is missing");
            return 0;
        }

        // The stream is read once into a kept file; the digest, the patching and the later checks
        // all work from its path.
        var baseFile = await chains.KeepAsync(file);
        var digest = FileDigest.Of(baseFile);
        if (!hasChain)
        {
            // Without a chain the downloaded file is already the final one, so it is held against
            // the bundle's own values rather than the base values.
            _newest[bundle.DiskName!] = baseFile;
            CheckFile(location, digest, bundle.Size, bundle.ErrorDetectionChecksum, bundle.DigitalSignatureBase64, bundle.ContentHash, "");
            await _routes.NoteAsync(bundle.DiskName!, baseFile);
            return 0;
        }

        var patchData = bundle.PatchData!;
        // No size is passed for the base, so CheckFile skips that comparison. The "base " prefix
        // tells these lines from those about the patched result.
        CheckFile(location, digest, null, patchData.BaseBundleErrorDetectionChecksum, patchData.BaseBundleDigitalSignatureBase64, patchData.BaseBundleContentHash, "base ");
        var chain = patchData.DeltaPatches!;
        // Starts at the second patch and compares each with the one before; equal stamps count as
        // a fault, so 10, 20, 20 reports the third.
        for (var i = 1; i < chain.Count; i++)
        {
            if (chain[i].DateTimeStamp <= chain[i - 1].DateTimeStamp)
            {
                // A device that holds part of the chain applies the rest in time order.
                Problem(location, $"patch {chain[i].FileName} is not stamped later than the patch before it");
            }
        }

        foreach (var patch in chain)
        {
            if (!ReleaseFiles.IsPlainFileName(patch.FileName))
            {
                Problem(location, $"patch '{patch.FileName}' is not a plain file name");
                // Stops before a location is built from the name. The bundle stays out of _newest,
                // and none of its patches are counted.
                return 0;
            }

            var patchLocation = _locate(ReleaseFiles.PatchLogicalName(patch.FileName!));
            var size = await _reader.GetSizeAsync(patchLocation, cancellationToken);
            // A null size is passed over here; opening the patch is left to ApplyAsync below.
            if (size is not null && size != patch.Size)
            {
                Problem(patchLocation, $"size {size}, the manifest says {patch.Size}");
            }
        }

        // Patches are opened through the callback as the applier asks for them, by the same
        // logical name whose size was looked up above.
        var outcome = await chains.ApplyAsync(baseFile, chain, patch => _reader.OpenReadAsync(_locate(ReleaseFiles.PatchLogicalName(patch.FileName!)), cancellationToken));
        if (outcome.Problem is not null)
        {
            Problem(location, "the chain does not reach the bundle: " + outcome.Problem);
            return chain.Count;
        }

        // Recorded before the comparison, so the content checks also cover a result that differs
        // from the manifest.
        _newest[bundle.DiskName!] = outcome.ResultPath!;
        CheckFile(location + " (patched)", FileDigest.Of(outcome.ResultPath!), bundle.Size, bundle.ErrorDetectionChecksum, bundle.DigitalSignatureBase64, bundle.ContentHash, "");
        await _routes.NoteAsync(bundle.DiskName!, outcome.ResultPath!);
        return chain.Count;
    }

    /// <summary>
    /// The comparisons are independent, so one file can yield several lines. A null size means
    /// there is nothing to compare, while a null checksum or content hash in the manifest counts as
    /// a mismatch.
    /// </summary>
    private void CheckFile(string location, FileDigest digest, long? size, string? checksum, string? signature, string? contentHash, string what)
    {
        if (size is not null && digest.Size != size)
        {
            Problem(location, $"{what}size {digest.Size}, the manifest says {size}");
        }

        if (!string.Equals(digest.ChecksumBase64, checksum, StringComparison.Ordinal))
        {
            Problem(location, $"{what}checksum {digest.ChecksumBase64}, the manifest says {checksum}");
        }

        if (!string.Equals(digest.ContentHash, contentHash, StringComparison.Ordinal))
        {
            Problem(location, $"{what}content hash {digest.ContentHash}, the manifest says {contentHash}");
        }

        // An absent signature is a fault too, and testing for it first keeps null away from
        // GetBytes. The signature is checked against the file's SHA-256, hence isRawData is false.
        if (string.IsNullOrEmpty(signature) || !IsAuthentic(digest.Sha256, Encoding.UTF8.GetBytes(signature), isRawData: false))
        {
            Problem(location, $"the {what}signature does not verify with this public key");
        }
    }

    private bool IsAuthentic(byte[] data, byte[] base64Signature, bool isRawData)
    {
        try
        {
            return DigitalSigning.IsDataAuthentic(data, base64Signature, _publicKeyXml, isRawData);
        }
        catch (FormatException)
        {
            // The runtime raises for a signature text that is not Base64; here it is one more problem.
            return false;
        }
    }

    /// <summary>
    /// Holds the whole file in memory, which suits the manifest and its signature; bundles go
    /// through ChainApplier instead. Null means no such file.
    /// </summary>
    private async Task<byte[]?> ReadAllAsync(string location, CancellationToken cancellationToken)
    {
        await using var stream = await _reader.OpenReadAsync(location, cancellationToken);
        if (stream is null)
        {
            return null;
        }

        using var copy = new MemoryStream();
        await stream.CopyToAsync(copy, cancellationToken);
        return copy.ToArray();
    }

    private void Problem(string location, string problem) => _problems.Add($"{location}: {problem}");
}
