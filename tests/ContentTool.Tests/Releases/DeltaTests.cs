/*
 * Runs the content tool's delta, verify, publish and diff commands on three successive releases
 * and checks the chains of patches that come out. The constructor builds the three releases afresh
 * for each test, because xUnit makes a new instance per test, and leaves their folders in _builds
 * and the released route files in _routes. A test then makes an update from a previous and a
 * current folder, mostly through Delta, and can pass the result on as the next previous one, which
 * is how a chain grows. Apply replays a patch with the runtime's own handler, so the chain is
 * judged by the bytes a device would end up with.
 */
using System.Globalization;
using Morvane.Tools.ContentTool.Keys;
using Morvane.Tools.ContentTool.Tests.Support;
using Vrt.Halvesta.Core.Miscellaneous;
using Vrt.Halvesta.Core.Miscellaneous.Entities;

namespace Morvane.Tools.ContentTool.Tests.Releases;

/// <summary>
/// Three releases of one content source: the route changes a little in each update, the props
/// never, the plugin is replaced wholesale. The chains are applied by the runtime's own patcher.
/// </summary>
public sealed class DeltaTests : IDisposable
{
    /// <summary>
    /// Day first and a week apart. They must rise with the index, since an update that is not later
    /// than its predecessor is refused.
    /// </summary>
    private static readonly string[] Times = ["01/12/2026 10:00:00", "08/12/2026 10:00:00", "15/12/2026 10:00:00"];

    private readonly ContentFixture _content = new();
    /// <summary>
    /// Holds the route bundle files as released, container included, not the raw bytes they were
    /// made from; the index matches _builds and Times.
    /// </summary>
    private readonly byte[][] _routes = new byte[3][];
    private readonly string[] _builds = new string[3];

    public DeltaTests()
    {
        // Each release is built up from the same seed rather than from the one before, so the
        // inner loop must repeat all earlier edits. Release 0 holds 90,000 bytes untouched;
        // release 2 has bytes 10,000 and 40,000 changed and two runs of 1,000 appended, 92,000 in
        // all.
        for (var i = 0; i < 3; i++)
        {
            var route = ContentFixture.Bytes(90_000, 7);
            for (var edit = 0; edit < i; edit++)
            {
                // A few scattered edits per update, and the route grows.
                route[10_000 + (edit * 30_000)] ^= 0x5A;
                // The seed hangs on the edit, not on the release, so the run added by edit 0 is
                // the same in releases 1 and 2 and costs nothing in the second patch.
                route = [.. route, .. ContentFixture.Bytes(1_000, 100 + edit)];
            }

            // Props keep seed 2 and so stay identical, while the plugin's seed changes with each
            // release (50, 51, 52), which leaves a patch almost nothing to reuse.
            var source = _content.WriteSource($"s{i}", Times[i], route, ContentFixture.Bytes(20_000, 2), ContentFixture.Bytes(8_000, 50 + i), $"1.{i}");
            _builds[i] = _content.Release(source, $"b{i}");
            _routes[i] = File.ReadAllBytes(Path.Combine(_builds[i], "route"));
        }
    }

    [Fact]
    public void A_chain_keeps_its_base_and_each_patch_leads_the_runtime_to_the_next_state()
    {
        // The second step takes r1, not the plain build, as its previous release; that is what
        // carries the first patch forward and gives a chain of two.
        var r1 = Delta(_builds[0], _builds[1], "r1");
        var r2 = Delta(r1, _builds[2], "r2");

        var manifest = ManifestStepTests.ReadManifest(r2);
        Assert.True(manifest.UseDeltaPatching);
        var route = manifest.Bundles!.Single(b => b.DiskName == "route");
        var first = ManifestStepTests.ReadManifest(_builds[0]).Bundles!.Single(b => b.DiskName == "route");
        var newest = ManifestStepTests.ReadManifest(_builds[2]).Bundles!.Single(b => b.DiskName == "route");

        // The server's file is the base every device can start from; the entry describes the newest state.
        Assert.Equal(_routes[0], File.ReadAllBytes(Path.Combine(r2, "route")));
        // The base values must match the file that is served, here that of release 0. A mix of old
        // and new values would make a device reject either its base or its final result.
        Assert.Equal(first.ContentHash, route.PatchData!.BaseBundleContentHash);
        Assert.Equal(first.ErrorDetectionChecksum, route.PatchData.BaseBundleErrorDetectionChecksum);
        Assert.Equal(first.DigitalSignatureBase64, route.PatchData.BaseBundleDigitalSignatureBase64);
        Assert.Equal(newest.ContentHash, route.ContentHash);
        Assert.Equal(newest.ErrorDetectionChecksum, route.ErrorDetectionChecksum);
        Assert.Equal(newest.DigitalSignatureBase64, route.DigitalSignatureBase64);
        Assert.Equal(_routes[2].Length, route.Size);

        var chain = route.PatchData.DeltaPatches!;
        Assert.Equal(2, chain.Count);
        // The chain runs oldest first, and each patch bears the release time of the state it leads
        // to, as ticks.
        Assert.Equal([Ticks(Times[1]), Ticks(Times[2])], chain.Select(p => p.DateTimeStamp));
        // BundleSize is the size of the whole bundle after the patch, whereas Size, checked next,
        // is that of the patch file itself.
        Assert.Equal([_routes[1].Length, (long)_routes[2].Length], chain.Select(p => p.BundleSize));
        Assert.All(chain, p => Assert.Equal(new FileInfo(Path.Combine(r2, "DeltaPatches", p.FileName!)).Length, p.Size));

        // A fresh device: base, then the whole chain. A device from the first update: the last patch alone.
        var middle = Apply(_routes[0], Path.Combine(r2, "DeltaPatches", chain[0].FileName!));
        Assert.Equal(_routes[1], middle);
        Assert.Equal(_routes[2], Apply(middle, Path.Combine(r2, "DeltaPatches", chain[1].FileName!)));
        // The route is a little over 92,000 bytes, so both patches together must stay under
        // roughly 9,200. The 2,000 appended random bytes alone take up part of that.
        Assert.True(chain.Sum(p => p.Size) < route.Size / 10, "patches of a few edits should be a small part of the bundle");

        // The unchanged bundle is carried over as it was: same file, same values, no chain.
        var props = manifest.Bundles!.Single(b => b.DiskName == "props");
        var propsBefore = ManifestStepTests.ReadManifest(_builds[0]).Bundles!.Single(b => b.DiskName == "props");
        Assert.Equal(propsBefore.ContentHash, props.ContentHash);
        Assert.Equal(propsBefore.DigitalSignatureBase64, props.DigitalSignatureBase64);
        Assert.Empty(props.PatchData!.DeltaPatches!);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_builds[0], "props")), File.ReadAllBytes(Path.Combine(r2, "props")));
    }

    [Fact]
    public void A_chain_that_costs_more_than_its_bundle_is_told_and_a_new_base_starts_it_afresh()
    {
        var r1 = Delta(_builds[0], _builds[1], "r1");
        // Run is used instead of Ok because the warning comes with exit code 0: the update is
        // still made, and the advice is only printed.
        var result = Tool.Run("delta", "--previous", r1, "--current", _builds[2], "--out", _content["r2"], "--key", _content.PrivateKeyPath);
        Assert.Equal(0, result.ExitCode);
        // Each plugin patch has to carry nearly all of the 8,000 new random bytes, so two of them
        // outweigh one full download. The route's small patches do not, hence no advice for it
        // below.
        Assert.Contains("Bundle plugin: its 2 patches", result.Output, StringComparison.Ordinal);
        Assert.Contains("consider --new-base plugin", result.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("--new-base route", result.Output, StringComparison.Ordinal);

        // Same input as before, but the plugin now drops its chain: the newest file is served, and
        // it is its own base.
        Tool.Ok("delta", "--previous", r1, "--current", _builds[2], "--out", _content["r2-new-base"], "--key", _content.PrivateKeyPath, "--new-base", "plugin");
        var plugin = ManifestStepTests.ReadManifest(_content["r2-new-base"]).Bundles!.Single(b => b.DiskName == "plugin");
        Assert.Empty(plugin.PatchData!.DeltaPatches!);
        Assert.Equal(plugin.ContentHash, plugin.PatchData.BaseBundleContentHash);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_builds[2], "plugin")), File.ReadAllBytes(Path.Combine(_content["r2-new-base"], "plugin")));
    }

    [Fact]
    public void An_update_not_later_than_the_release_before_is_refused()
    {
        // The builds are swapped: the previous one is dated 08/12/2026 and the current one
        // 01/12/2026.
        var result = Tool.Run("delta", "--previous", _builds[1], "--current", _builds[0], "--out", _content["r-old"], "--key", _content.PrivateKeyPath);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("is not later than the previous release's 08/12/2026 10:00:00; devices would never take it", result.Error, StringComparison.Ordinal);
        // The time is checked before the output folder is made, so a refusal leaves no trace.
        Assert.False(Directory.Exists(_content["r-old"]));
    }

    [Fact]
    public void The_current_release_must_be_a_build_not_a_release_with_chains()
    {
        var r1 = Delta(_builds[0], _builds[1], "r1");

        // r1 is later than the first build, so the time check cannot be what stops this. Exit code
        // 2 sets it apart from the refusals above and below, which end with 1.
        var result = Tool.Run("delta", "--previous", _builds[0], "--current", r1, "--out", _content["r-wrong"], "--key", _content.PrivateKeyPath);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("already has patch chains", result.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_new_key_is_refused_unless_rotated_and_then_verify_names_the_key_that_signed()
    {
        Tool.Ok("keygen", "--public-key", _content["new-key.xml"], "--private-key", _content["new-key.pem"]);
        // Both runs share these arguments, so --rotate-key is the only difference between refusal
        // and success.
        string[] delta = ["delta", "--previous", _builds[0], "--current", _builds[1], "--out", _content["r1"], "--key", _content["new-key.pem"]];

        // The first build was signed with the fixture's key, so its signature cannot match the new
        // one.
        var refused = Tool.Run(delta);
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("does not verify with this key (SHA256:", refused.Error, StringComparison.Ordinal);
        Assert.Contains("--rotate-key", refused.Error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_content["r1"]));

        // Rotation succeeds but prints a reminder, since a game that still holds the old public
        // key would not accept what the new key signed.
        var rotated = Tool.Ok([.. delta, "--rotate-key"]);
        Assert.Contains("Key rotated", rotated, StringComparison.Ordinal);
        Assert.Contains("ship a game build with the new PublicKeyDataFile first", rotated, StringComparison.Ordinal);

        var newFingerprint = KeyFingerprint.OfPublicKeyXml(File.ReadAllText(_content["new-key.xml"]));
        var withNewKey = Tool.Run("verify", "--folder", _content["r1"], "--key", _content["new-key.xml"]);
        // The whole result goes into the failure message, since the exit code alone would not tell
        // which check failed.
        Assert.True(withNewKey.ExitCode == 0, withNewKey.ToString());
        Assert.Contains("signed with the key " + newFingerprint, withNewKey.Output, StringComparison.Ordinal);
        // With the old key the check must fail and still name the key it used, so that the two
        // cases can be told apart from the output.
        var withOldKey = Tool.Run("verify", "--folder", _content["r1"], "--public-key", _content.PublicKeyPath);
        Assert.Equal(1, withOldKey.ExitCode);
        Assert.Contains("checked with the key " + KeyFingerprint.OfPublicKeyXml(_content.PublicKeyXml), withOldKey.Output, StringComparison.Ordinal);
        // Guards the checks above: if both keys gave the same fingerprint, naming it would prove
        // nothing.
        Assert.NotEqual(newFingerprint, KeyFingerprint.OfPublicKeyXml(_content.PublicKeyXml));
    }

    [Fact]
    public void A_damaged_previous_release_is_refused_rather_than_chained_from()
    {
        var r1 = Delta(_builds[0], _builds[1], "r1");
        var patch = Directory.GetFiles(Path.Combine(r1, "DeltaPatches")).Single(f => Path.GetFileName(f).StartsWith("route.", StringComparison.Ordinal));
        var bytes = File.ReadAllBytes(patch);
        // One flipped bit in the last byte leaves the length as it was, so only a check of the
        // patch's content can notice it.
        bytes[^1] ^= 0x01;
        File.WriteAllBytes(patch, bytes);

        var result = Tool.Run("delta", "--previous", r1, "--current", _builds[2], "--out", _content["r2"], "--key", _content.PrivateKeyPath);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("bundle 'route'", result.Error, StringComparison.Ordinal);
        Assert.Contains("the previous release is damaged", result.Error, StringComparison.Ordinal);

        // Nothing half-made is left to be published by mistake.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_content["r2"]));
    }

    [Theory]
    [InlineData("Http")]
    [InlineData("Ftp")]
    public void A_published_folder_serves_as_the_previous_release_and_gives_the_same_update(string backend)
    {
        // The release is published first, so the update below has to find the previous state in
        // the layout that the backend writes.
        var r1 = Delta(_builds[0], _builds[1], "r1");
        Tool.Ok("publish", "--release", r1, "--backend", backend, "--to", _content["published"], "--platform", "LinuxPlayer");

        Tool.Ok("delta", "--previous", _content["published"], "--current", _builds[2], "--out", _content["from-published"], "--key", _content.PrivateKeyPath);
        var fromRelease = Delta(r1, _builds[2], "from-release");

        // The files are compared by relative path, manifest and signature included. One that is
        // absent from the other folder fails the test, because reading it throws.
        foreach (var file in Directory.GetFiles(fromRelease, "*", SearchOption.AllDirectories))
        {
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(_content["from-published"], Path.GetRelativePath(fromRelease, file))));
        }
    }

    [Fact]
    public void An_unrelated_previous_release_is_refused_unless_every_bundle_starts_afresh()
    {
        // Dated before the second build, so that the missing common name, and not the time, is the
        // reason for the refusal.
        var other = _content.Release(_content.WriteOther("other", "01/12/2026 09:00:00"), "other-build");
        string[] delta = ["delta", "--previous", other, "--current", _builds[1], "--out", _content["r1"], "--key", _content.PrivateKeyPath];

        var refused = Tool.Run(delta);
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("have no bundle name in common", refused.Error, StringComparison.Ordinal);
        Assert.Contains("--new-base-all", refused.Error, StringComparison.Ordinal);

        // With every bundle as a new base there is nothing to patch from, hence the count of 0.
        Assert.Contains("0 bundles patched", Tool.Ok([.. delta, "--new-base-all"]), StringComparison.Ordinal);
    }

    [Fact]
    public void Diff_tells_what_changed_and_what_a_device_on_the_earlier_release_downloads()
    {
        var r1 = Delta(_builds[0], _builds[1], "r1");
        var r2 = Delta(r1, _builds[2], "r2");
        var route = ManifestStepTests.ReadManifest(r2).Bundles!.Single(b => b.DiskName == "route").PatchData!.DeltaPatches!;

        // A device on release 0 is two updates behind, so for the route it needs both patches; its
        // download is their sum, not the size of the bundle.
        using var fromFirst = System.Text.Json.JsonDocument.Parse(Tool.Ok("diff", "--from", _builds[0], "--to", r2, "--json"));
        var rows = fromFirst.RootElement.GetProperty("bundles").EnumerateArray().ToDictionary(r => r.GetProperty("bundle").GetString()!);
        Assert.Equal("Unchanged", rows["props"].GetProperty("change").GetString());
        Assert.Equal(0, rows["props"].GetProperty("download").GetInt64());
        Assert.Equal("Changed", rows["route"].GetProperty("change").GetString());
        Assert.Equal(2, rows["route"].GetProperty("patches").GetInt32());
        Assert.Equal(route.Sum(p => p.Size), rows["route"].GetProperty("download").GetInt64());

        var fromSecond = Tool.Ok("diff", "--from", r1, "--to", r2);
        // Route and plugin differ between r1 and r2, and props does not: 2 changed, 1 unchanged.
        Assert.Contains("0 added, 0 removed, 2 changed, 1 unchanged", fromSecond, StringComparison.Ordinal);

        var other = _content.Release(_content.WriteOther("other", "20/12/2026 10:00:00"), "other-build");
        // The other source has only scenery, so that is added, and plugin, props and route count
        // as removed.
        Assert.Contains("1 added, 3 removed, 0 changed, 0 unchanged", Tool.Ok("diff", "--from", _builds[0], "--to", other), StringComparison.Ordinal);
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The exact format with the invariant culture keeps the day first on any machine: 08/12/2026
    /// is 8 December.
    /// </summary>
    private static long Ticks(string time) => DateTime.ParseExact(time, "dd/MM/yyyy HH:mm:ss", CultureInfo.InvariantCulture).Ticks;

    /// <summary>
    /// Gives the bytes that result from one patch. The basis must be the exact state the patch was
    /// made from; a false result from the handler fails the test here, before any bytes are
    /// compared.
    /// </summary>
    private static byte[] Apply(byte[] basis, string patchPath)
    {
        using var output = new MemoryStream();
        var applied = DeltaPatchingHandler.ApplyDeltaPatch(new MemoryStream(basis), File.OpenRead(patchPath), output, new DeltaPatcherDelegateProgressReporter(null)).GetAwaiter().GetResult();
        Assert.True(applied);
        return output.ToArray();
    }

    /// <summary>
    /// Takes full paths for the two releases but a name inside the fixture's folder for the output.
    /// The full path it returns can serve as the previous release of the next call.
    /// </summary>
    private string Delta(string previous, string current, string output)
    {
        Tool.Ok("delta", "--previous", previous, "--current", current, "--out", _content[output], "--key", _content.PrivateKeyPath);
        return _content[output];
    }
}
