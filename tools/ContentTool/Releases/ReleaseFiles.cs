namespace Morvane.Tools.ContentTool.Releases;

/// <summary>
/// The names a release is made of. A release folder holds the manifest, its signature file, the
/// bundle files under their disk names and the patches in "DeltaPatches/": the layout of one
/// platform folder on an FTP server, which <c>publish</c> then lays out per backend.
/// </summary>
internal static class ReleaseFiles
{
    public const string DefaultManifestName = "bundles_manifest.json";
    public const string SignatureExtension = ".drsig";
    public const string DeltaFolder = "DeltaPatches";
    public const string LockFileName = "qel.lockfile";

    /// <summary>
    /// Whether a name can be a file directly in a device's content folder and on every backend:
    /// no folder part, no "." or "..", no control characters. Disk names and patch names come
    /// from the content source and end up as paths on servers and devices.
    /// </summary>
    public static bool IsPlainFileName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name is not "." and not ".."
        && name.IndexOfAny(['/', '\\', ':']) < 0
        && !name.Any(char.IsControl)
        && name.Trim().Length == name.Length;

    /// <summary>Names a bundle may not take because the release itself needs them.</summary>
    public static bool IsReserved(string name, string manifestName) =>
        string.Equals(name, manifestName, StringComparison.Ordinal)
        || string.Equals(name, manifestName + SignatureExtension, StringComparison.Ordinal)
        || string.Equals(name, LockFileName, StringComparison.Ordinal)
        || string.Equals(name, DeltaFolder, StringComparison.Ordinal);

    /// <summary>The logical name of a patch, as a device asks for it.</summary>
    public static string PatchLogicalName(string patchFileName) => DeltaFolder + "/" + patchFileName;
}
