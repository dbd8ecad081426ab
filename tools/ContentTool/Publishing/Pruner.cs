using Morvane.Tools.ContentTool.Releases;
using Morvane.Tools.ContentTool.Verification;
using Vrt.Halvesta.Core.Miscellaneous.Utils;

namespace Morvane.Tools.ContentTool.Publishing;

/// <summary>
/// Finds the files on a target that no release there names any more: patches of a chain that a
/// new base replaced, bases of bundles that left the release, files a killed publish left under a
/// temporary name. Only the places of platforms whose manifest is on the target are looked at,
/// since a platform without one may be another publisher's; a platform under an upload lock is
/// refused, because its manifest is about to change.
/// </summary>
internal static class Pruner
{
    public static async Task<IReadOnlyList<string>> PlanAsync(
        IPublishTarget target,
        IReleaseReader reader,
        Backend backend,
        string manifestName,
        CancellationToken cancellationToken = default)
    {
        var kept = new HashSet<string>(StringComparer.Ordinal);
        var prefixes = new List<string>();
        foreach (var platform in PublishLayout.PlatformNames)
        {
            var manifestLocation = PublishLayout.Location(backend, platform, manifestName);
            await using var stream = await reader.OpenReadAsync(manifestLocation, cancellationToken);
            if (stream is null)
            {
                continue;
            }

            if (await reader.GetSizeAsync(PublishLayout.LockLocation(backend, platform), cancellationToken) is not null)
            {
                throw new ToolException($"prune: {target.Description}: {PublishLayout.LockLocation(backend, platform)} is present, so a publish is under way or failed; finish it first, nothing was removed.");
            }

            using var copy = new MemoryStream();
            await stream.CopyToAsync(copy, cancellationToken);
            var manifest = ManifestJson.FromUtf8(copy.ToArray())
                ?? throw new ToolException($"prune: {target.Description}: {manifestLocation} is not a bundles manifest; nothing was removed.");
            prefixes.Add(PublishLayout.Location(backend, platform, string.Empty));
            kept.Add(manifestLocation);
            kept.Add(PublishLayout.Location(backend, platform, manifestName + ReleaseFiles.SignatureExtension));
            foreach (var bundle in manifest.Bundles ?? [])
            {
                kept.Add(PublishLayout.Location(backend, platform, bundle.DiskName ?? string.Empty));
                foreach (var patch in ReleaseFolder.HasChain(manifest, bundle) ? bundle.PatchData!.DeltaPatches! : [])
                {
                    kept.Add(PublishLayout.Location(backend, platform, ReleaseFiles.PatchLogicalName(patch.FileName ?? string.Empty)));
                }
            }
        }

        return (await target.ListAsync(cancellationToken))
            .Where(location => prefixes.Any(prefix => location.StartsWith(prefix, StringComparison.Ordinal)) && !kept.Contains(location))
            .ToList();
    }

    public static async Task RemoveAsync(IPublishTarget target, IReadOnlyList<string> locations, Action<string>? progress, CancellationToken cancellationToken)
    {
        var removed = 0;
        foreach (var location in locations)
        {
            if (cancellationToken.IsCancellationRequested)
            {
                throw ToolException.Interrupted($"prune: {target.Description}: interrupted after removing {removed} of {locations.Count} files; the rest stay, and no release needs them. Prune again to finish.");
            }

            await target.DeleteFileAsync(location, cancellationToken);
            removed++;
            progress?.Invoke(location);
        }
    }
}
