using System.Reflection;

namespace Morvane.Platform.Assets;

/// <summary>A place assets are read from by path ("images/splash.png").</summary>
public interface IAssetSource
{
    /// <summary>Opens the file at the path, or answers null when this source does not have it.</summary>
    Stream? TryOpen(string path);
}

/// <summary>Assets in a folder on disk; paths may not leave the folder.</summary>
public sealed class FolderAssetSource(string root) : IAssetSource
{
    private readonly string _root = Path.GetFullPath(root);

    public Stream? TryOpen(string path)
    {
        var full = Path.GetFullPath(Path.Combine(_root, path));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            return null;
        }

        return File.OpenRead(full);
    }
}

/// <summary>Assets embedded in an assembly under logical names "prefix/path".</summary>
public sealed class EmbeddedAssetSource(Assembly assembly, string prefix) : IAssetSource
{
    public Stream? TryOpen(string path) => assembly.GetManifestResourceStream(prefix + "/" + path.Replace('\\', '/'));
}
