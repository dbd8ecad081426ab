using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Vrt.Halvesta.Core.Miscellaneous.Utils;

public static partial class FileSystemAndStreamsUtils
{
    /// <summary>
    /// Writes a manifest to local storage in its JSON form, replacing the previous file as a
    /// whole. The new text goes to a temporary file that is then renamed over the old one, so a
    /// crash or a full disk mid-write leaves the previous manifest readable instead of a torn one:
    /// the manifest is the only record of what is installed and of an update to resume.
    /// </summary>
    public static void WriteManifestToLocalStorage(AssetBundlesInfo manifest, string manifestFileName)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        if (string.IsNullOrEmpty(manifestFileName))
        {
            throw new ArgumentNullException(nameof(manifestFileName));
        }

        var json = ManifestJson.ToUtf8(manifest);
        if (json.Length == 0)
        {
            throw new InvalidOperationException("FileStreamHandler: Failed to obtain manifest JSON data.");
        }

        var path = GetCreatePathForLocalRuntimeFile(manifestFileName)
            ?? throw new ArgumentException("FileStreamHandler: The manifest file name is not a plain file name. Can not write the manifest.", nameof(manifestFileName));
        var temporaryPath = path + LocalStoragePaths.TemporaryFileSuffix;
        try
        {
            using (var file = new FileStream(temporaryPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(json);
                file.Flush(flushToDisk: true);
            }

            ReplaceFile(temporaryPath, path);
        }
        catch
        {
            // The error goes on to the caller; only the half-made copy is removed here.
            if (File.Exists(temporaryPath))
            {
                TryDeleteFile(temporaryPath);
            }

            throw;
        }
    }
}
