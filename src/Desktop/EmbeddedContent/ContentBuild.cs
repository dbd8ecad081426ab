using System.Globalization;

namespace Morvane.Desktop.EmbeddedContent;

/// <summary>
/// The game's own content as the content build lays it out (content/build-releases.sh writes it
/// to build/content in the source tree): a settings file for the loader (the content's public
/// key, manifest and plugin names) and one published web folder per release. Found by walking up
/// from the game's own folder, so a game run from its source tree plays the content built there
/// without being told where it is.
/// </summary>
/// <param name="Root">The content build's folder.</param>
/// <param name="SettingsFile">Its loader settings, read like a --config file.</param>
/// <param name="NewestRelease">The published folder of its newest release.</param>
/// <param name="ReleaseNumber">That release's number.</param>
public sealed record ContentBuild(string Root, string SettingsFile, string NewestRelease, int ReleaseNumber)
{
    private const string ReleasePrefix = "release-";

    /// <summary>The first content build found in <paramref name="startFolder"/> or a folder above it, or null.</summary>
    public static ContentBuild? Find(string startFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(startFolder);
        for (var folder = new DirectoryInfo(startFolder); folder is not null; folder = folder.Parent)
        {
            var root = Path.Combine(folder.FullName, "build", "content");
            var settings = Path.Combine(root, "settings.json");
            var sites = Path.Combine(root, "site");
            if (!File.Exists(settings) || !Directory.Exists(sites))
            {
                continue;
            }

            var newest = Directory.GetDirectories(sites, ReleasePrefix + "*")
                .Select(site => (Folder: Path.Combine(site, "content"), Number: ReleaseNumberOf(Path.GetFileName(site))))
                .Where(release => release.Number > 0 && Directory.Exists(release.Folder))
                .OrderByDescending(release => release.Number)
                .FirstOrDefault();
            return newest.Folder is null ? null : new ContentBuild(root, settings, newest.Folder, newest.Number);
        }

        return null;
    }

    private static int ReleaseNumberOf(string siteName) =>
        int.TryParse(siteName.AsSpan(ReleasePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var number) ? number : 0;
}
