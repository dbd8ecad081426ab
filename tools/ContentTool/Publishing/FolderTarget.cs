namespace Morvane.Tools.ContentTool.Publishing;

/// <summary>
/// A folder, typically one a web server serves. Every file is written beside its final name and
/// renamed over it, so a server that is serving the folder never sends a half-written file, and a
/// publish killed half-way leaves only a stray ".publishing" file that the next publish replaces.
/// </summary>
internal sealed class FolderTarget : IPublishTarget
{
    public const string PartialExtension = ".publishing";

    private readonly string _root;

    public FolderTarget(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        _root = Path.GetFullPath(root);
        Directory.CreateDirectory(_root);
    }

    public string Description => _root;

    public async Task WriteFileAsync(string location, Stream content, CancellationToken cancellationToken)
    {
        var path = PathOf(location);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var partial = path + PartialExtension;
        try
        {
            await using (var file = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1 << 16, useAsync: true))
            {
                await content.CopyToAsync(file, cancellationToken);
            }

            cancellationToken.ThrowIfCancellationRequested();
            File.Move(partial, path, overwrite: true);
        }
        catch
        {
            File.Delete(partial);
            throw;
        }
    }

    public Task DeleteFileAsync(string location, CancellationToken cancellationToken)
    {
        File.Delete(PathOf(location));
        return Task.CompletedTask;
    }

    public Task<PublishedFile?> GetFileAsync(string location, CancellationToken cancellationToken)
    {
        // A local file is cheap to read again, and reading it is the only way to be sure.
        var path = PathOf(location);
        return Task.FromResult(File.Exists(path) ? PublishedFile.Of(path) : null);
    }

    public Task<IReadOnlyList<string>> ListAsync(CancellationToken cancellationToken) =>
        Task.FromResult<IReadOnlyList<string>>(Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(_root, path).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .ToList());

    public Task SaveIndexAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    private string PathOf(string location) => Path.Combine([_root, .. location.Split('/')]);
}
