/*
 * Serves locations from a local directory: the constructor insists that the root exists, and both
 * lookups map a location through PathOf and answer null for a missing file.
 */
namespace Morvane.Tools.ContentTool.Verification;

/// <summary>A release or a published layout in a folder.</summary>
internal sealed class FolderReader : IReleaseReader
{
    private readonly string _root;

    public FolderReader(string root)
    {
        _root = Path.GetFullPath(root);
        if (!Directory.Exists(_root))
        {
            throw ToolException.Usage($"{root}: no such folder.");
        }
    }

    public string Description => _root;

    public Task<long?> GetSizeAsync(string location, CancellationToken cancellationToken)
    {
        var file = new FileInfo(PathOf(location));
        return Task.FromResult(file.Exists ? file.Length : (long?)null);
    }

    public Task<Stream?> OpenReadAsync(string location, CancellationToken cancellationToken)
    {
        var path = PathOf(location);
        return Task.FromResult<Stream?>(File.Exists(path) ? File.OpenRead(path) : null);
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// Splitting on '/' lets the platform's own separator join the parts: below the root, "a/b.bin"
    /// becomes the folder a and the file b.bin.
    /// </summary>
    private string PathOf(string location) => Path.Combine([_root, .. location.Split('/')]);
}
