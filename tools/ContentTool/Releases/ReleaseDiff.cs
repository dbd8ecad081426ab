using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Morvane.Tools.ContentTool.Releases;

/// <summary>
/// What changes between two releases, bundle by bundle, and what a device holding the first
/// downloads to reach the second: the patches of the second's chain after the state it holds,
/// or, when the chain does not pass through that state, the base and the whole chain.
/// </summary>
internal static class ReleaseDiff
{
    internal enum Change
    {
        Added,
        Removed,
        Changed,
        Unchanged,
    }

    /// <param name="Download">Bytes a device on the first release fetches for this bundle.</param>
    /// <param name="Patches">How many of those are patches; 0 when it fetches the bundle whole or nothing.</param>
    internal sealed record Row(string Bundle, Change Change, long? SizeBefore, long? SizeAfter, long Download, int Patches);

    public static IReadOnlyList<Row> Compare(ReleaseFolder first, ReleaseFolder second)
    {
        var before = first.Bundles.ToDictionary(b => b.DiskName!, StringComparer.Ordinal);
        var after = second.Bundles.ToDictionary(b => b.DiskName!, StringComparer.Ordinal);
        var rows = new List<Row>();
        foreach (var name in before.Keys.Union(after.Keys).Order(StringComparer.Ordinal))
        {
            before.TryGetValue(name, out var old);
            after.TryGetValue(name, out var now);
            if (now is null)
            {
                rows.Add(new Row(name, Change.Removed, old!.Size, null, 0, 0));
                continue;
            }

            if (old is null)
            {
                rows.Add(new Row(name, Change.Added, null, now.Size, WholeDownload(second, now), 0));
                continue;
            }

            if (string.Equals(old.ContentHash, now.ContentHash, StringComparison.Ordinal))
            {
                rows.Add(new Row(name, Change.Unchanged, old.Size, now.Size, 0, 0));
                continue;
            }

            var remaining = PatchesAfter(second, now, old.ContentHash);
            rows.Add(remaining is null
                ? new Row(name, Change.Changed, old.Size, now.Size, WholeDownload(second, now), 0)
                : new Row(name, Change.Changed, old.Size, now.Size, remaining.Sum(p => p.Size), remaining.Count));
        }

        return rows;
    }

    /// <summary>The patches of the chain that follow the state with <paramref name="contentHash"/>, or null when the chain does not pass through it.</summary>
    private static List<BundleDeltaPatch>? PatchesAfter(ReleaseFolder release, BundleInfo bundle, string? contentHash)
    {
        if (!ReleaseFolder.HasChain(release.Manifest, bundle))
        {
            return null;
        }

        var chain = bundle.PatchData!.DeltaPatches!;
        if (string.Equals(bundle.PatchData.BaseBundleContentHash, contentHash, StringComparison.Ordinal))
        {
            return chain;
        }

        var at = chain.FindIndex(p => string.Equals(p.BundleContentHash, contentHash, StringComparison.Ordinal));
        return at < 0 ? null : chain.Skip(at + 1).ToList();
    }

    private static long WholeDownload(ReleaseFolder release, BundleInfo bundle)
    {
        if (!ReleaseFolder.HasChain(release.Manifest, bundle))
        {
            return bundle.Size;
        }

        var file = new FileInfo(release.BundlePath(bundle.DiskName!));
        return (file.Exists ? file.Length : bundle.Size) + bundle.PatchData!.DeltaPatches!.Sum(p => p.Size);
    }
}
