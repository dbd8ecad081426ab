/*
 * Checks the manifest step, which turns a list of ready bundle files into a signed release folder.
 * Each test writes a small source through the fixture, runs the step on it and inspects either the
 * files in the release or the exit code and error text. The release is read with the runtime's own
 * JSON and signature code, so the tests fail if tool and runtime drift apart. ReadManifest also
 * serves the tests of the delta step.
 */
using System.Security.Cryptography;
using System.Text;
using Morvane.Tools.ContentTool.Tests.Support;
using Vrt.Halvesta.Core.Cryptography;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;

namespace Morvane.Tools.ContentTool.Tests.Releases;

public sealed class ManifestStepTests : IDisposable
{
    /// <summary>
    /// The signature lies beside the manifest under the same name with .drsig added.
    /// </summary>
    private const string Manifest = "bundles.json";

    private readonly ContentFixture _content = new();

    [Fact]
    public void The_runtime_reads_the_manifest_and_accepts_its_signature_and_every_bundle()
    {
        var source = _content.WriteSource("s1", "01/12/2026 10:00:00", ContentFixture.Bytes(70_000, 1), ContentFixture.Bytes(20_000, 2), ContentFixture.Bytes(5_000, 3));
        var release = _content.Release(source, "r1");

        var bytes = File.ReadAllBytes(Path.Combine(release, Manifest));
        var signature = File.ReadAllBytes(Path.Combine(release, Manifest + ".drsig"));
        // The manifest is passed whole, so isRawData is true. The bundles below are checked by
        // their SHA-256 hash instead, with the flag false; swapping the two would make valid
        // signatures fail.
        Assert.True(DigitalSigning.IsDataAuthentic(bytes, signature, _content.PublicKeyXml, isRawData: true));

        var manifest = ManifestJson.FromUtf8(bytes)!;
        Assert.Equal("1.0", manifest.BundleBuildVersion);
        Assert.Equal("01/12/2026 10:00:00", manifest.LastModifiedTime);
        Assert.True(manifest.VerifyIntegrityChecksum);
        Assert.False(manifest.UseDeltaPatching);
        // The checks below rely on this order: index 2 is the route, the one bundle with a
        // dependency.
        Assert.Equal(["plugin", "props", "route"], manifest.Bundles!.Select(b => b.DiskName));
        Assert.Equal([BundleType.Plugin, BundleType.GameData, BundleType.GameData], manifest.Bundles!.Select(b => b.Type));
        Assert.Equal(["props"], manifest.Bundles![2].DependentBundles!);
        Assert.Equal("New Delhi To Kanpur Central", manifest.Bundles![2].HumanReadableName);

        foreach (var bundle in manifest.Bundles!)
        {
            var file = File.ReadAllBytes(Path.Combine(release, bundle.DiskName!));
            Assert.Equal(file.Length, bundle.Size);
            using (var stream = new MemoryStream(file))
            {
                Assert.Equal(DigitalSigning.GetNonCryptographicBase64HashForData(stream), bundle.ErrorDetectionChecksum);
            }

            // The signature is handed over as the bytes of its Base64 text, not decoded first,
            // unlike the manifest's, which is read from its file as it is.
            Assert.True(DigitalSigning.IsDataAuthentic(SHA256.HashData(file), Encoding.UTF8.GetBytes(bundle.DigitalSignatureBase64!), _content.PublicKeyXml, isRawData: false));

            // Its own base, so the next release can start a chain from it.
            Assert.Equal(bundle.ContentHash, bundle.PatchData!.BaseBundleContentHash);
            Assert.Equal(bundle.ErrorDetectionChecksum, bundle.PatchData.BaseBundleErrorDetectionChecksum);
            Assert.Equal(bundle.DigitalSignatureBase64, bundle.PatchData.BaseBundleDigitalSignatureBase64);
            Assert.Empty(bundle.PatchData.DeltaPatches!);
        }
    }

    [Fact]
    public void The_same_source_twice_gives_the_same_bytes_and_one_changed_bundle_changes_only_its_hash()
    {
        var source = _content.WriteSource("s1", "01/12/2026 10:00:00", ContentFixture.Bytes(70_000, 1), ContentFixture.Bytes(20_000, 2), ContentFixture.Bytes(5_000, 3));
        var first = _content.Release(source, "r1");
        // The same source goes to a second folder, so the comparison fails if the output path or
        // the time of the run gets into any file, the signature included.
        var second = _content.Release(source, "r1-again");
        foreach (var name in new[] { Manifest, Manifest + ".drsig", "plugin", "props", "route" })
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(first, name)), File.ReadAllBytes(Path.Combine(second, name)));
        }

        var props = ContentFixture.Bytes(20_000, 2);
        // One byte of 20,000 is inverted; the release time and the other bundles stay as they
        // were.
        props[100] ^= 0xFF;
        var changed = _content.Release(
            _content.WriteSource("s2", "01/12/2026 10:00:00", ContentFixture.Bytes(70_000, 1), props, ContentFixture.Bytes(5_000, 3)),
            "r2");
        var hashesBefore = ReadManifest(first).Bundles!.ToDictionary(b => b.DiskName!, b => b.ContentHash);
        var hashesAfter = ReadManifest(changed).Bundles!.ToDictionary(b => b.DiskName!, b => b.ContentHash);
        // The route depends on props, yet its hash must not move: it covers the bundle's own
        // content, so a change in a dependency does not force a new download of the route.
        Assert.Equal(hashesBefore["route"], hashesAfter["route"]);
        Assert.Equal(hashesBefore["plugin"], hashesAfter["plugin"]);
        Assert.NotEqual(hashesBefore["props"], hashesAfter["props"]);
    }

    [Fact]
    public void The_release_time_on_the_command_line_wins_and_a_malformed_one_is_a_usage_error()
    {
        var source = _content.WriteSource("s1", "01/12/2026 10:00:00", ContentFixture.Bytes(700, 1), ContentFixture.Bytes(200, 2), ContentFixture.Bytes(50, 3));
        var list = Path.Combine(source, "bundle-list.json");
        // The list itself says 01/12/2026 10:00:00, so finding the other time in the manifest
        // shows that the option overrides it.
        Tool.Ok("manifest", "--bundles", list, "--out", _content["r"], "--key", _content.PrivateKeyPath, "--release-time", "24/12/2026 15:30:05");
        Assert.Equal("24/12/2026 15:30:05", ReadManifest(_content["r"]).LastModifiedTime);

        // Year first and without seconds, so it cannot match the required form. The exit code is
        // 2, as for a usage error.
        var result = Tool.Run("manifest", "--bundles", list, "--out", _content["r-bad"], "--key", _content.PrivateKeyPath, "--release-time", "2026-12-24 15:30");
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("is not a time of the form dd/MM/yyyy HH:mm:ss", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_release_is_never_written_over_another()
    {
        var source = _content.WriteSource("s1", "01/12/2026 10:00:00", ContentFixture.Bytes(700, 1), ContentFixture.Bytes(200, 2), ContentFixture.Bytes(50, 3));
        var release = _content.Release(source, "r1");
        var before = File.ReadAllBytes(Path.Combine(release, Manifest));

        // The new release time would alter the manifest if it were written, so equal bytes
        // afterwards show that the old release was left alone.
        var result = Tool.Run("manifest", "--bundles", Path.Combine(source, "bundle-list.json"), "--out", release, "--key", _content.PrivateKeyPath, "--release-time", "02/12/2026 10:00:00");

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("the output folder is not empty", result.Error, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(release, Manifest)));
    }

    [Fact]
    public void The_manifest_step_refuses_assets_to_pack_before_writing_anything()
    {
        var source = Directory.CreateDirectory(_content["s-assets"]).FullName;
        File.WriteAllText(Path.Combine(source, "notes.txt"), "text");
        // The asset exists and the list is well formed, so the only ground for refusal is that the
        // entry has Assets where this step needs File.
        File.WriteAllText(Path.Combine(source, "bundle-list.json"), """{ "Bundles": [ { "DiskName": "a", "Assets": ["notes.txt"] } ] }""");

        var result = Tool.Run("manifest", "--bundles", Path.Combine(source, "bundle-list.json"), "--out", _content["r"], "--key", _content.PrivateKeyPath);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("bundle 'a': lists Assets to pack; the manifest step takes ready bundle files only (use build).", result.Error, StringComparison.Ordinal);
        // The list is checked before the output folder is made.
        Assert.False(Directory.Exists(_content["r"]));
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Parses the manifest without checking its signature; a test that cares about authenticity
    /// must do that itself, as the first one here does.
    /// </summary>
    internal static AssetBundlesInfo ReadManifest(string release) => ManifestJson.FromUtf8(File.ReadAllBytes(Path.Combine(release, Manifest)))!;
}
