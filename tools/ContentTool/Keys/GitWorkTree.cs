namespace Morvane.Tools.ContentTool.Keys;

/// <summary>Tells whether a folder lies inside a git work tree, so a private key is not written where it could be committed.</summary>
internal static class GitWorkTree
{
    /// <summary>
    /// The root of the work tree holding <paramref name="directory"/>, or null. A ".git" folder
    /// marks an ordinary clone and a ".git" file a linked work tree or a submodule; either counts.
    /// </summary>
    public static string? FindRoot(string directory)
    {
        for (var current = new DirectoryInfo(Path.GetFullPath(directory)); current is not null; current = current.Parent)
        {
            var marker = Path.Combine(current.FullName, ".git");
            if (Directory.Exists(marker) || File.Exists(marker))
            {
                return current.FullName;
            }
        }

        return null;
    }
}
