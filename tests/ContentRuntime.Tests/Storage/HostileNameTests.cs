/*
 * Feeds file names that climb out of the content folder, or point elsewhere, to the name check,
 * the path builder, the stream writer, the deletion and the manifest code. The tests that touch
 * the disk create a TestEngine first, and the manifest tests then create the runtime with a
 * manifest file name before calling the storage helpers. Files planted in t.Home, outside
 * t.DataDir, must come through unchanged, and the error log must show the refusals.
 */
using Morvane.Platform.Logging;
using Vrt.Halvesta.Core;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;
using Vrt.Halvesta.Tests.Support;

namespace Vrt.Halvesta.Tests.Storage;

/// <summary>Names in a manifest come from a server; none of them may reach outside local storage.</summary>
public sealed class HostileNameTests
{
    /// <summary>
    /// Device names are refused in either letter case and with an extension, even with a space
    /// before the dot or a superscript digit, but only when they make up the whole part before the
    /// first dot: CONSOLE, COM10 and my.nul pass. Backslash and drive forms are refused whatever
    /// system the tests run on.
    /// </summary>
    [Theory]
    [InlineData("route1.bundle", true)]
    [InlineData("a b-c_d.v2", true)]
    [InlineData("CONSOLE.bundle", true)]
    [InlineData("COM10", true)]
    [InlineData("my.nul", true)]
    [InlineData("...", false)]
    [InlineData("trail. ", false)]
    [InlineData("trail.", false)]
    [InlineData("trail ", false)]
    [InlineData("CON", false)]
    [InlineData("con", false)]
    [InlineData("NUL.txt", false)]
    [InlineData("Aux.tar.gz", false)]
    [InlineData("nul .txt", false)]
    [InlineData("COM1", false)]
    [InlineData("lpt9.bundle", false)]
    [InlineData("COM\u00b9", false)]
    [InlineData("PRN", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("../../outside", false)]
    [InlineData("..\\outside", false)]
    [InlineData("sub/file", false)]
    [InlineData("sub\\file", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:\\Windows\\win.ini", false)]
    [InlineData("C:file", false)]
    [InlineData("nul\0.bundle", false)]
    [InlineData("line\nbreak", false)]
    [InlineData("what?.bundle", false)]
    [InlineData("a*b", false)]
    public void Only_plain_file_names_pass_the_gate(string? name, bool plain)
    {
        Assert.Equal(plain, LocalStoragePaths.IsPlainFileName(name));
    }

    [Fact]
    public void A_refused_name_is_named_once_with_control_characters_escaped()
    {
        using var t = new TestEngine();

        Assert.Null(FileSystemAndStreamsUtils.GetCreatePathForLocalRuntimeFile("../x\nfake line"));

        // A raw line break would let the name forge a second log line, so it must appear as the
        // six characters of its escape. Comparing the whole list also proves that one refusal logs
        // one error.
        Assert.Equal(["FileStreamHandler: Refused the file name <../x\\u000afake line>: only a plain file name inside the local content folder is allowed."], t.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_hostile_manifest_cannot_create_or_delete_anything_outside_the_data_folder()
    {
        using var t = new TestEngine();
        QelRuntimeAPI.GetCreateRuntime(new QelRuntimeParameters { BundlesManifestFileName = "manifest.json", HeadlessLibraryMode = true });
        // This is where the first hostile name would land if it were joined to the data folder. It
        // must be free beforehand, or its absence at the end would prove nothing.
        var twoUp = Path.GetFullPath(Path.Combine(t.DataDir, "..", "..", "outside"));
        var sentinel = Path.Combine(t.Home, "outside");
        File.WriteAllText(sentinel, "the player's file");
        Assert.False(File.Exists(twoUp), "a file is already at " + twoUp + "; the test cannot tell whether it was made here");
        var hostile = new[] { "../../outside", sentinel, "../outside", "..", "." };
        var server = new AssetBundlesInfo
        {
            LastModifiedTime = "01/02/2025 10:00:00",
            Bundles = hostile.Select(n => new BundleInfo { DiskName = n, HumanReadableName = "evil", PatchData = new PatchData { DeltaPatches = [new BundleDeltaPatch { FileName = n }] } }).ToList(),
        };
        // Writing the manifest and reading it back makes the loop work on entries that went
        // through local storage, as real ones do. The log is cleared afterwards, so the error
        // checks below cover just the loop and the cleanup.
        FileSystemAndStreamsUtils.WriteManifestToLocalStorage(server, "manifest.json");
        var local = RuntimeFilesUtils.GetLocalBundledDataManifest()!;
        t.Log.Clear();

        foreach (var bundle in local.Bundles!)
        {
            // What the download and the delta patcher do with each entry.
            Assert.Null(FileSystemAndStreamsUtils.GetCreatePathForLocalRuntimeFile(bundle.DiskName));
            Assert.False(LocalStoragePaths.TryResolve(bundle.PatchData!.DeltaPatches![0].FileName, out _));
            // Path.Combine returns a rooted second argument unchanged, so the sentinel entry
            // yields the sentinel's own path, while the others climb out with dots. The writer has
            // to judge the finished path, not just a name.
            var payload = new FileSystemWriterPayload
            {
                SourceStream = new MemoryStream([1, 2, 3]),
                LocalStoragePath = Path.Combine(t.DataDir, bundle.DiskName!),
                UseTemporaryFile = true,
            };
            Assert.Throws<ArgumentException>(() => t.Run(() => FileSystemAndStreamsUtils.WriteStreamToLocalFileStorageAsync(payload)));
            // A refused deletion does not raise; the sentinel's text, checked after the loop,
            // shows that it had no effect.
            FileSystemAndStreamsUtils.TryDeleteFile(Path.Combine(t.DataDir, bundle.DiskName!));
        }

        // The hostile names now go through saving and cleanup as well, where they act as the list
        // of files to keep.
        FileSystemAndStreamsUtils.WriteManifestToLocalStorage(local, "manifest.json");
        FileSystemAndStreamsUtils.CleanupLocalFilesystem(local, "manifest.json");

        Assert.False(File.Exists(twoUp));
        Assert.False(File.Exists(twoUp + ".tmp"));
        Assert.Equal("the player's file", File.ReadAllText(sentinel));
        Assert.Equal([Path.Combine(t.DataDir, "manifest.json")], Directory.GetFiles(t.DataDir));
        // The filter leaves other files in Home out of the comparison and catches a stray target
        // or temporary file.
        Assert.Equal([sentinel], Directory.GetFiles(t.Home).Where(f => f.EndsWith("outside", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal)));
        // Assert.All passes on an empty list, so the two Contains checks below also prove that
        // refusals were logged.
        Assert.All(t.Lines(LogLevel.Error), line => Assert.Matches("^FileStreamHandler: (Refused|Ignored) ", line));
        Assert.Contains(t.Lines(LogLevel.Error), line => line.Contains("<../../outside>", StringComparison.Ordinal));
        Assert.Contains(t.Lines(LogLevel.Error), line => line.Contains("<" + sentinel + ">", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../manifest.json")]
    [InlineData("ABSOLUTE")]
    public void A_hostile_manifest_file_name_is_neither_read_nor_written(string name)
    {
        using var t = new TestEngine();
        var outside = Path.Combine(t.Home, "manifest.json");
        // Attribute arguments must be constants, and the absolute path is known only once the
        // engine has its folders, so a marker word stands in the data and is swapped here.
        if (name == "ABSOLUTE")
        {
            name = outside;
        }

        // The planted text is well-formed JSON with a bundle list, so the null result below points
        // to a refused name rather than to unreadable content.
        File.WriteAllText(outside, "{\"BundleBuildVersion\":\"planted\",\"Bundles\":[]}");
        QelRuntimeAPI.GetCreateRuntime(new QelRuntimeParameters { BundlesManifestFileName = name, HeadlessLibraryMode = true });

        Assert.Null(RuntimeFilesUtils.GetLocalBundledDataManifest());
        Assert.Throws<ArgumentException>(() => FileSystemAndStreamsUtils.WriteManifestToLocalStorage(new AssetBundlesInfo { Bundles = [] }, name));

        // The exception alone would not show that the write was stopped in time; the unchanged
        // text and the missing temporary file do.
        Assert.Equal("{\"BundleBuildVersion\":\"planted\",\"Bundles\":[]}", File.ReadAllText(outside));
        Assert.False(File.Exists(outside + ".tmp"));
    }
}
