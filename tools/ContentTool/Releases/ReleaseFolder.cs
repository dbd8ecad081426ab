using System.Text;
using Morvane.Tools.ContentTool.Signing;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;

namespace Morvane.Tools.ContentTool.Releases;

/// <summary>
/// A release on the publisher's disk: the manifest exactly as signed, its ".drsig" file, the
/// bundle files (the base of a bundle whose chain is not empty) and "DeltaPatches/". Opening one
/// parses the manifest and checks that its names are plain file names; it does not verify
/// signatures (that is <c>verify</c>'s job).
/// </summary>
internal sealed class ReleaseFolder
{
    private ReleaseFolder(string path, string manifestName, byte[] manifestBytes, AssetBundlesInfo manifest, string prefix)
    {
        FolderPath = path;
        ManifestName = manifestName;
        ManifestBytes = manifestBytes;
        Manifest = manifest;
        _prefix = prefix;
    }

    /// <summary>What a flat published layout puts before every name ("LinuxPlayer_"); empty in a release folder.</summary>
    private readonly string _prefix;

    public string FolderPath { get; }

    public string ManifestName { get; }

    public byte[] ManifestBytes { get; }

    public AssetBundlesInfo Manifest { get; }

    public IEnumerable<BundleInfo> Bundles => Manifest.Bundles ?? [];

    /// <summary>
    /// A release folder, or a folder as publish laid it out (one platform's files are read: a
    /// platform folder of the Ftp layout, or the platform-prefixed names of the Http and Bucket one).
    /// </summary>
    public static ReleaseFolder Open(string path, string manifestName)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        if (File.Exists(Path.Combine(full, manifestName)))
        {
            return Open(full, manifestName, string.Empty);
        }

        foreach (var platform in Publishing.PublishLayout.PlatformNames)
        {
            if (File.Exists(Path.Combine(full, platform, manifestName)))
            {
                return Open(Path.Combine(full, platform), manifestName, string.Empty);
            }

            var flat = Publishing.PublishLayout.Location(Publishing.Backend.Http, platform, string.Empty);
            if (File.Exists(Path.Combine(full, flat + manifestName)))
            {
                return Open(full, manifestName, flat);
            }
        }

        throw ToolException.Usage($"{path}: no release there (no {manifestName}, neither as a release folder nor as a published folder of any platform).");
    }

    private static ReleaseFolder Open(string full, string manifestName, string prefix)
    {
        var manifestPath = Path.Combine(full, prefix + manifestName);

        var bytes = File.ReadAllBytes(manifestPath);
        AssetBundlesInfo? manifest;
        try
        {
            manifest = ManifestJson.FromUtf8(bytes);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new ToolException($"{manifestPath}: not a bundles manifest ({e.Message}).");
        }

        if (manifest?.Bundles is null)
        {
            throw new ToolException($"{manifestPath}: not a bundles manifest (no bundle list).");
        }

        foreach (var bundle in manifest.Bundles)
        {
            if (!ReleaseFiles.IsPlainFileName(bundle?.DiskName))
            {
                throw new ToolException($"{manifestPath}: bundle '{bundle?.DiskName}': the disk name is not a plain file name.");
            }

            foreach (var patch in bundle!.PatchData?.DeltaPatches ?? [])
            {
                if (!ReleaseFiles.IsPlainFileName(patch?.FileName))
                {
                    throw new ToolException($"{manifestPath}: bundle '{bundle.DiskName}': patch '{patch?.FileName}' is not a plain file name.");
                }
            }
        }

        return new ReleaseFolder(full, manifestName, bytes, manifest, prefix);
    }

    public string SignaturePath => Path.Combine(FolderPath, _prefix + ManifestName + ReleaseFiles.SignatureExtension);

    /// <summary>Whether the manifest's signature file verifies with a public key; false when it is missing or malformed.</summary>
    public bool IsSignedBy(string publicKeyXml)
    {
        if (!File.Exists(SignaturePath))
        {
            return false;
        }

        try
        {
            return Vrt.Halvesta.Core.Cryptography.DigitalSigning.IsDataAuthentic(ManifestBytes, File.ReadAllBytes(SignaturePath), publicKeyXml, isRawData: true);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    public string BundlePath(string diskName) => Path.Combine(FolderPath, _prefix + diskName);

    public string PatchPath(string patchFileName) => _prefix.Length == 0
        ? Path.Combine(FolderPath, ReleaseFiles.DeltaFolder, patchFileName)
        : Path.Combine(FolderPath, Publishing.PublishLayout.Location(Publishing.Backend.Http, _prefix[..^1], ReleaseFiles.PatchLogicalName(patchFileName)));

    /// <summary>Whether a bundle's file on the server is its base with a chain to apply, rather than the bundle itself.</summary>
    public static bool HasChain(AssetBundlesInfo manifest, BundleInfo bundle) =>
        manifest.UseDeltaPatching && bundle.PatchData?.DeltaPatches is { Count: > 0 };

    /// <summary>
    /// Every file of the release by the logical name a device asks for, with its path here:
    /// bundles and patches first, the signature and the manifest last, the order publishing keeps.
    /// </summary>
    public IReadOnlyList<(string LogicalName, string Path)> Files()
    {
        var files = new List<(string, string)>();
        foreach (var bundle in Bundles)
        {
            files.Add((bundle.DiskName!, BundlePath(bundle.DiskName!)));
        }

        foreach (var bundle in Bundles.Where(b => HasChain(Manifest, b)))
        {
            foreach (var patch in bundle.PatchData!.DeltaPatches!)
            {
                files.Add((ReleaseFiles.PatchLogicalName(patch.FileName!), PatchPath(patch.FileName!)));
            }
        }

        files.Add((ManifestName + ReleaseFiles.SignatureExtension, SignaturePath));
        files.Add((ManifestName, Path.Combine(FolderPath, _prefix + ManifestName)));
        return files;
    }

    /// <summary>
    /// Writes the manifest in the runtime's own JSON form and the signature of exactly those
    /// bytes beside it. The signature file holds the Base64 text alone.
    /// </summary>
    public static void WriteManifest(string folder, string manifestName, AssetBundlesInfo manifest, ReleaseSigner signer)
    {
        var bytes = ManifestJson.ToUtf8(manifest);
        File.WriteAllBytes(Path.Combine(folder, manifestName), bytes);
        File.WriteAllText(Path.Combine(folder, manifestName + ReleaseFiles.SignatureExtension), signer.SignData(bytes), Encoding.ASCII);
    }

    /// <summary>A folder to write a release into: new or empty, so two releases never mix.</summary>
    public static string PrepareOutput(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full) && Directory.EnumerateFileSystemEntries(full).Any())
        {
            throw ToolException.Usage($"{path}: the output folder is not empty; give a new or empty folder.");
        }

        Directory.CreateDirectory(full);
        return full;
    }

    /// <summary>
    /// Empties an output folder after a failed build, so no half-made release is mistaken for a
    /// whole one and the same command can simply run again. It was new or empty before.
    /// </summary>
    public static void Discard(string output)
    {
        foreach (var file in Directory.EnumerateFiles(output))
        {
            File.Delete(file);
        }

        foreach (var folder in Directory.EnumerateDirectories(output))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The entry of a bundle whose file is its own base: no chain yet, so a later release can start one from it.</summary>
    public static BundleInfo EntryFor(string diskName, string humanReadableName, BundleType type, string[] dependencies, FileDigest digest, ReleaseSigner signer)
    {
        var signature = signer.SignSha256(digest.Sha256);
        return new BundleInfo
        {
            DiskName = diskName,
            HumanReadableName = humanReadableName,
            ContentHash = digest.ContentHash,
            DigitalSignatureBase64 = signature,
            ErrorDetectionChecksum = digest.ChecksumBase64,
            Type = type,
            Size = digest.Size,
            DependentBundles = dependencies,
            PatchData = new PatchData
            {
                BaseBundleContentHash = digest.ContentHash,
                BaseBundleDigitalSignatureBase64 = signature,
                BaseBundleErrorDetectionChecksum = digest.ChecksumBase64,
                DeltaPatches = [],
            },
        };
    }
}
