/*
 * Runs the local storage helpers against real files: cleanup by manifest, deletion, path building
 * and copying a stream to memory, together with the CleanUp and Reset of StreamContainer. Tests
 * that need the content folder or the log create a TestEngine, whose DataDir is that folder and
 * whose log they read back. DataDir does not exist at first, so tests that need files in it create
 * it, while others rely on its absence.
 */
using Morvane.Platform.Logging;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;
using Vrt.Halvesta.Tests.Support;

namespace Vrt.Halvesta.Tests.Storage;

public sealed class LocalStorageTests
{
    /// <summary>
    /// The name a.tmp differs from the listed a by its extension alone, and is still expected to be
    /// deleted.
    /// </summary>
    private static readonly string[] s_files = ["a", "b", "c", "m.json", "a.tmp"];

    /// <summary>
    /// The first value selects the manifest in the test's switch and the second lists the files
    /// that must go. The text "no manifest" matches no named arm and falls through to null, as a
    /// misspelt case would. Without a manifest even m.json is deleted; with an empty bundle list it
    /// stays.
    /// </summary>
    public static TheoryData<string, string[]> CleanupCases => new()
    {
        { "manifest lists a and b", ["c", "a.tmp"] },
        { "no manifest", s_files },
        { "manifest lists nothing", ["a", "b", "c", "a.tmp"] },
    };

    [Theory]
    [MemberData(nameof(CleanupCases))]
    public void Cleanup_deletes_what_the_manifest_does_not_list_and_keeps_the_manifest(string which, string[] expectedDeleted)
    {
        using var t = new TestEngine();
        foreach (var name in s_files)
        {
            File.WriteAllText(Path.Combine(Directory.CreateDirectory(t.DataDir).FullName, name), name);
        }

        // The nested file shares its name with a top-level file that two of the cases delete by
        // manifest and the third deletes outright, so its survival shows that cleanup does not
        // enter subfolders.
        var nested = Directory.CreateDirectory(Path.Combine(t.DataDir, "sub"));
        File.WriteAllText(Path.Combine(nested.FullName, "c"), "not entered");
        var manifest = which switch
        {
            "manifest lists a and b" => new AssetBundlesInfo { Bundles = [new BundleInfo { DiskName = "a" }, new BundleInfo { DiskName = "b" }] },
            "manifest lists nothing" => new AssetBundlesInfo { Bundles = [] },
            _ => null,
        };

        FileSystemAndStreamsUtils.CleanupLocalFilesystem(manifest, "m.json");

        // Directory.GetFiles promises no order, so both sides are sorted the same way before they
        // are compared.
        var left = Directory.GetFiles(t.DataDir).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(s_files.Except(expectedDeleted).Order(StringComparer.Ordinal), left);
        Assert.True(File.Exists(Path.Combine(nested.FullName, "c")));
    }

    /// <summary>
    /// The test needs a file system that tells A from a, since it counts two files.
    /// </summary>
    [Fact]
    public void Cleanup_matches_names_exactly_and_raises_for_a_manifest_without_a_bundle_list()
    {
        using var t = new TestEngine();
        Directory.CreateDirectory(t.DataDir);
        File.WriteAllText(Path.Combine(t.DataDir, "A"), "");
        File.WriteAllText(Path.Combine(t.DataDir, "a"), "");

        // A missing bundle list is not an empty one: an empty list would delete both files,
        // whereas null raises before anything is deleted, as the count of two shows.
        Assert.Throws<ArgumentException>(() => FileSystemAndStreamsUtils.CleanupLocalFilesystem(new AssetBundlesInfo(), "m.json"));
        Assert.Equal(2, Directory.GetFiles(t.DataDir).Length);

        FileSystemAndStreamsUtils.CleanupLocalFilesystem(new AssetBundlesInfo { Bundles = [new BundleInfo { DiskName = "a" }] }, "m.json");
        Assert.Equal([Path.Combine(t.DataDir, "a")], Directory.GetFiles(t.DataDir));
    }

    [Fact]
    public void Cleanup_of_a_missing_folder_does_nothing()
    {
        using var t = new TestEngine();

        // A null manifest normally means that everything goes, but with no folder the call neither
        // creates one nor logs anything.
        FileSystemAndStreamsUtils.CleanupLocalFilesystem(null, "m.json");

        Assert.False(Directory.Exists(t.DataDir));
        Assert.Empty(t.Log.Entries);
    }

    [Fact]
    public void Deleting_never_raises_and_says_why_nothing_was_deleted()
    {
        using var t = new TestEngine();
        var missing = Path.Combine(t.DataDir, "gone.bundle");
        var present = Path.Combine(Directory.CreateDirectory(t.DataDir).FullName, "here.bundle");
        File.WriteAllText(present, "x");

        // The exact log lists below tie each outcome to its call: a missing file gives the one
        // warning, a null path the one error, and a null or empty list gives nothing.
        FileSystemAndStreamsUtils.TryDeleteFile(missing);
        FileSystemAndStreamsUtils.TryDeleteFile(null);
        FileSystemAndStreamsUtils.DeleteLocalFiles(null);
        FileSystemAndStreamsUtils.DeleteLocalFiles([]);
        FileSystemAndStreamsUtils.DeleteLocalFiles([present]);

        Assert.False(File.Exists(present));
        Assert.Equal(["FileStreamHandler: No file with path <" + missing + ">. Can not delete."], t.Lines(LogLevel.Warning));
        Assert.Equal(["FileStreamHandler: Can not delete file. Invalid path."], t.Lines(LogLevel.Error));
    }

    [Fact]
    public void Local_paths_lie_in_the_data_folder_which_is_created_on_demand()
    {
        using var t = new TestEngine();

        // The folder is checked after this call because building the path is what creates it. An
        // empty name gives null and its own short error instead of the refusal used for hostile
        // names.
        Assert.Equal(Path.Combine(t.DataDir, "x.bundle"), FileSystemAndStreamsUtils.GetCreatePathForLocalRuntimeFile("x.bundle"));
        Assert.True(Directory.Exists(t.DataDir));
        Assert.Null(FileSystemAndStreamsUtils.GetCreatePathForLocalRuntimeFile(""));
        Assert.Equal(["FileStreamHandler: Invalid param"], t.Lines(LogLevel.Error));
    }

    [Fact]
    public void Copy_to_memory_answers_a_rewound_stream_and_closes_the_input()
    {
        using var t = new TestEngine();
        // With a 1024-byte buffer, 5000 bytes do not divide evenly (4 x 1024 = 4096, leaving 904),
        // so a short last step is covered too. The handler's first argument is summed, which
        // matches the length only if it is the size of the step and not a running total.
        var data = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        var input = new ProbeStream(data);
        long reported = 0;

        var memory = t.Run(() => FileSystemAndStreamsUtils.CopyStreamToMemoryAsync(input, (step, _, _) => reported += step, 1024));

        Assert.NotNull(memory);
        // ToArray ignores the position, so the rewind needs a check of its own.
        Assert.Equal(0, memory.Position);
        Assert.Equal(data, memory.ToArray());
        Assert.Equal(data.Length, reported);
        Assert.True(input.Closed);
    }

    [Fact]
    public void Copy_to_memory_without_a_progress_handler_is_refused()
    {
        using var t = new TestEngine();

        // The missing handler is reported by a null result and a logged error, not by an
        // exception, so callers have to check for null.
        var memory = t.Run(() => FileSystemAndStreamsUtils.CopyStreamToMemoryAsync(new MemoryStream([1]), null, 1024));

        Assert.Null(memory);
        Assert.Equal(["FileStreamHandler: Invalid params."], t.Lines(LogLevel.Error));
    }

    [Fact]
    public void Container_cleanup_closes_the_stream_and_deletes_its_file_only_when_it_was_obtained()
    {
        using var t = new TestEngine();
        var path = Path.Combine(Directory.CreateDirectory(t.DataDir).FullName, "p1.tmpdelta");
        File.WriteAllText(path, "patch");
        var failed = new StreamContainer { OperationSuccessful = false, Stream = new MemoryStream([1]), SourcePath = path };
        var obtained = new StreamContainer { OperationSuccessful = true, Stream = File.OpenRead(path), SourcePath = path };

        // Both containers share one path, so the failed one goes first: its cleanup must leave the
        // file in place for the second.
        failed.CleanUp();
        Assert.True(failed.Stream.CanRead);
        Assert.True(File.Exists(path));

        obtained.CleanUp();
        // The second call finds the file already gone. It must not raise, and it accounts for the
        // single warning counted below.
        obtained.CleanUp();
        Assert.False(obtained.Stream.CanRead);
        Assert.False(File.Exists(path));
        Assert.Single(t.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Container_reset_rewinds_only_an_obtained_stream_with_content()
    {
        var obtained = new StreamContainer { OperationSuccessful = true, Stream = new MemoryStream([1, 2, 3]) };
        var notObtained = new StreamContainer { OperationSuccessful = false, Stream = new MemoryStream([1, 2, 3]) };
        // Both streams start at the end, so a rewind shows as 0 and an untouched stream as 3.
        obtained.Stream.Position = 3;
        notObtained.Stream.Position = 3;

        obtained.Reset();
        notObtained.Reset();
        // No result is checked for this stream; the call just must not raise.
        new StreamContainer { OperationSuccessful = true, Stream = new ProbeStream([1]) }.Reset();

        Assert.Equal(0, obtained.Stream.Position);
        Assert.Equal(3, notObtained.Stream.Position);
    }
}
