using System.Text;
using Morvane.Tools.ContentTool.Releases;

namespace Morvane.Tools.ContentTool.Publishing;

/// <summary>
/// Lays a release out on a target for a backend and platform names. The order is what keeps
/// devices safe: first the lock file of every platform (devices check it before they start and
/// before every bundle), then bundles and patches, then the manifest's signature and the manifest,
/// and only when all of that is written are the locks removed. A failure anywhere leaves the locks
/// where they are, so no device patches from a half-written release, and says so.
/// </summary>
internal static class Publisher
{
    /// <summary>
    /// The lock's content. A web server's lock counts only when it has a length, so it is never
    /// empty; what it says is for the people looking at the server.
    /// </summary>
    internal static readonly byte[] LockContent = Encoding.ASCII.GetBytes("upload in progress\n");

    /// <returns>The locations written, in order.</returns>
    public static async Task<IReadOnlyList<string>> PublishAsync(
        ReleaseFolder release,
        Backend backend,
        IReadOnlyList<string> platforms,
        IPublishTarget target,
        Action<string>? progress = null,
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

        var written = new List<string>();
        var locks = platforms.Select(p => PublishLayout.LockLocation(backend, p)).ToList();
        foreach (var location in locks)
        {
            await WriteAsync(target, location, () => new MemoryStream(LockContent, writable: false), written, locked: written.Count > 0, cancellationToken);
        }

        foreach (var platform in platforms)
        {
            foreach (var (logicalName, path) in files)
            {
                var location = PublishLayout.Location(backend, platform, logicalName);
                await WriteAsync(target, location, () => File.OpenRead(path), written, locked: true, cancellationToken);
                progress?.Invoke(location);
            }
        }

        foreach (var location in locks)
        {
            try
            {
                await target.DeleteFileAsync(location, cancellationToken);
            }
            catch (OperationCanceledException e)
            {
                throw ToolException.Interrupted($"publish: {target.Description}: interrupted while removing the lock files; every file of the release is in place, but the lock file {location} stays, so devices keep the release they have; publish again to finish.", e);
            }
            catch (Exception e)
            {
                throw Failure(target, location, "the lock file could not be removed: " + e.Message, e);
            }
        }

        return written;
    }

    private static async Task WriteAsync(IPublishTarget target, string location, Func<Stream> open, List<string> written, bool locked, CancellationToken cancellationToken)
    {
        try
        {
            await using var content = open();
            await target.WriteFileAsync(location, content, cancellationToken);
        }
        catch (OperationCanceledException e) when (locked)
        {
            // Stopping half-way is safe only because the locks stay; whoever stopped it must know.
            throw ToolException.Interrupted(
                $"publish: {target.Description}: interrupted before {location} was in place; done: {string.Join(", ", written)}. The lock file stays in place, so devices keep the release they have; publish again to finish it.",
                e);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw locked
                ? Failure(target, location, e.Message, e)
                : new ToolException($"publish: {target.Description}: the lock file {location} could not be written ({e.Message}); nothing was published.", ToolException.FailureExitCode, e);
        }

        written.Add(location);
    }

    private static ToolException Failure(IPublishTarget target, string location, string reason, Exception? cause) =>
        new($"publish: {target.Description}: failed at {location}: {reason}. The lock file stays in place, so devices do not update from this half-written release; publish again to finish it.", ToolException.FailureExitCode, cause);
}
