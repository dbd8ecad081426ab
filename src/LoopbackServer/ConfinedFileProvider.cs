using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Morvane.LoopbackServer;

/// <summary>
/// The published folder's files as the static file middleware sees them: only those the
/// <see cref="PublishedFolder"/> gate lets through exist, and no folder can be listed or watched.
/// </summary>
internal sealed class ConfinedFileProvider(PublishedFolder folder) : IFileProvider, IDisposable
{
    private readonly PhysicalFileProvider _files = new(folder.Root);

    public IFileInfo GetFileInfo(string subpath)
    {
        var file = _files.GetFileInfo(subpath);

        // The file is described by its real path, so a link inside the folder is answered with
        // its target's length and bytes rather than the link's own.
        return file.Exists && !file.IsDirectory && file.PhysicalPath is { } path && folder.Resolve(path) is { } real
            ? new PhysicalFileInfo(new FileInfo(real))
            : new NotFoundFileInfo(subpath);
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    public void Dispose() => _files.Dispose();
}
