using Morvane.Tools.ContentTool.Signing;
using Morvane.Tools.ContentTool.Sources;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Morvane.Tools.ContentTool.Releases;

/// <summary>
/// Turns a checked bundle list into a complete release folder: every bundle file in place under
/// its disk name, described by size, content hash, SHA-1 checksum and signature, then the
/// manifest and its signature. Nothing in it depends on the clock or on the order files are
/// listed in, so the same source and key give the same bytes.
/// </summary>
internal static class ReleaseBuilder
{
    /// <summary>One row of the summary.</summary>
    internal sealed record BuiltBundle(string DiskName, string HumanReadableName, BundleType Type, long Size, string ContentHash);

    /// <param name="writeBundle">Writes the bundle file of a list entry to the path given; null for lists of ready files only.</param>
    /// <param name="progress">Told after every bundle, with the bundle's name.</param>
    public static (AssetBundlesInfo Manifest, IReadOnlyList<BuiltBundle> Bundles) Build(
        BundleSource source,
        string outputFolder,
        string manifestName,
        DateTime releaseTime,
        ReleaseSigner signer,
        Action<SourceBundle, string>? writeBundle,
        Action<string>? progress = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(signer);
        var toPack = source.Bundles.FirstOrDefault(b => b.ReadyFile is null);
        if (writeBundle is null && toPack is not null)
        {
            throw SourceException.For(source.ListPath, toPack.DiskName, "lists Assets to pack; the manifest step takes ready bundle files only (use build).");
        }

        var output = ReleaseFolder.PrepareOutput(outputFolder);
        try
        {
            return Write(source, output, manifestName, releaseTime, signer, writeBundle, progress, cancellationToken);
        }
        catch
        {
            ReleaseFolder.Discard(output);
            throw;
        }
    }

    private static (AssetBundlesInfo Manifest, IReadOnlyList<BuiltBundle> Bundles) Write(
        BundleSource source,
        string output,
        string manifestName,
        DateTime releaseTime,
        ReleaseSigner signer,
        Action<SourceBundle, string>? writeBundle,
        Action<string>? progress,
        CancellationToken cancellationToken)
    {
        var entries = new List<BundleInfo>(source.Bundles.Count);
        var rows = new List<BuiltBundle>(source.Bundles.Count);
        foreach (var bundle in source.Bundles)
        {
            cancellationToken.ThrowIfCancellationRequested();
            var target = Path.Combine(output, bundle.DiskName);
            if (bundle.ReadyFile is not null)
            {
                File.Copy(bundle.ReadyFile, target);
            }
            else
            {
                writeBundle!(bundle, target);
            }

            var digest = FileDigest.Of(target);
            entries.Add(ReleaseFolder.EntryFor(
                bundle.DiskName,
                bundle.HumanReadableName,
                bundle.Entry.Type,
                bundle.Entry.DependentBundles ?? [],
                digest,
                signer));
            rows.Add(new BuiltBundle(bundle.DiskName, bundle.HumanReadableName, bundle.Entry.Type, digest.Size, digest.ContentHash));
            progress?.Invoke(bundle.DiskName);
        }

        var list = source.List;
        var manifest = new AssetBundlesInfo
        {
            BundleBuildVersion = list.BundleBuildVersion,
            LastModifiedTime = ReleaseTime.ToText(releaseTime),
            VerifyIntegrityChecksum = list.VerifyIntegrityChecksum,
            UseDeltaPatching = false,
            EnforceMinimumPlayerVersionBeforeUpdate = list.EnforceMinimumPlayerVersionBeforeUpdate,
            ForceQuitGameIfOlderVersion = list.ForceQuitGameIfOlderVersion,
            EnforcedMinimumVersion = list.EnforcedMinimumVersion,
            Bundles = entries,
        };
        ReleaseFolder.WriteManifest(output, manifestName, manifest, signer);
        return (manifest, rows);
    }

    /// <summary>
    /// The release time when neither the command line nor the list gives one: the newest change
    /// among the source's files, to the second. Stable while the source is unchanged; a clean
    /// clone gets the clone's time, which is why releases meant to be rebuilt give a time.
    /// </summary>
    public static DateTime SourceTime(BundleSource source)
    {
        var newest = File.GetLastWriteTimeUtc(source.ListPath);
        foreach (var bundle in source.Bundles)
        {
            foreach (var path in bundle.ReadyFile is { } ready ? [ready] : bundle.Assets.Select(a => a.FullPath))
            {
                var time = File.GetLastWriteTimeUtc(path);
                if (time > newest)
                {
                    newest = time;
                }
            }
        }

        return new DateTime(newest.Ticks - (newest.Ticks % TimeSpan.TicksPerSecond), DateTimeKind.Utc);
    }
}
