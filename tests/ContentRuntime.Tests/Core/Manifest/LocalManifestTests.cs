/*
 * Checks that the local manifest survives a write and a read, and that a missing, damaged or
 * half-replaced file is handled predictably. WriteManifestToLocalStorage puts the file into the
 * engine's data folder, and GetLocalBundledDataManifest finds it through the runtime's configured
 * file name, so NewRuntime must use the same ManifestName as the writes. Read failures end in null
 * plus a log report, whereas a missing runtime, bad arguments and a failed replacement raise.
 */
using Morvane.Platform.Logging;
using Vrt.Halvesta.Core;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;
using Vrt.Halvesta.Tests.Storage;
using Vrt.Halvesta.Tests.Support;

namespace Vrt.Halvesta.Tests.Core.Manifest;

public sealed class LocalManifestTests
{
    private const string ManifestName = "bundles_manifest.json";

    [Fact]
    public void A_written_manifest_reads_back_from_a_utf8_file_without_byte_order_mark()
    {
        using var t = NewRuntime();
        var manifest = ManifestSamples.Server();

        FileSystemAndStreamsUtils.WriteManifestToLocalStorage(manifest, ManifestName);

        var bytes = File.ReadAllBytes(Path.Combine(t.DataDir, ManifestName));
        Assert.Equal(ManifestJson.ToUtf8(manifest), bytes);
        // 0xEF is the first byte of a UTF-8 byte order mark; the file has to begin directly with
        // the JSON.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(ManifestJson.ToJson(manifest), ManifestJson.ToJson(RuntimeFilesUtils.GetLocalBundledDataManifest()!));
        // The manifest is the only file in the folder, so the write leaves no temporary file
        // behind.
        Assert.Equal([Path.Combine(t.DataDir, ManifestName)], Directory.GetFiles(t.DataDir));
    }

    [Fact]
    public void An_in_progress_manifest_is_read_like_any_other()
    {
        using var t = NewRuntime();
        var manifest = ManifestSamples.Server();
        manifest.LastModifiedTime = null;
        FileSystemAndStreamsUtils.WriteManifestToLocalStorage(manifest, ManifestName);

        var read = RuntimeFilesUtils.GetLocalBundledDataManifest();

        Assert.NotNull(read);
        // The writer turns a null text into an empty one, so the in-progress mark comes back as an
        // empty string. Code that tests for it after a read must accept both forms.
        Assert.Equal(string.Empty, read.LastModifiedTime);
        Assert.Equal(2, read.Bundles!.Count);
    }

    /// <summary>
    /// The four cases are no file at all, valid JSON that holds only null, JSON cut off midway, and
    /// text that is not JSON. The first two give a plain error line; the last two make the parser
    /// throw, which is logged as one exception.
    /// </summary>
    [Theory]
    [InlineData(null, "GetLocalBundledDataManifest: No local manifest file.", false)]
    [InlineData("null", "GetLocalBundledDataManifest: Invalid local manifest file.", false)]
    [InlineData("{\"Bundles\":[", null, true)]
    [InlineData("\u00ff\u00fe not json", null, true)]
    public void A_missing_or_unusable_local_manifest_is_null_after_one_report(string? content, string? errorLine, bool exceptionReported)
    {
        using var t = NewRuntime();
        if (content is not null)
        {
            Directory.CreateDirectory(t.DataDir);
            File.WriteAllText(Path.Combine(t.DataDir, ManifestName), content);
        }

        Assert.Null(RuntimeFilesUtils.GetLocalBundledDataManifest());

        Assert.Equal(exceptionReported ? 1 : 0, t.Lines(LogLevel.Exception).Count);
        // The parser cases pass no expected line, so for them only the exception count is checked.
        if (errorLine is not null)
        {
            Assert.Equal([errorLine], t.Lines(LogLevel.Error));
        }
    }

    [Fact]
    public void A_manifest_saved_with_a_byte_order_mark_by_another_tool_is_still_read()
    {
        using var t = NewRuntime();
        Directory.CreateDirectory(t.DataDir);
        // The three leading bytes are the UTF-8 byte order mark, which a JSON parser working on
        // raw bytes does not accept, so the reader has to skip it.
        File.WriteAllBytes(Path.Combine(t.DataDir, ManifestName), [0xEF, 0xBB, 0xBF, .. "{\"BundleBuildVersion\":\"7\"}"u8]);

        Assert.Equal("7", RuntimeFilesUtils.GetLocalBundledDataManifest()!.BundleBuildVersion);
    }

    [Fact]
    public void Reading_without_a_runtime_object_raises()
    {
        using var t = new TestEngine();

        // The engine exists but no runtime was created, so there is no configured file name to
        // read. This raises instead of returning null, which callers take to mean that there is no
        // usable manifest.
        Assert.Throws<InvalidOperationException>(RuntimeFilesUtils.GetLocalBundledDataManifest);
    }

    [Fact]
    public void Writing_refuses_missing_arguments_by_name()
    {
        using var t = NewRuntime();

        Assert.Equal("manifest", Assert.Throws<ArgumentNullException>(() => FileSystemAndStreamsUtils.WriteManifestToLocalStorage(null!, ManifestName)).ParamName);
        // An empty name is treated like a null one. Assert.Throws demands exactly
        // ArgumentNullException, so a plain ArgumentException would fail here.
        Assert.Equal("manifestFileName", Assert.Throws<ArgumentNullException>(() => FileSystemAndStreamsUtils.WriteManifestToLocalStorage(new AssetBundlesInfo(), "")).ParamName);
        Assert.Equal("manifestFileName", Assert.Throws<ArgumentNullException>(() => FileSystemAndStreamsUtils.WriteManifestToLocalStorage(new AssetBundlesInfo(), null!)).ParamName);
    }

    [Fact]
    public void A_failed_replacement_keeps_the_previous_manifest_readable()
    {
        using var t = NewRuntime();
        var previous = ManifestSamples.Server();
        FileSystemAndStreamsUtils.WriteManifestToLocalStorage(previous, ManifestName);
        using var seams = new StorageSeams();
        // The rename is made to fail only after the first manifest is in place, so just the second
        // write is hit, at the moment it would replace the old file.
        seams.FailRename();

        Assert.Throws<IOException>(() => FileSystemAndStreamsUtils.WriteManifestToLocalStorage(new AssetBundlesInfo { BundleBuildVersion = "next", Bundles = [] }, ManifestName));

        Assert.Equal(previous.BundleBuildVersion, RuntimeFilesUtils.GetLocalBundledDataManifest()!.BundleBuildVersion);
        // The failed write must also remove whatever it had prepared, leaving the old manifest as
        // the only file.
        Assert.Equal([Path.Combine(t.DataDir, ManifestName)], Directory.GetFiles(t.DataDir));
    }

    private static TestEngine NewRuntime()
    {
        var t = new TestEngine();
        QelRuntimeAPI.GetCreateRuntime(new QelRuntimeParameters { BundlesManifestFileName = ManifestName, HeadlessLibraryMode = true });
        // Messages logged while the runtime is created are dropped, because the tests compare
        // exact lines and counts.
        t.Log.Clear();
        return t;
    }
}
