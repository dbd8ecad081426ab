namespace Morvane.Desktop;

/// <summary>
/// The game's own published content in the work tree it was built in, for a start that names
/// no content server: content/build-releases.sh publishes into build/content, and a game built
/// beside it serves the first release from there. An installed game has no work tree above it
/// and finds nothing.
/// </summary>
public static class PublishedContent
{
    /// <summary>The folder, relative to the work tree, that content/build-releases.sh writes by default.</summary>
    public const string DefaultFolder = "build/content";

    /// <summary>What a player builds the content with, as a reader of the log types it.</summary>
    public const string BuildCommand = "content/build-releases.sh";

    /// <summary>
    /// The work tree above <paramref name="start"/> that holds the content builder, or null.
    /// </summary>
    public static string? FindWorkTree(string start)
    {
        ArgumentException.ThrowIfNullOrEmpty(start);
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, BuildCommand)) && File.Exists(Path.Combine(dir.FullName, "MorvaneRail.sln")))
            {
                return dir.FullName;
            }
        }

        return null;
    }

    /// <summary>The settings file and the first release's folder that the content build leaves in <paramref name="workTree"/>, or null when it has not run.</summary>
    public static (string SettingsFile, string Release)? In(string workTree)
    {
        ArgumentException.ThrowIfNullOrEmpty(workTree);
        var folder = Path.Combine(workTree, DefaultFolder);
        var settings = Path.Combine(folder, "settings.json");
        var release = Path.Combine(folder, "site", "release-1", "content");
        return File.Exists(settings) && Directory.Exists(release) ? (settings, release) : null;
    }
}
