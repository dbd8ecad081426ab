using System.Diagnostics.CodeAnalysis;
using System.Text;
using Vrt.Halvesta.Core.Log;

namespace Vrt.Halvesta.Core.Miscellaneous.Utils;

/// <summary>
/// The one gate between names that come from a server (bundle disk names, delta patch file
/// names, the manifest's name) and the file system. Local storage is flat: every file lies
/// directly in the persistent data directory, so a name is usable only when it is a plain
/// file name that stays there once resolved. Anything else could read, overwrite or delete
/// files elsewhere on the device and is refused before any file is touched. It also owns the
/// suffixes of the runtime's own working files there, so the writer, the patch chain and the
/// cleanup agree on them.
/// </summary>
public static class LocalStoragePaths
{
    /// <summary>Suffix of the file a verified write goes to before it is renamed over the final file.</summary>
    public const string TemporaryFileSuffix = ".tmp";

    /// <summary>Suffix of a downloaded delta patch, after its file name; deleted once the patch is applied.</summary>
    public const string DownloadedPatchSuffix = ".tmpdelta";

    /// <summary>Suffix of an intermediate bundle between two patches of a chain, after a new GUID's text.</summary>
    public const string PatchingIntermediateSuffix = ".tmpinc";

    /// <summary>
    /// The folder in the data directory where an update stages its files until it switches: it
    /// holds the staging record, the switch journal and, in <see cref="StagedFilesFolderName"/>,
    /// the new and patched bundles with their temporary files. No bundle may take its name.
    /// </summary>
    public const string StagingFolderName = ".staging";

    /// <summary>The folder inside the staging folder that holds the staged files, flat as local storage is.</summary>
    public const string StagedFilesFolderName = "files";

    // Refused on every platform, not only where they are invalid today: a manifest must mean
    // the same on a phone, a desktop and the build machine.
    private static readonly char[] s_forbiddenCharacters = BuildForbiddenCharacters();

    private static readonly StringComparison s_pathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    // Names that open a device instead of a file on Windows, whatever extension follows them.
    private static readonly HashSet<string> s_deviceNames = new(
        ["CON", "PRN", "AUX", "NUL", .. Numbered("COM"), .. Numbered("LPT")],
        StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// True when <paramref name="name"/> is a plain file name: not empty, not "." or "..", not
    /// rooted, without '/' or '\\', without characters that are invalid in file names, not a
    /// device name (with or without an extension) and not ending in a dot or a blank.
    /// </summary>
    public static bool IsPlainFileName([NotNullWhen(true)] string? name) =>
        !string.IsNullOrEmpty(name)
        && name != "."
        && name != ".."
        && name.IndexOfAny(s_forbiddenCharacters) < 0
        && !Path.IsPathRooted(name)
        && !name.EndsWith('.')
        && !name.EndsWith(' ')
        && !IsDeviceName(name);

    /// <summary>
    /// Resolves a server-given file name to its path in local storage. A name that is not a
    /// plain file name, or that the platform would resolve anywhere but directly inside the
    /// data directory, is refused with one error line naming it, and the answer is false.
    /// </summary>
    public static bool TryResolve(string? fileName, [NotNullWhen(true)] out string? fullPath)
    {
        fullPath = null;
        if (IsPlainFileName(fileName) && !string.Equals(fileName, StagingFolderName, StringComparison.OrdinalIgnoreCase))
        {
            var candidate = Path.Combine(RuntimeFilesUtils.GetRuntimePlatformBundlesPath(), fileName);

            // Platforms normalise some names on their own (trailing dots and blanks on Windows);
            // a name that does not survive resolution unchanged is not the name we checked.
            if (IsDirectlyInDataDirectory(candidate) && string.Equals(Path.GetFileName(Path.GetFullPath(candidate)), fileName, s_pathComparison))
            {
                fullPath = candidate;
                return true;
            }
        }

        VrtLogger.LogMessage("FileStreamHandler: Refused the file name <" + Printable(fileName) + ">: only a plain file name inside the local content folder is allowed.", VrtLogger.LogSeverity.Error);
        return false;
    }

    /// <summary>
    /// The staging path of a server-given file name: the same gate as <see cref="TryResolve"/>,
    /// in the staged files folder, which is created if needed.
    /// </summary>
    public static bool TryResolveStaged(string? fileName, [NotNullWhen(true)] out string? fullPath)
    {
        fullPath = null;
        if (!TryResolve(fileName, out _))
        {
            return false;
        }

        fullPath = Path.Combine(Directory.CreateDirectory(StagedFilesDirectory()).FullName, fileName!);
        return true;
    }

    /// <summary>The staging folder in the data directory.</summary>
    public static string StagingDirectory() => Path.Combine(DataDirectory(), StagingFolderName);

    /// <summary>The folder of the staged files in the staging folder.</summary>
    public static string StagedFilesDirectory() => Path.Combine(StagingDirectory(), StagedFilesFolderName);

    /// <summary>True for a file directly in the data directory or directly in the staged files folder: the two places the runtime writes and deletes.</summary>
    public static bool IsInLocalStorage([NotNullWhen(true)] string? path) =>
        IsDirectlyInDataDirectory(path) || IsDirectlyIn(path, StagedFilesDirectory());

    /// <summary>True when <paramref name="path"/>, once made absolute, names an entry directly in the data directory.</summary>
    public static bool IsDirectlyInDataDirectory([NotNullWhen(true)] string? path) => IsDirectlyIn(path, DataDirectory());

    private static bool IsDirectlyIn([NotNullWhen(true)] string? path, string folder)
    {
        if (string.IsNullOrEmpty(path) || path.IndexOf('\0') >= 0)
        {
            return false;
        }

        var full = Path.GetFullPath(path);
        var parent = Path.GetDirectoryName(full);
        var name = Path.GetFileName(full);
        if (parent is null || !IsPlainFileName(name))
        {
            return false;
        }

        return string.Equals(Path.TrimEndingDirectorySeparator(parent), folder, s_pathComparison);
    }

    /// <summary>A name as it may be shown in a log line: control characters are escaped so a hostile name cannot forge lines.</summary>
    internal static string Printable(string? name)
    {
        if (name is null)
        {
            return string.Empty;
        }

        var text = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            if (char.IsControl(c))
            {
                text.Append("\\u").Append(((int)c).ToString("x4"));
            }
            else
            {
                text.Append(c);
            }
        }

        return text.ToString();
    }

    private static bool IsDeviceName(string name)
    {
        var stem = name.AsSpan();
        var dot = stem.IndexOf('.');
        if (dot >= 0)
        {
            stem = stem[..dot];
        }

        // "NUL .txt" opens the device too: blanks before the extension are dropped.
        return s_deviceNames.GetAlternateLookup<ReadOnlySpan<char>>().Contains(stem.TrimEnd(' '));
    }

    private static IEnumerable<string> Numbered(string prefix) =>
        "0123456789\u00b9\u00b2\u00b3".Select(digit => prefix + digit);

    private static string DataDirectory() =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(RuntimeFilesUtils.GetRuntimePlatformBundlesPath()));

    private static char[] BuildForbiddenCharacters()
    {
        var set = new HashSet<char>(Path.GetInvalidFileNameChars()) { '/', '\\', '<', '>', ':', '"', '|', '?', '*' };
        for (var c = '\0'; c < ' '; c++)
        {
            set.Add(c);
        }

        return set.ToArray();
    }
}
