/*
 * Exercises the two steps that keep a manifest usable while an update runs: GetInProgressManifest
 * picks or builds the manifest to work on, and ProcessAndWriteInProgressManifest folds each
 * finished bundle into it and appends that bundle to the staging record. The recording tests call
 * NewRuntime first, because the record is written and read through the runtime it creates. Local
 * supplies a manifest with routes_ghats at index 0 and core_plugins at index 1, and ServerEntry
 * supplies different values for the same kind of entry, so each assertion shows which side a value
 * came from.
 */
using Vrt.Halvesta.Core;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;
using Vrt.Halvesta.Tests.Support;

namespace Vrt.Halvesta.Tests.Core.Manifest;

public sealed class InProgressManifestTests
{
    private const string ManifestName = "bundles_manifest.json";

    [Fact]
    public void First_install_takes_the_server_header_without_bundles_and_leaves_the_server_manifest_alone()
    {
        var server = ManifestSamples.Server();
        var serverJson = ManifestJson.ToJson(server);

        // A null local manifest stands for a first install, so the result has to be a new object
        // built from the server's header.
        var inProgress = QelRuntimeAPI.GetInProgressManifest(null, server);

        Assert.NotSame(server, inProgress);
        // A null LastModifiedTime is the mark of an unfinished update; copying the server's time
        // here would make the manifest look complete.
        Assert.Null(inProgress.LastModifiedTime);
        Assert.Empty(inProgress.Bundles!);
        Assert.Equal(
            (server.BundleBuildVersion, server.VerifyIntegrityChecksum, server.UseDeltaPatching, server.EnforceMinimumPlayerVersionBeforeUpdate, server.ForceQuitGameIfOlderVersion, server.EnforcedMinimumVersion),
            (inProgress.BundleBuildVersion, inProgress.VerifyIntegrityChecksum, inProgress.UseDeltaPatching, inProgress.EnforceMinimumPlayerVersionBeforeUpdate, inProgress.ForceQuitGameIfOlderVersion, inProgress.EnforcedMinimumVersion));
        // The JSON taken before the call is compared with the JSON after it, which catches a
        // change to any written field of the server's object, such as a cleared bundle list or
        // time.
        Assert.Equal(serverJson, ManifestJson.ToJson(server));
    }

    [Fact]
    public void An_existing_local_manifest_is_marked_in_progress_in_place()
    {
        var local = ManifestSamples.Server();
        local.BundleBuildVersion = "old";
        var bundles = local.Bundles;

        // The server's version differs on purpose: the local header must keep "old", since only
        // the time mark changes on an existing manifest.
        var inProgress = QelRuntimeAPI.GetInProgressManifest(local, new AssetBundlesInfo { BundleBuildVersion = "new" });

        Assert.Same(local, inProgress);
        Assert.Same(bundles, inProgress.Bundles);
        Assert.Equal("old", inProgress.BundleBuildVersion);
        Assert.Null(inProgress.LastModifiedTime);
        // A local manifest that has no bundle list gets an empty one, so later steps can add to it
        // without a null check.
        Assert.Empty(QelRuntimeAPI.GetInProgressManifest(new AssetBundlesInfo(), new AssetBundlesInfo()).Bundles!);
    }

    [Fact]
    public void Without_a_server_manifest_there_is_nothing_to_record()
    {
        // ThrowsAny also accepts types derived from ArgumentException. The message is compared
        // whole, so no parameter name may be appended to it.
        var error = Assert.ThrowsAny<ArgumentException>(() => QelRuntimeAPI.GetInProgressManifest(new AssetBundlesInfo(), null));

        Assert.Equal("QEL Runtime Core: No remote manifest data. Could not determine in-progress manifest!", error.Message);
    }

    [Fact]
    public void A_finished_bundle_moves_to_the_end_with_the_servers_values_and_is_appended_to_the_staging_record()
    {
        using var t = NewRuntime(out var runtime);
        var local = Local();
        var server = ServerEntry("routes_ghats");

        // Local starts as routes_ghats, core_plugins. Finishing routes_ghats removes it from index
        // 0 and puts it last; brand_new has no local entry, so the next call simply appends it,
        // giving core_plugins, routes_ghats, brand_new.
        runtime.ProcessAndWriteInProgressManifest(local, server, afterDowload: false);
        runtime.ProcessAndWriteInProgressManifest(local, ServerEntry("brand_new"), afterDowload: false);

        Assert.Equal(["core_plugins", "routes_ghats", "brand_new"], local.Bundles!.Select(b => b.DiskName));
        var moved = local.Bundles![1];
        // The manifest must hold its own object, or a later change to the working manifest would
        // also alter the server's entry.
        Assert.NotSame(server, moved);
        Assert.Equal(("new-hash", 777L, "server+sig"), (moved.ContentHash, moved.Size, moved.DigitalSignatureBase64));
        // The server entry has an empty patch list, while the local one had two patches. An empty
        // list here shows that the whole entry was replaced, unlike the base download, which keeps
        // the local patches.
        Assert.Empty(moved.PatchData!.DeltaPatches!);

        // The installed manifest is not touched; the record holds each finished bundle as the server gave it.
        Assert.False(File.Exists(Path.Combine(t.DataDir, ManifestName)));
        var record = QelRuntimeAPI.ReadStagingRecord();
        Assert.Equal(["brand_new", "routes_ghats"], record.Keys.Order(StringComparer.Ordinal));
        Assert.All(record.Values, r => Assert.False(r.BaseOnly));
        // Comparing the serialized bytes covers every written field at once, including the nested
        // patch data.
        Assert.Equal(ManifestJson.BundleToUtf8(server), ManifestJson.BundleToUtf8(record["routes_ghats"].Entry));
    }

    [Fact]
    public void A_downloaded_base_updates_its_entry_but_keeps_the_entrys_patch_list()
    {
        using var t = NewRuntime(out var runtime);
        var local = Local();
        var server = ServerEntry("routes_ghats");

        // With the flag true only the base has arrived, so the entry is updated in place and stays
        // at index 0 instead of moving to the end.
        runtime.ProcessAndWriteInProgressManifest(local, server, afterDowload: true);

        Assert.Equal(["routes_ghats", "core_plugins"], local.Bundles!.Select(b => b.DiskName));
        var entry = local.Bundles![0];
        Assert.Equal(
            ("new-hash", "server+sig", "server+sum", BundleType.Plugin, 777L, "Ghats (new)"),
            (entry.ContentHash, entry.DigitalSignatureBase64, entry.ErrorDetectionChecksum, entry.Type, entry.Size, entry.HumanReadableName));
        Assert.Equal(["shared"], entry.DependentBundles!);
        Assert.Equal(("server-base", "server-base+sig", "server-base+sum"), (entry.PatchData!.BaseBundleContentHash, entry.PatchData.BaseBundleDigitalSignatureBase64, entry.PatchData.BaseBundleErrorDetectionChecksum));
        // Both patches come from the local entry; the server entry's list is empty and must not
        // replace them, though the base hash, signature and checksum beside them do change.
        Assert.Equal(2, entry.PatchData.DeltaPatches!.Count);
        // The record carries the same distinction as the flag, so a reader can tell a bundle that
        // has only its base from a finished one.
        Assert.True(QelRuntimeAPI.ReadStagingRecord()["routes_ghats"].BaseOnly);
    }

    [Fact]
    public void A_downloaded_base_with_the_same_base_hash_keeps_the_entrys_base_texts()
    {
        using var t = NewRuntime(out var runtime);
        var local = Local();
        var server = ServerEntry("routes_ghats");
        // Both sides now share the base hash "base1", but the signatures still differ ("base+sig"
        // locally, "server-base+sig" on the server), so the assertion shows which one was kept.
        server.PatchData!.BaseBundleContentHash = local.Bundles![0].PatchData!.BaseBundleContentHash;

        runtime.ProcessAndWriteInProgressManifest(local, server, afterDowload: true);

        Assert.Equal("base+sig", local.Bundles[0].PatchData!.BaseBundleDigitalSignatureBase64);
        Assert.Equal("new-hash", local.Bundles[0].ContentHash);
    }

    [Fact]
    public void A_downloaded_base_without_a_local_entry_leaves_the_manifest_unchanged_and_records_the_base()
    {
        using var t = NewRuntime(out var runtime);
        var local = Local();
        var before = ManifestJson.ToJson(local);

        // Disk names are matched by exact case, so "Routes_Ghats" does not find "routes_ghats".
        // The manifest stays as it was, yet the base is still recorded under the server's
        // spelling.
        runtime.ProcessAndWriteInProgressManifest(local, ServerEntry("Routes_Ghats"), afterDowload: true);

        Assert.Equal(before, ManifestJson.ToJson(local));
        Assert.Equal(["Routes_Ghats"], QelRuntimeAPI.ReadStagingRecord().Keys);
    }

    [Fact]
    public void Recording_refuses_missing_arguments_by_name()
    {
        using var t = NewRuntime(out var runtime);

        Assert.Equal("manifest", Assert.Throws<ArgumentNullException>(() => runtime.ProcessAndWriteInProgressManifest(null!, ServerEntry("a"), false)).ParamName);
        // A manifest without a bundle list is refused under the same parameter name as a null
        // manifest.
        Assert.Equal("manifest", Assert.Throws<ArgumentNullException>(() => runtime.ProcessAndWriteInProgressManifest(new AssetBundlesInfo(), ServerEntry("a"), false)).ParamName);
        Assert.Equal("lastProcessedBundle", Assert.Throws<ArgumentNullException>(() => runtime.ProcessAndWriteInProgressManifest(Local(), null!, true)).ParamName);
        // Arguments are checked before anything is appended, so none of the refused calls may
        // leave a line in the record.
        Assert.Empty(QelRuntimeAPI.ReadStagingRecord());
    }

    /// <summary>
    /// Hands the engine back for the caller to dispose and the runtime out through the parameter.
    /// The engine is created first, and its data folder is where the tests look for files.
    /// </summary>
    private static TestEngine NewRuntime(out QelRuntimeAPI runtime)
    {
        var t = new TestEngine();
        runtime = QelRuntimeAPI.GetCreateRuntime(new QelRuntimeParameters { BundlesManifestFileName = ManifestName, HeadlessLibraryMode = true });
        return t;
    }

    /// <summary>
    /// Passing a local manifest makes GetInProgressManifest return that same object, so this is a
    /// fresh sample with its time cleared. The signature is set here because the test with an equal
    /// base hash expects exactly this text to survive.
    /// </summary>
    private static AssetBundlesInfo Local()
    {
        var local = QelRuntimeAPI.GetInProgressManifest(ManifestSamples.Server(), ManifestSamples.Server());
        local.Bundles![0].PatchData!.BaseBundleDigitalSignatureBase64 = "base+sig";
        return local;
    }

    /// <summary>
    /// Type, size, hashes and names all differ from the sample's routes_ghats entry, and the patch
    /// list is empty rather than null, so a copied value can be told from a kept one.
    /// </summary>
    private static BundleInfo ServerEntry(string diskName) => new()
    {
        DiskName = diskName,
        HumanReadableName = "Ghats (new)",
        ContentHash = "new-hash",
        DigitalSignatureBase64 = "server+sig",
        ErrorDetectionChecksum = "server+sum",
        Type = BundleType.Plugin,
        Size = 777,
        DependentBundles = ["shared"],
        PatchData = new PatchData
        {
            BaseBundleContentHash = "server-base",
            BaseBundleDigitalSignatureBase64 = "server-base+sig",
            BaseBundleErrorDetectionChecksum = "server-base+sum",
            DeltaPatches = [],
        },
    };
}
