using Morvane.Tools.ContentTool.Releases;
using Morvane.Tools.ContentTool.Verification;

namespace Morvane.Tools.ContentTool.Publishing;

/// <summary>
/// Compares what a target serves with a release, file by file as devices would fetch them: in
/// sync, missing, different (size or SHA-1), extra (a file in a published platform's place that
/// the release does not name, when the target can list its files), and any lock file present.
/// </summary>
internal static class StatusCheck
{
    public const string InSync = "in sync";
    public const string Missing = "missing";
    public const string Different = "different";
    public const string Extra = "extra";
    public const string Locked = "lock present";

    internal sealed record FileState(string Location, string State);

    internal sealed record Report(IReadOnlyList<FileState> Files, bool CanList)
    {
        public int Count(string state) => Files.Count(f => f.State == state);

        public bool IsInSync => Files.All(f => f.State == InSync);
    }

    /// <param name="lister">Lists the target's files, for the extra ones; null when the target cannot list (a web server).</param>
    public static async Task<Report> CheckAsync(
        ReleaseFolder release,
        Backend backend,
        IReadOnlyList<string> platforms,
        IReleaseReader reader,
        IPublishTarget? lister,
        Action<string>? progress = null,
        CancellationToken cancellationToken = default)
    {
        PublishLayout.CheckPlatforms(platforms);
        var files = new List<FileState>();
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var platform in platforms)
        {
            var lockLocation = PublishLayout.LockLocation(backend, platform);
            named.Add(lockLocation);
            if (await reader.GetSizeAsync(lockLocation, cancellationToken) is not null)
            {
                files.Add(new FileState(lockLocation, Locked));
            }

            foreach (var (logicalName, path) in release.Files())
            {
                var location = PublishLayout.Location(backend, platform, logicalName);
                named.Add(location);
                await using var stream = await reader.OpenReadAsync(location, cancellationToken);
                var state = stream is null ? Missing : PublishedFile.Of(stream) == PublishedFile.Of(path) ? InSync : Different;
                files.Add(new FileState(location, state));
                progress?.Invoke(location);
            }
        }

        if (lister is not null)
        {
            var places = platforms.Select(p => PublishLayout.Location(backend, p, string.Empty)).ToList();
            foreach (var location in await lister.ListAsync(cancellationToken))
            {
                if (!named.Contains(location) && places.Any(place => location.StartsWith(place, StringComparison.Ordinal)))
                {
                    files.Add(new FileState(location, Extra));
                }
            }
        }

        return new Report(files, lister is not null);
    }
}
