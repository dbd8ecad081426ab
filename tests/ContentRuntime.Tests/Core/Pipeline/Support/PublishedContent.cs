using System.Security.Cryptography;
using System.Text;
using Vrt.Halvesta.Core.Miscellaneous;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Tests.Storage;

namespace Vrt.Halvesta.Tests.Core.Pipeline.Support;

/// <summary>
/// One release as the publishing side makes it: bundles of random bytes, delta chains made with
/// our engine, the manifest signed with the test key and its ".drsig". Written to a folder in
/// the flat layout (HTTP, bucket) or the per-platform folder layout (FTP).
/// </summary>
public sealed class PublishedContent
{
    public const string ManifestName = "bundles.json";

    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public PublishedContent(string lastModified = "02/01/2026 10:00:00", bool deltaPatching = false)
    {
        Manifest = new AssetBundlesInfo
        {
            BundleBuildVersion = "2.0",
            LastModifiedTime = lastModified,
            VerifyIntegrityChecksum = true,
            UseDeltaPatching = deltaPatching,
            Bundles = [],
        };
    }

    public AssetBundlesInfo Manifest { get; }

    /// <summary>Logical server name to bytes: bundles, patches under "DeltaPatches/".</summary>
    public IReadOnlyDictionary<string, byte[]> Files => _files;

    /// <summary>The bytes each bundle has once fully updated.</summary>
    public Dictionary<string, byte[]> Final { get; } = new(StringComparer.Ordinal);

    public static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A version of <paramref name="basis"/> with a few scattered bytes changed and a tail added.</summary>
    public static byte[] Edited(byte[] basis, int seed, int tail = 100)
    {
        var random = new Random(seed);
        var bytes = basis.Concat(RandomBytes(tail, seed + 1)).ToArray();
        for (var i = 0; i < 5; i++)
        {
            bytes[random.Next(bytes.Length)] ^= 0x5A;
        }

        return bytes;
    }

    public static string Hash(byte[] bytes) => Convert.ToHexString(SHA1.HashData(bytes));

    /// <summary>A bundle downloaded whole.</summary>
    public BundleInfo AddBundle(string diskName, byte[] bytes)
    {
        var entry = Entry(diskName, bytes);
        _files[diskName] = bytes;
        Final[diskName] = bytes;
        Manifest.Bundles!.Add(entry);
        return entry;
    }

    /// <summary>
    /// A bundle with a base (versions[0], the file the server holds under the disk name) and one
    /// patch per later version, stamped in order.
    /// </summary>
    public BundleInfo AddChain(string diskName, params byte[][] versions)
    {
        var entry = Entry(diskName, versions[^1]);
        entry.PatchData = new PatchData
        {
            BaseBundleContentHash = Hash(versions[0]),
            BaseBundleDigitalSignatureBase64 = TestKeys.Sign(versions[0]),
            BaseBundleErrorDetectionChecksum = TestKeys.Checksum(versions[0]),
            DeltaPatches = [],
        };
        for (var i = 1; i < versions.Length; i++)
        {
            var delta = MakeDelta(versions[i - 1], versions[i]);
            var fileName = diskName + ".p" + i;
            _files["DeltaPatches/" + fileName] = delta;
            entry.PatchData.DeltaPatches.Add(new BundleDeltaPatch
            {
                FileName = fileName,
                Size = delta.Length,
                DateTimeStamp = 1000 + i,
                BundleContentHash = Hash(versions[i]),
                BundleSize = versions[i].Length,
            });
        }

        _files[diskName] = versions[0];
        Final[diskName] = versions[^1];
        Manifest.Bundles!.Add(entry);
        return entry;
    }

    public static byte[] MakeDelta(byte[] basis, byte[] newer)
    {
        var engine = DeltaPatchingHandler.Engine;
        using var signature = new MemoryStream();
        engine.BuildSignature(new MemoryStream(basis), signature);
        signature.Position = 0;
        using var delta = new MemoryStream();
        engine.BuildDelta(new MemoryStream(newer), signature, delta);
        return delta.ToArray();
    }

    public byte[] ManifestBytes() => Encoding.UTF8.GetBytes(ManifestJsonText());

    public string ManifestJsonText() => Vrt.Halvesta.Core.Miscellaneous.Utils.ManifestJson.ToJson(Manifest);

    /// <summary>Writes every file in the flat layout: folder/P_flattened name, with the manifest and its signature.</summary>
    public void WriteFlat(string folder, string platform, bool signed = true)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in AllFiles(signed))
        {
            File.WriteAllBytes(Path.Combine(folder, platform + "_" + name.Replace('/', '_')), bytes);
        }
    }

    /// <summary>Writes every file in the folder layout: folder/P/name, patches in P/DeltaPatches.</summary>
    public void WriteFolders(string folder, string platform, bool signed = true)
    {
        foreach (var (name, bytes) in AllFiles(signed))
        {
            var path = Path.Combine(folder, platform, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }

    private IEnumerable<(string Name, byte[] Bytes)> AllFiles(bool signed)
    {
        var manifest = ManifestBytes();
        yield return (ManifestName, manifest);
        if (signed)
        {
            yield return (ManifestName + ".drsig", Encoding.UTF8.GetBytes(TestKeys.Sign(manifest)));
        }

        foreach (var (name, bytes) in _files)
        {
            yield return (name, bytes);
        }
    }

    private static BundleInfo Entry(string diskName, byte[] bytes) => new()
    {
        DiskName = diskName,
        HumanReadableName = diskName.ToUpperInvariant(),
        ContentHash = Hash(bytes),
        DigitalSignatureBase64 = TestKeys.Sign(bytes),
        ErrorDetectionChecksum = TestKeys.Checksum(bytes),
        Type = BundleType.GameData,
        Size = bytes.Length,
        DependentBundles = [],
    };
}
