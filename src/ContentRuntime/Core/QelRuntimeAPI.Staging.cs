using System.Text;
using System.Text.Json;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;

namespace Vrt.Halvesta.Core;

/// <summary>
/// Staged updates. New and patched bundles are written to the staging folder, never over the
/// installed release, which stays complete and playable until every file of the new one is
/// verified. The staging record (one line appended per bundle) says what the folder holds, so a
/// later run goes on from it. Then one switch makes the new release current: its commit point
/// is the rename of the switch journal, which names the new manifest and the staged files. A
/// kill before that rename leaves the installed release; after it, the next start finishes the
/// switch from the journal. The bundles keep their names in the data folder, where the plugin
/// loader and the bundle repository open them, so a manifest rename alone could not switch them.
/// </summary>
public sealed partial class QelRuntimeAPI
{
    private const string StagingRecordFileName = "record";
    private const string SwitchJournalFileName = "switch";

    /// <summary>Called before each staged file is moved in a switch, with its index; replaceable by tests to stop a switch half-way.</summary>
    internal static Action<int>? SwitchStepHook { get; set; }

    private static string StagingRecordPath => Path.Combine(LocalStoragePaths.StagingDirectory(), StagingRecordFileName);

    private static string SwitchJournalPath => Path.Combine(LocalStoragePaths.StagingDirectory(), SwitchJournalFileName);

    /// <summary>What the staging record holds for one bundle: its finished file, or only the base its patch chain starts from.</summary>
    internal sealed record StagedBundle(bool BaseOnly, BundleInfo Entry);

    /// <summary>
    /// The staging record, the last line per bundle winning. A line a kill cut short names a
    /// bundle that is then processed again; nothing else is lost.
    /// </summary>
    internal static Dictionary<string, StagedBundle> ReadStagingRecord()
    {
        var staged = new Dictionary<string, StagedBundle>(StringComparer.Ordinal);
        if (!File.Exists(StagingRecordPath))
        {
            return staged;
        }

        var text = File.ReadAllBytes(StagingRecordPath).AsSpan();
        var cutShort = 0;
        foreach (var range in text.Split((byte)'\n'))
        {
            var line = text[range];
            if (line.IsEmpty)
            {
                continue;
            }

            try
            {
                if (line.Length > 2 && line[1] == (byte)' ' && ManifestJson.BundleFromUtf8(line[2..]) is { DiskName: { } name } entry)
                {
                    staged[name] = new StagedBundle(line[0] == (byte)'B', entry);
                    continue;
                }
            }
            catch (JsonException)
            {
                // Counted below with the other unreadable lines.
            }

            cutShort++;
        }

        if (cutShort > 0)
        {
            VrtLogger.LogMessage("QEL Runtime Core: The staging record holds " + cutShort + " unreadable line(s), left by an interrupted run; their bundles are processed again.", VrtLogger.LogSeverity.Warn);
        }

        return staged;
    }

    /// <summary>Appends one bundle to the staging record: the cost of a line, whatever the number of bundles.</summary>
    internal static void AppendToStagingRecord(BundleInfo bundle, bool baseOnly)
    {
        Directory.CreateDirectory(LocalStoragePaths.StagingDirectory());
        // Readers are let in: one looking at the record (a backup, a test) must not fail the update.
        using var file = new FileStream(StagingRecordPath, FileMode.Append, FileAccess.Write, FileShare.Read);
        file.Write(baseOnly ? "B "u8 : "D "u8);
        file.Write(ManifestJson.BundleToUtf8(bundle));
        file.Write("\n"u8);
    }

    /// <summary>
    /// The plan without what the staging folder already holds: a finished file equal to the
    /// server's entry needs nothing more, and a staged base of the server's chain needs only
    /// its patches. The names of both kinds are added to the run.
    /// </summary>
    private static List<BundlePlanEntry> WithoutWhatIsStaged(List<BundlePlanEntry> plan, Dictionary<string, StagedBundle> staged, UpdateRun run)
    {
        var left = new List<BundlePlanEntry>(plan.Count);
        foreach (var entry in plan)
        {
            var name = entry.Bundle.DiskName ?? string.Empty;
            if (staged.TryGetValue(name, out var record) && LocalStoragePaths.IsPlainFileName(name)
                && File.Exists(Path.Combine(LocalStoragePaths.StagedFilesDirectory(), name)))
            {
                if (!record.BaseOnly && SameFile(record.Entry, entry.Bundle))
                {
                    run.StagedBundles.Add(name);
                    continue;
                }

                if (record.BaseOnly && entry.ShouldDownload && entry.ShouldPatch && SameBase(record.Entry, entry.Bundle))
                {
                    run.PatchFromStaging.Add(name);
                    left.Add(entry with { ShouldDownload = false });
                    continue;
                }
            }

            left.Add(entry);
        }

        return left;
    }

    private static bool SameFile(BundleInfo a, BundleInfo b) =>
        a.Size == b.Size
        && string.Equals(a.ContentHash ?? string.Empty, b.ContentHash ?? string.Empty, StringComparison.Ordinal)
        && string.Equals(a.ErrorDetectionChecksum ?? string.Empty, b.ErrorDetectionChecksum ?? string.Empty, StringComparison.Ordinal)
        && string.Equals(a.DigitalSignatureBase64 ?? string.Empty, b.DigitalSignatureBase64 ?? string.Empty, StringComparison.Ordinal);

    private static bool SameBase(BundleInfo a, BundleInfo b) =>
        a.PatchData is { } x && b.PatchData is { } y
        && string.Equals(x.BaseBundleContentHash ?? string.Empty, y.BaseBundleContentHash ?? string.Empty, StringComparison.Ordinal)
        && string.Equals(x.BaseBundleErrorDetectionChecksum ?? string.Empty, y.BaseBundleErrorDetectionChecksum ?? string.Empty, StringComparison.Ordinal)
        && string.Equals(x.BaseBundleDigitalSignatureBase64 ?? string.Empty, y.BaseBundleDigitalSignatureBase64 ?? string.Empty, StringComparison.Ordinal);

    /// <summary>
    /// Makes the staged release current. The journal (the new manifest on its first line, then
    /// one staged file name a line) is written whole, flushed to the disk and renamed into place:
    /// that rename is the commit point. The files are then moved over the installed ones and the
    /// manifest written, as a start after a kill does from the journal.
    /// </summary>
    private void SwitchToStagedRelease(UpdateRun run, AssetBundlesInfo server)
    {
        var journal = new MemoryStream();
        journal.Write(ManifestJson.ToUtf8(server));
        foreach (var name in run.StagedBundles)
        {
            journal.WriteByte((byte)'\n');
            journal.Write(Encoding.UTF8.GetBytes(name));
        }

        Directory.CreateDirectory(LocalStoragePaths.StagingDirectory());
        var temporary = SwitchJournalPath + LocalStoragePaths.TemporaryFileSuffix;
        using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(journal.GetBuffer().AsSpan(0, (int)journal.Length));
            file.Flush(flushToDisk: true);
        }

        File.Move(temporary, SwitchJournalPath, overwrite: true);

        // Committed: the cleanup keeps the new release's files from here on, and until the
        // switch is finished neither release is whole, so a failure now lets the next start finish it.
        run.LocalManifest = server;
        run.GameCanBeLoaded = false;
        FinishSwitch(journal.ToArray());
        run.GameCanBeLoaded = true;
    }

    /// <summary>
    /// At the start of a run, before the local manifest is read: finishes a switch that a kill
    /// or a failure interrupted after its commit point, so the device is on the new release.
    /// </summary>
    private void FinishInterruptedSwitch()
    {
        if (!File.Exists(SwitchJournalPath))
        {
            return;
        }

        VrtLogger.LogMessage("QEL Runtime Core: Finishing the switch to the staged release that an interrupted update had committed.", VrtLogger.LogSeverity.Warn);
        FinishSwitch(File.ReadAllBytes(SwitchJournalPath));
    }

    private void FinishSwitch(byte[] journal)
    {
        var lines = journal.AsSpan();
        var ranges = new List<Range>();
        foreach (var range in lines.Split((byte)'\n'))
        {
            ranges.Add(range);
        }

        var manifest = ManifestJson.FromUtf8(lines[ranges[0]])
            ?? throw new InvalidDataException("QEL Runtime Core: The switch journal holds no manifest. Can not finish the switch");
        for (var i = 1; i < ranges.Count; i++)
        {
            var name = Encoding.UTF8.GetString(lines[ranges[i]]);
            SwitchStepHook?.Invoke(i - 1);
            if (!LocalStoragePaths.TryResolveStaged(name, out var stagedPath) || !LocalStoragePaths.TryResolve(name, out var installedPath))
            {
                throw new InvalidDataException("QEL Runtime Core: The switch journal names <" + LocalStoragePaths.Printable(name) + ">, which is not a plain file name. Can not finish the switch");
            }

            // A file no longer staged was moved before the interruption.
            if (File.Exists(stagedPath))
            {
                FileSystemAndStreamsUtils.ReplaceFile(stagedPath, installedPath);
            }
        }

        FileSystemAndStreamsUtils.WriteManifestToLocalStorage(manifest, RuntimeParameters.BundlesManifestFileName);

        // The journal goes last: until then a start would redo what is left, harmlessly.
        var staging = LocalStoragePaths.StagingDirectory();
        if (Directory.Exists(LocalStoragePaths.StagedFilesDirectory()))
        {
            Directory.Delete(LocalStoragePaths.StagedFilesDirectory(), recursive: true);
        }

        File.Delete(StagingRecordPath);
        File.Delete(SwitchJournalPath);
        Directory.Delete(staging, recursive: true);
    }
}
