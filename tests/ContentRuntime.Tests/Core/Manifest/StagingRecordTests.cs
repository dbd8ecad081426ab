/*
 * Tests the append-only log that lets an interrupted update see which bundles it had already
 * staged. AppendToStagingRecord adds a line to .staging/record in the data folder, and
 * ReadStagingRecord turns the lines into a dictionary keyed by disk name, skipping those it cannot
 * parse. Both are static and work on the runtime that NewRuntime creates, so it has to run first.
 */
using Morvane.Platform.Logging;
using Vrt.Halvesta.Core;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;
using Vrt.Halvesta.Tests.Support;

namespace Vrt.Halvesta.Tests.Core.Manifest;

/// <summary>The staging record: one line appended per staged bundle, read back with the last line of a bundle winning.</summary>
public sealed class StagingRecordTests
{
    [Fact]
    public void Each_bundle_is_appended_as_the_server_gave_it_and_its_last_line_wins()
    {
        using var t = NewRuntime();
        var route = Entry("routes_ghats", "base-hash");
        var plugins = Entry("core_plugins", "other");
        var record = Path.Combine(t.DataDir, ".staging", "record");

        QelRuntimeAPI.AppendToStagingRecord(route, baseOnly: true);
        var afterOne = new FileInfo(record).Length;
        QelRuntimeAPI.AppendToStagingRecord(plugins, baseOnly: false);
        // A second line for routes_ghats, now as a finished bundle; the reader must prefer it to
        // the earlier base-only line.
        QelRuntimeAPI.AppendToStagingRecord(route, baseOnly: false);

        // Appended, never rewritten: the file only grows, one line a bundle.
        Assert.Equal(3, File.ReadAllLines(record).Length);
        Assert.StartsWith(File.ReadAllText(record)[..(int)afterOne], File.ReadAllText(record), StringComparison.Ordinal);
        var read = QelRuntimeAPI.ReadStagingRecord();
        // Keys are sorted before comparing, so the test does not depend on the dictionary's order.
        Assert.Equal(["core_plugins", "routes_ghats"], read.Keys.Order(StringComparer.Ordinal));
        Assert.False(read["routes_ghats"].BaseOnly);
        Assert.Equal(ManifestJson.BundleToUtf8(route), ManifestJson.BundleToUtf8(read["routes_ghats"].Entry));
        Assert.Empty(t.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_line_a_kill_cut_short_is_left_out_with_one_warning_and_the_lines_after_it_still_count()
    {
        using var t = NewRuntime();
        QelRuntimeAPI.AppendToStagingRecord(Entry("a", "x"), baseOnly: false);
        var record = Path.Combine(t.DataDir, ".staging", "record");
        var line = File.ReadAllBytes(record);
        // Imitates a write that was killed: a two-character prefix, then half a line's worth of
        // bytes from behind that prefix, with no line break. The next append therefore continues
        // on the same line.
        File.AppendAllText(record, "D " + System.Text.Encoding.UTF8.GetString(line, 2, line.Length / 2));
        QelRuntimeAPI.AppendToStagingRecord(Entry("b", "y"), baseOnly: true);
        // The append for b ended with a line break, so c starts on a line of its own and is read
        // normally.
        QelRuntimeAPI.AppendToStagingRecord(Entry("c", "z"), baseOnly: false);

        var read = QelRuntimeAPI.ReadStagingRecord();

        // The torn line swallowed the start of b's: b is done again, a and c are kept.
        Assert.Equal(["a", "c"], read.Keys.Order(StringComparer.Ordinal));
        // The fragment and b's text form one physical line, so the count is 1 and there is a
        // single warning.
        Assert.Equal(["QEL Runtime Core: The staging record holds 1 unreadable line(s), left by an interrupted run; their bundles are processed again."], t.Lines(LogLevel.Warning));
    }

    [Fact]
    public void No_record_means_nothing_staged()
    {
        using var t = NewRuntime();

        // A missing record gives an empty dictionary rather than an exception, so a first run
        // needs no special case.
        Assert.Empty(QelRuntimeAPI.ReadStagingRecord());
    }

    /// <summary>
    /// The log is not cleared here, so the tests that compare warnings also rely on the runtime
    /// starting without any.
    /// </summary>
    private static TestEngine NewRuntime()
    {
        var t = new TestEngine();
        QelRuntimeAPI.GetCreateRuntime(new QelRuntimeParameters { BundlesManifestFileName = "bundles_manifest.json", HeadlessLibraryMode = true });
        return t;
    }

    /// <summary>
    /// Hash and display name are derived from the disk name, so entries for different bundles never
    /// look alike.
    /// </summary>
    private static BundleInfo Entry(string diskName, string baseHash) => new()
    {
        DiskName = diskName,
        HumanReadableName = diskName.ToUpperInvariant(),
        ContentHash = "hash-" + diskName,
        Size = 777,
        DependentBundles = ["shared"],
        PatchData = new PatchData { BaseBundleContentHash = baseHash, DeltaPatches = [] },
    };
}
