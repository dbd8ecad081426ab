/*
 * Checks the built releases as a set: the content tool verifies them for each platform, a second
 * build of release 1 gives the same bytes, and release 2 patches only the bundles that changed.
 * The releases come ready-built from the shared BuiltReleases fixture and are only read here; the
 * repeat build goes to a folder of its own.
 */
using Morvane.Content.Builder;
using Morvane.Content.Tests.Support;
using ToolProgram = Morvane.Tools.ContentTool.Program;

namespace Morvane.Content.Tests;

[Collection(ReleasesCollection.Name)]
public sealed class ReleaseBuildTests(BuiltReleases releases)
{
    public static TheoryData<int, string> PublishedFolders()
    {
        // Pairs releases 1 and 2 with each platform, so a platform added to ReleaseLayout gets its
        // two cases without a change here.
        var data = new TheoryData<int, string>();
        foreach (var platform in ReleaseLayout.Platforms)
        {
            data.Add(1, platform);
            data.Add(2, platform);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(PublishedFolders))]
    public async Task The_tool_verifies_each_published_release_for_each_platform(int release, string platform)
    {
        // The tool's Main is called within the test process, so its exit code is simply the
        // awaited result.
        var code = await ToolProgram.Main(["verify", "--folder", releases.Layout.Published(release), "--backend", "Http", "--platform", platform,
            "--public-key", releases.Layout.PublicKey, "--manifest-name", ContentReleases.ManifestName]);

        Assert.Equal(0, code);
    }

    [Fact]
    public async Task Release_one_built_again_has_byte_identical_bundles()
    {
        var again = Directory.CreateTempSubdirectory("morvane-content-again-").FullName;
        try
        {
            var layout = await ContentReleases.BuildAsync(RepositoryRoot.Find(), again, allowKeyInRepo: false, TextWriter.Null);

            var first = releases.Manifest(1);
            var second = BuiltReleases.ReadManifest(Path.Combine(layout.Release(1), ContentReleases.ManifestName));
            // The tuples are compared in sequence, so the second build must also list its bundles
            // in the same order.
            Assert.Equal(first.Bundles!.Select(b => (b.DiskName, b.ContentHash, b.ErrorDetectionChecksum)), second.Bundles!.Select(b => (b.DiskName, b.ContentHash, b.ErrorDetectionChecksum)));
            foreach (var bundle in first.Bundles!)
            {
                Assert.Equal(releases.FinalBundle(1, bundle.DiskName!), File.ReadAllBytes(Path.Combine(layout.Build(1), bundle.DiskName!)));
            }
        }
        finally
        {
            // In a finally block, so the second build is removed even when a comparison fails.
            Directory.Delete(again, recursive: true);
        }
    }

    [Fact]
    public void Release_two_patches_the_changed_bundles_and_keeps_the_others_as_they_were()
    {
        var first = releases.Manifest(1).Bundles!.ToDictionary(b => b.DiskName!);
        var second = releases.Manifest(2);

        Assert.True(second.UseDeltaPatching);
        // Both sides are sorted, so the order in the manifest is free, but a bundle dropped or
        // added unexpectedly fails.
        Assert.Equal(first.Keys.Concat(BuiltReleases.AddedBundles).Order(StringComparer.Ordinal), second.Bundles!.Select(b => b.DiskName!).Order(StringComparer.Ordinal));
        // Summed over the changed bundles only. The last assertion wants the patches under a third
        // of the bundles: for 3,000,000 changed bytes they must stay below 1,000,000.
        long patchBytes = 0, changedBytes = 0;
        // Added bundles have no earlier state in release 1 to compare with or patch from.
        foreach (var bundle in second.Bundles!.Where(b => !BuiltReleases.AddedBundles.Contains(b.DiskName)))
        {
            var old = first[bundle.DiskName!];
            if (BuiltReleases.UnchangedBundles.Contains(bundle.DiskName))
            {
                Assert.Equal(old.ContentHash, bundle.ContentHash);
                Assert.True(bundle.PatchData?.DeltaPatches is null or { Count: 0 }, bundle.DiskName + " is unchanged and needs no patch.");
                continue;
            }

            // A bundle that is in none of the three lists fails here, so new content must be
            // entered in one of them.
            Assert.Contains(bundle.DiskName, BuiltReleases.ChangedBundles);
            Assert.NotEqual(old.ContentHash, bundle.ContentHash);
            // One patch leads straight from the release 1 content, named by the base hash, to the
            // release 2 content, named by the patch's own hash.
            var patch = Assert.Single(bundle.PatchData!.DeltaPatches!);
            Assert.Equal(old.ContentHash, bundle.PatchData.BaseBundleContentHash);
            Assert.Equal(bundle.ContentHash, patch.BundleContentHash);
            Assert.Equal(new FileInfo(releases.PublishedFile(2, "DeltaPatches/" + patch.FileName)).Length, patch.Size);
            patchBytes += patch.Size;
            changedBytes += bundle.Size;
        }

        // A patch of a tiny bundle may cost its whole size; together they must save most of the download.
        Assert.True(patchBytes * 3 < changedBytes, $"The patches ({patchBytes} bytes) are well under the changed bundles ({changedBytes} bytes).");
    }
}
