/*
 * Reads the published releases back with the code a device uses. One test checks signatures and
 * checksums of the manifest, the bundles and the bases of patched bundles; the other opens the
 * bundles in a headless engine, takes assets out of them and unloads them again. Authentic holds
 * the check of one file, while Open and Take start an engine request and wait until it is done.
 */
using System.Security.Cryptography;
using System.Text;
using Morvane.Content.Builder;
using Morvane.Content.Tests.Support;
using Morvane.Platform.Assets;
using Morvane.Platform.Bundles;
using Vrt.Halvesta.Core.Cryptography;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Morvane.Content.Tests;

/// <summary>The published releases read back by the runtime's and the engine's own code, as a device reads what it downloaded.</summary>
[Collection(ReleasesCollection.Name)]
public sealed class RuntimeReadBackTests(BuiltReleases releases)
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_manifest_and_every_bundle_and_base_carry_a_valid_signature_and_checksum(int release)
    {
        // The manifest's signature lies in a file of its own beside it, whereas the bundles'
        // signatures stand inside the manifest.
        var manifestBytes = File.ReadAllBytes(releases.PublishedFile(release, ContentReleases.ManifestName));
        var signature = File.ReadAllBytes(releases.PublishedFile(release, ContentReleases.ManifestName + ".drsig"));
        Assert.True(DigitalSigning.IsDataAuthentic(manifestBytes, signature, releases.PublicKeyXml, isRawData: true));

        var manifest = BuiltReleases.ReadManifest(releases.PublishedFile(release, ContentReleases.ManifestName));
        // Each release has one bundle more than the last: 7, 8 and 9 for releases 1, 2 and 3.
        Assert.Equal(6 + release, manifest.Bundles!.Count);
        foreach (var bundle in manifest.Bundles)
        {
            // The device ends up with the newest state; a patched bundle's published file is its base.
            Authentic(releases.FinalBundle(release, bundle.DiskName!), bundle.ErrorDetectionChecksum, bundle.DigitalSignatureBase64, bundle.DiskName!);
            // A patched bundle has two states to prove: the final one against the bundle's own
            // values, and the published base against the base values. The pattern also fails on
            // missing patch data, which leads to the else branch.
            if (bundle.PatchData is { DeltaPatches.Count: > 0 } patches)
            {
                Authentic(File.ReadAllBytes(releases.PublishedFile(release, bundle.DiskName!)), patches.BaseBundleErrorDetectionChecksum, patches.BaseBundleDigitalSignatureBase64, bundle.DiskName + " base");
            }
            else
            {
                // Without patches the published file is already the final state, byte for byte.
                Assert.Equal(releases.FinalBundle(release, bundle.DiskName!), File.ReadAllBytes(releases.PublishedFile(release, bundle.DiskName!)));
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_bundle_opens_in_the_engine_with_the_assets_the_route_and_levels_refer_to(int release)
    {
        using var game = new HeadlessGame();
        var manifest = releases.Manifest(release);
        Directory.CreateDirectory(game.DataDir);
        foreach (var bundle in manifest.Bundles!)
        {
            File.WriteAllBytes(Path.Combine(game.DataDir, bundle.DiskName!), releases.FinalBundle(release, bundle.DiskName!));
        }

        // All files are on disk before the first is opened, and each bundle is opened fully before
        // the next one starts.
        var opened = manifest.Bundles.ToDictionary(b => b.DiskName!, b => Open(game, b.DiskName!));
        // A manifest entry without dependencies may hold null, which counts as an empty list here.
        Assert.All(opened, o => Assert.Equal(manifest.Bundles.Single(b => b.DiskName == o.Key).DependentBundles ?? [], o.Value.Dependencies));
        Assert.Equal(["scenes/new-delhi-kanpur/New Delhi To Kanpur Central"], opened["8c03cb60c8c4d0b992299ce597998be8"].GetAllScenePaths());
        // Bands are numbered from 0, so the last sound has the number SpeedBands - 1.
        foreach (var band in Enumerable.Range(0, SourceStager.SpeedBands))
        {
            Assert.NotEmpty(Take<AudioClip>(game, opened["rollingstock"], $"sounds/engine_{band}").Wav);
            Assert.NotEmpty(Take<AudioClip>(game, opened["rollingstock"], $"sounds/wheels_{band}").Wav);
        }

        Assert.NotEmpty(Take<AudioClip>(game, opened["rollingstock"], "sounds/horn").Wav);
        var splashes = opened["artwork"].Entries.Where(e => e.Kind == BundleEntryKind.Picture && e.Name.StartsWith("splash/route-", StringComparison.Ordinal)).ToList();
        // Release 1 has two route splashes and release 2 has three.
        Assert.Equal(release == 1 ? 2 : 3, splashes.Count);
        Assert.All(splashes, e => Assert.Equal((SplashPainter.Width, SplashPainter.Height), Size(Take<Texture2D>(game, opened["artwork"], e.Name))));
        foreach (var plugin in new[] { "bundle-accessors", "level-loader", "localization" })
        {
            Assert.True(opened[plugin].TryGetEntry(BundleEntryKind.Object, SourceStager.PluginEntryPointName, out _), plugin + " has the entry point.");
        }

        // Every opened bundle is unloaded by hand, so one still listed afterwards was not released
        // by the engine.
        foreach (var bundle in opened.Values)
        {
            game.Engine.Bundles.Unload(bundle, destroyObjects: true);
        }

        Assert.Empty(game.Engine.Bundles.LoadedBundles);
    }

    private static (int, int) Size(Texture2D t) => (t.Width, t.Height);

    /// <summary>
    /// The checksum is the SHA-1 of the whole file in Base64. The signature is passed on as the
    /// bytes of its Base64 text, without decoding it first. A missing checksum fails the first
    /// comparison.
    /// </summary>
    private void Authentic(byte[] file, string? checksum, string? signature, string what)
    {
        Assert.Equal(checksum, Convert.ToBase64String(SHA1.HashData(file)));
        Assert.True(DigitalSigning.IsDataAuthentic(file, Encoding.UTF8.GetBytes(signature ?? string.Empty), releases.PublicKeyXml, isRawData: true), what + " is signed.");
    }

    /// <summary>
    /// A request that ends without a bundle becomes an exception that carries the problems the game
    /// collected, so the cause shows in the test result.
    /// </summary>
    private static ContentBundle Open(HeadlessGame game, string diskName)
    {
        var request = game.Engine.Bundles.OpenAsync(Path.Combine(game.DataDir, diskName));
        game.Until(() => request.IsDone, "opened " + diskName);
        return request.Result ?? throw new InvalidDataException(diskName + " did not open: " + string.Join(" | ", game.Problems));
    }

    private static T Take<T>(HeadlessGame game, ContentBundle bundle, string name)
        where T : Asset
    {
        var request = game.Engine.Bundles.LoadAssetAsync(bundle, name, typeof(T));
        game.Until(() => request.IsDone, $"taken {name} out of {bundle.Name}");
        // IsType wants exactly T: a missing asset or one of a derived type fails.
        return Assert.IsType<T>(request.Result);
    }
}
