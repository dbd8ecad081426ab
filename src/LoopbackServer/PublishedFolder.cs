namespace Morvane.LoopbackServer;

/// <summary>
/// The gate between a request path and the disk: a path names a file to serve only when it is a
/// file (not a folder) whose real path, with every symbolic link on the way followed, lies inside
/// the published folder's own real path. A link inside the folder that leads to another file of
/// the folder is served; a linked file or folder that leads out of it is not, whatever it holds.
/// </summary>
public sealed class PublishedFolder
{
    // As the kernel gives up on a chain of links (ELOOP); a loop of links is therefore not served.
    private const int MaxLinks = 40;

    private readonly string _realRoot;

    /// <summary>Raises when the folder does not exist.</summary>
    public PublishedFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Root = Path.GetFullPath(folder);
        if (!Directory.Exists(Root))
        {
            throw new DirectoryNotFoundException("The folder " + Root + " does not exist.");
        }

        var links = 0;
        _realRoot = RealPath(Root, ref links) ?? throw new DirectoryNotFoundException("The folder " + Root + " cannot be resolved.");
    }

    /// <summary>The folder as given, as a full path.</summary>
    public string Root { get; }

    /// <summary>
    /// The real path of the file at <paramref name="physicalPath"/> (a path under <see cref="Root"/>)
    /// when it may be served, or null when it may not.
    /// </summary>
    public string? Resolve(string physicalPath)
    {
        var links = 0;
        string? real;
        try
        {
            real = RealPath(Path.GetFullPath(physicalPath), ref links);
        }
        catch (IOException)
        {
            // A link that cannot be read, or a chain of links the system refuses to follow.
            return null;
        }

        return real is not null && real.StartsWith(_realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(real) ? real : null;
    }

    /// <summary>
    /// The path with every symbolic link in it replaced by what it leads to, one part at a time
    /// from the root, as the system resolves it when opening; null when a part is missing or the
    /// links run past <see cref="MaxLinks"/>.
    /// </summary>
    private static string? RealPath(string fullPath, ref int links)
    {
        var root = Path.GetPathRoot(fullPath)!;
        var current = root;
        foreach (var part in fullPath[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            FileSystemInfo entry = new FileInfo(next);
            if (entry.LinkTarget is not { } target)
            {
                if (!entry.Exists && !Directory.Exists(next))
                {
                    return null;
                }

                current = next;
                continue;
            }

            if (++links > MaxLinks)
            {
                return null;
            }

            // A relative target is read from the link's own folder, which is already resolved.
            var resolved = RealPath(Path.GetFullPath(target, current), ref links);
            if (resolved is null)
            {
                return null;
            }

            current = resolved;
        }

        return current;
    }
}
