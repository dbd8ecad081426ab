/*
 * Makes a sound update release, damages it in one named way, and checks that the tool's verify
 * command exits with 1 and prints the expected fragment. The damage name travels from the theory
 * data to a switch that edits files in the release folder directly, or changes the manifest and
 * signs it again. Signing again matters where the content is to be blamed and not the signature.
 * Two further tests cover the undamaged release and a foreign public key.
 */
using Morvane.Tools.ContentTool.Releases;
using Morvane.Tools.ContentTool.Signing;
using Morvane.Tools.ContentTool.Tests.Support;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Morvane.Tools.ContentTool.Tests.Verification;

/// <summary>Each case damages one thing in a good update release; verify names it and exits with 1.</summary>
public sealed class VerifyTests : IDisposable
{
    private const string Manifest = ReleaseFiles.DefaultManifestName;

    private readonly ContentFixture _content = new();

    /// <summary>
    /// The second string is a fragment searched for anywhere in the error text, so it can leave out
    /// parts such as the patch's file name before ".delta: size ". Other messages may appear beside
    /// it.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "a tampered byte in a whole bundle", "props: checksum" },
        { "a tampered byte in a base", "route: base checksum" },
        { "a missing bundle", "plugin: the bundle file is missing" },
        { "a missing patch", "route: the chain does not reach the bundle: patch route." },
        { "a wrong size", "props: size " },
        { "a patch of the wrong size", ".delta: size " },
        { "a chain that does not reach the content hash", "route: the chain does not reach the bundle: patch route." },
        { "a content hash the chain does not end at", "route (patched): content hash" },
        { "a manifest changed after signing", Manifest + ".drsig: the manifest's signature does not verify" },
        { "a lock file left behind", "qel.lockfile: the lock file is present" },
    };

    [Fact]
    public void A_good_release_verifies()
    {
        var release = SampleReleases.Update(_content);

        var result = Tool.Run("verify", "--folder", release, "--public-key", _content.PublicKeyPath);

        Assert.True(result.ExitCode == 0, result.ToString());
        // The sample has the bundles route, props and plugin, and only route differs between its
        // two releases, hence three bundles and one patch.
        Assert.Contains("3 bundles and 1 patch verified", result.Output, StringComparison.Ordinal);
        Assert.Empty(result.Error);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void Verify_names_what_is_wrong(string damage, string expected)
    {
        var release = SampleReleases.Update(_content);
        Damage(release, damage);

        var result = Tool.Run("verify", "--folder", release, "--public-key", _content.PublicKeyPath);

        Assert.True(result.ExitCode == 1, damage + ": " + result);
        Assert.Contains(expected, result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_key_other_than_the_publishers_fails_every_signature()
    {
        var release = SampleReleases.Update(_content);
        // Creates a second, unrelated key pair; the release stays signed with the fixture's key,
        // so its files are intact and only the key is wrong.
        Tool.Ok("keygen", "--public-key", _content["other.xml"], "--private-key", _content["other.pem"]);

        var result = Tool.Run("verify", "--folder", release, "--public-key", _content["other.xml"]);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("the manifest's signature does not verify", result.Error, StringComparison.Ordinal);
        // Expecting this beside the manifest's message shows that verify goes on to the bundles
        // after the manifest's signature has failed.
        Assert.Contains("route: the base signature does not verify", result.Error, StringComparison.Ordinal);
    }

    public void Dispose() => _content.Dispose();

    private void Damage(string release, string damage)
    {
        // The manifest is read before the damage is done, because the patch's file name is known
        // only from there.
        var route = ReleaseFolder.Open(release, Manifest).Bundles.Single(b => b.DiskName == "route");
        var patch = Path.Combine(release, ReleaseFiles.DeltaFolder, route.PatchData!.DeltaPatches![0].FileName!);
        switch (damage)
        {
            case "a tampered byte in a whole bundle":
                // Changes a byte and not the length, so the checksum has to catch it and not the
                // size. The offset must lie within the file.
                FlipByte(Path.Combine(release, "props"), 500);
                break;
            case "a tampered byte in a base":
                FlipByte(Path.Combine(release, "route"), 500);
                break;
            case "a missing bundle":
                File.Delete(Path.Combine(release, "plugin"));
                break;
            case "a missing patch":
                File.Delete(patch);
                break;
            case "a wrong size":
                // One extra character makes the file a byte longer than the manifest says.
                File.AppendAllText(Path.Combine(release, "props"), "!");
                break;
            case "a patch of the wrong size":
                File.AppendAllText(patch, "!");
                break;
            case "a chain that does not reach the content hash":
                // Changes the hash the patch claims to produce and leaves the bundle's own. No
                // patch then leads to the bundle, which is why the message equals the one for a
                // missing patch.
                Resign(release, m => Route(m).PatchData!.DeltaPatches![0].BundleContentHash = new string('0', 64));
                break;
            case "a content hash the chain does not end at":
                // The reverse of the case above: the patch keeps its hash and the bundle's
                // changes, so the fault shows in the patched result.
                Resign(release, m => Route(m).ContentHash = new string('0', 64));
                break;
            case "a manifest changed after signing":
                var text = File.ReadAllText(Path.Combine(release, Manifest));
                // "1.1" is the version SampleReleases gives the update. The replacement keeps the
                // JSON valid, and the signature file is left as it was, so it no longer fits. If
                // that version changes, this replaces nothing and the case fails.
                File.WriteAllText(Path.Combine(release, Manifest), text.Replace("\"1.1\"", "\"1.2\"", StringComparison.Ordinal));
                break;
            case "a lock file left behind":
                File.WriteAllText(Path.Combine(release, ReleaseFiles.LockFileName), "upload in progress\n");
                break;
            default:
                // Stops a row of Damages that has no case here from running against an undamaged
                // release.
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    private static BundleInfo Route(AssetBundlesInfo manifest) => manifest.Bundles!.Single(b => b.DiskName == "route");

    private static void FlipByte(string path, int index)
    {
        var bytes = File.ReadAllBytes(path);
        // Flipping the lowest bit always gives a different value, for example 0x40 becomes 0x41,
        // whatever the file holds.
        bytes[index] ^= 0x01;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A manifest the publisher signed but got wrong: the signature holds, the content does not.</summary>
    private void Resign(string release, Action<AssetBundlesInfo> change)
    {
        // Open, change, then write: the signature is made over the changed manifest, so it
        // verifies and the wrong content is what remains to be found.
        var manifest = ReleaseFolder.Open(release, Manifest).Manifest;
        change(manifest);
        using var signer = ReleaseSigner.FromPemFile(_content.PrivateKeyPath);
        ReleaseFolder.WriteManifest(release, Manifest, manifest, signer);
    }
}
