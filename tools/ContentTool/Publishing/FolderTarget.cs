namespace Morvane.Tools.ContentTool.Publishing;

/// <summary>
/// A folder, typically one a web server serves. Every file is written beside its final name and
/// renamed over it, so a server that is serving the folder never sends a half-written file.
/// </summary>
internal sealed class FolderTarget : IPublishTarget
{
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
        var partial = path + ".publishing";
        try
        {
            await using (var file = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1 << 16, useAsync: true))
            {
                await content.CopyToAsync(file, cancellationToken);
            }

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

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    private string PathOf(string location) => Path.Combine([_root, .. location.Split('/')]);
}
