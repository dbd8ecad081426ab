using Vrt.Halvesta.Core;
using Vrt.Halvesta.Core.Miscellaneous.Utils;

namespace Morvane.Tools.ContentTool.Releases;

/// <summary>
/// The names a release is made of. A release folder holds the manifest, its signature file, the
/// bundle files under their disk names and the patches in "DeltaPatches/": the layout of one
/// platform folder on an FTP server, which <c>publish</c> then lays out per backend.
/// </summary>
internal static class ReleaseFiles
{
    public const string DefaultManifestName = "bundles.json";
    public const string SignatureExtension = "." + FileSystemAndStreamsUtils.SIGNATURE_FILE_EXTENSION;
    public const string LockFileName = FileSystemAndStreamsUtils.UPLOAD_LOCK_FILENAME;

    /// <summary>The folder devices fetch patches from, the runtime's own name for it.</summary>
    public static readonly string DeltaFolder = QelConfigAPI.OCTO_DELTAS_FOLDER_NAME;

    /// <summary>
    /// Whether a name can be a file directly in a device's content folder and on every backend.
    /// Disk names and patch names come from the content source and end up as paths on servers and
    /// devices, so the tool holds them to the rule devices apply, plus no blanks at either end,
    /// which no file system shows.
    /// </summary>
    public static bool IsPlainFileName(string? name) =>
        LocalStoragePaths.IsPlainFileName(name) && name.Trim().Length == name.Length;

    /// <summary>Names a bundle may not take because the release itself needs them.</summary>
    public static bool IsReserved(string name, string manifestName) =>
        string.Equals(name, manifestName, StringComparison.Ordinal)
        || string.Equals(name, manifestName + SignatureExtension, StringComparison.Ordinal)
        || string.Equals(name, LockFileName, StringComparison.Ordinal)
        || string.Equals(name, DeltaFolder, StringComparison.Ordinal);

    /// <summary>The logical name of a patch, as a device asks for it.</summary>
    public static string PatchLogicalName(string patchFileName) => DeltaFolder + "/" + patchFileName;
}
