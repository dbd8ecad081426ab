using System.Text;
using Morvane.Tools.ContentTool.Releases;

namespace Morvane.Tools.ContentTool.Publishing;

/// <summary>
/// Lays a release out on a target for a backend and platform names. The order is what keeps
/// devices safe: first the lock file of every platform (devices check it before they start and
/// before every bundle), then bundles and patches, then the manifest's signature and the manifest,
/// and only when all of that is written are the locks removed. A failure anywhere leaves the locks
/// where they are, so no device patches from a half-written release, and says so. A file the
/// target already holds with the same size and SHA-1 is not sent again.
/// </summary>
internal static class Publisher
{
    /// <summary>
    /// The lock's content. A web server's lock counts only when it has a length, so it is never
    /// empty; what it says is for the people looking at the server.
    /// </summary>
    internal static readonly byte[] LockContent = Encoding.ASCII.GetBytes("upload in progress\n");

    /// <summary>One file of the release at its place on the target, and whether the target already holds it.</summary>
    internal sealed record Step(string Location, string Path, bool Unchanged);

    /// <summary>What a publish did: the locations sent, in order, and those left as they were.</summary>
    internal sealed record Outcome(IReadOnlyList<string> Sent, IReadOnlyList<string> Unchanged);

    /// <summary>Every file of the release for every platform, in publishing order, compared with what the target holds.</summary>
    public static async Task<IReadOnlyList<Step>> PlanAsync(
        ReleaseFolder release,
        Backend backend,
        IReadOnlyList<string> platforms,
        IPublishTarget target,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(release);
        ArgumentNullException.ThrowIfNull(target);
        PublishLayout.CheckPlatforms(platforms);

        var files = release.Files();
        var missing = files.FirstOrDefault(f => !File.Exists(f.Path));
        if (missing.Path is not null)
        {
            throw new ToolException($"publish: {missing.Path} is missing from the release; nothing was published.");
        }

        var digests = new Dictionary<string, PublishedFile>(StringComparer.Ordinal);
        var steps = new List<Step>();
        foreach (var platform in platforms)
        {
            foreach (var (logicalName, path) in files)
            {
                cancellationToken.ThrowIfCancellationRequested();
                if (!digests.TryGetValue(path, out var digest))
                {
                    digest = PublishedFile.Of(path);
                    digests[path] = digest;
                }

                var location = PublishLayout.Location(backend, platform, logicalName);
                var there = await target.GetFileAsync(location, cancellationToken);
                steps.Add(new Step(location, path, digest == there));
            }
        }

        return steps;
    }

    public static async Task<Outcome> PublishAsync(
        ReleaseFolder release,
        Backend backend,
        IReadOnlyList<string> platforms,
        IPublishTarget target,
        Action<string>? progress = null,
        CancellationToken cancellationToken = default)
    {
        var plan = await PlanAsync(release, backend, platforms, target, cancellationToken);
        var unchanged = plan.Where(s => s.Unchanged).Select(s => s.Location).ToList();
        var toSend = plan.Where(s => !s.Unchanged).ToList();
        if (toSend.Count == 0)
        {
            // Devices already see exactly this release; a lock now would only hold them up.
            return new Outcome([], unchanged);
        }

        var locks = platforms.Select(p => PublishLayout.LockLocation(backend, p)).ToList();
        var locksWritten = 0;
        foreach (var location in locks)
        {
            await WriteAsync(target, location, () => new MemoryStream(LockContent, writable: false), [], locked: locksWritten > 0, unchanged.Count, cancellationToken);
            locksWritten++;
        }

        var sent = new List<string>();
        foreach (var step in toSend)
        {
            await WriteAsync(target, step.Location, () => File.OpenRead(step.Path), sent, locked: true, unchanged.Count, cancellationToken);
            progress?.Invoke(step.Location);
        }

        try
        {
            await target.SaveIndexAsync(cancellationToken);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw Failure(target, "the publish index", e.Message, e);
        }

        foreach (var location in locks)
        {
            try
            {
                await target.DeleteFileAsync(location, cancellationToken);
            }
            catch (OperationCanceledException e) when (cancellationToken.IsCancellationRequested)
            {
                throw ToolException.Interrupted($"publish: {target.Description}: interrupted while removing the lock files; every file of the release is in place, but the lock file {location} stays, so devices keep the release they have; publish again to finish.", e);
            }
            catch (Exception e)
            {
                // A time limit of the network is a failure like any other, not an interruption.
                throw Failure(target, location, "the lock file could not be removed: " + e.Message, e);
            }
        }

        return new Outcome(sent, unchanged);
    }

    private static async Task WriteAsync(IPublishTarget target, string location, Func<Stream> open, List<string> sent, bool locked, int unchanged, CancellationToken cancellationToken)
    {
        try
        {
            await using var content = open();
            await target.WriteFileAsync(location, content, cancellationToken);
        }
        catch (OperationCanceledException e) when (locked && cancellationToken.IsCancellationRequested)
        {
            // Stopping half-way is safe only because the locks stay; whoever stopped it must know.
            var done = sent.Count == 0 ? "no file of the release was sent yet" : $"sent: {string.Join(", ", sent)}";
            throw ToolException.Interrupted(
                $"publish: {target.Description}: interrupted before {location} was in place; {done}; {unchanged} unchanged were not sent. The lock file stays in place, so devices keep the release they have; publish again to finish it.",
                e);
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
        {
            throw locked
                ? Failure(target, location, e.Message, e)
                : new ToolException($"publish: {target.Description}: the lock file {location} could not be written ({e.Message}); nothing was published.", ToolException.FailureExitCode, e);
        }

        sent.Add(location);
    }

    private static ToolException Failure(IPublishTarget target, string location, string reason, Exception? cause) =>
        new($"publish: {target.Description}: failed at {location}: {reason}. The lock file stays in place, so devices do not update from this half-written release; publish again to finish it.", ToolException.FailureExitCode, cause);
}
