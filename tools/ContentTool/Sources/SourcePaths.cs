namespace Morvane.Tools.ContentTool.Sources;

/// <summary>
/// Paths of a content source with every symbolic link on the way followed, so "inside the source
/// folder" means where the bytes really are, not where a link appears to be.
/// </summary>
internal static class SourcePaths
{
    /// <summary>As many links as the system itself follows on one path before it calls it a loop.</summary>
    private const int MaxLinks = 40;

    /// <summary>
    /// The absolute path with every link resolved, component by component. A path whose last parts
    /// do not exist keeps them as they are; a chain of more than 40 links is a loop.
    /// </summary>
    public static string Resolve(string path)
    {
        var pending = new Stack<string>(Components(Path.GetFullPath(path)).Reverse());
        var resolved = Path.GetPathRoot(Path.GetFullPath(path))!;
        var links = 0;
        while (pending.TryPop(out var part))
        {
            if (part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                resolved = Path.GetDirectoryName(resolved) ?? resolved;
                continue;
            }

            var candidate = Path.Combine(resolved, part);
            var target = new FileInfo(candidate).LinkTarget;
            if (target is null)
            {
                resolved = candidate;
                continue;
            }

            if (++links > MaxLinks)
            {
                throw new LinkLoopException(path);
            }

            if (Path.IsPathRooted(target))
            {
                resolved = Path.GetPathRoot(target)!;
            }

            foreach (var targetPart in Components(target).Reverse())
            {
                pending.Push(targetPart);
            }
        }

        return resolved;
    }

    public static bool IsInside(string path, string folder)
    {
        var prefix = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, StringComparison.Ordinal) || string.Equals(path, folder, StringComparison.Ordinal);
    }

    private static IEnumerable<string> Components(string path) =>
        path.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);

    internal sealed class LinkLoopException(string path) : IOException($"{path}: a symbolic link loop.");
}
