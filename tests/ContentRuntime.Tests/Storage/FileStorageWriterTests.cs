/*
 * Drives FileSystemAndStreamsUtils.WriteStreamToLocalFileStorageAsync through TestEngine.Run and
 * judges it by its response, the files left on disk and the captured log. Many tests take the
 * valid payload built by Payload, spoil one property or install a fault, and run the write. The
 * order they pin down is: validate the payload, copy into the path plus ".tmp", compare the
 * checksum, verify the signature, rename into place. StorageSeams supplies faults and records
 * progress texts, and ExtensionMethods.SubstituteCopyClock replaces the clock; both have to be in
 * place before the write starts.
 */
using Morvane.Platform.Logging;
using Vrt.Halvesta.Core.Miscellaneous;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;
using Vrt.Halvesta.Tests.Support;

namespace Vrt.Halvesta.Tests.Storage;

public sealed class FileStorageWriterTests
{
    /// <summary>
    /// Compared with the whole exception message. An ArgumentException given a parameter name would
    /// append it to the message and no longer match.
    /// </summary>
    private const string InvalidParams = "FileStreamHandler: Invalid params. Can not write stream to local storage";
    /// <summary>
    /// The writer's error lines name the file without its extension, as &lt;route1&gt;, while
    /// progress texts use the payload's readable name.
    /// </summary>
    private const string BundleName = "route1.bundle";

    /// <summary>
    /// The multiplier alone repeats after 256 bytes; the shifted term adds one for each 512-byte
    /// block. Byte 0 is 0 and byte 512 is 1, so neighbouring blocks differ and a lost or swapped
    /// block shows in the comparison. The size makes the copy take many buffers.
    /// </summary>
    private static readonly byte[] s_data = Enumerable.Range(0, 600_000).Select(i => (byte)(i * 31 + (i >> 9))).ToArray();
    /// <summary>
    /// Differs from s_data in length and content, so a test can tell whether the earlier file
    /// survived.
    /// </summary>
    private static readonly byte[] s_oldData = "the bundle installed before"u8.ToArray();

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Verified_write_puts_the_file_in_place_after_checksum_then_signature(bool previousFileExists, bool headless)
    {
        using var t = new TestEngine();
        using var seams = new StorageSeams();
        var path = BundlePath(t);
        if (previousFileExists)
        {
            File.WriteAllBytes(path, s_oldData);
        }

        // The probe counts the bytes read and notes closing, which the checks below use.
        var source = new ProbeStream(s_data);
        var reports = new List<(long Step, long Total)>();
        var payload = Payload(path, source);
        payload.HeadlessLibraryMode = headless;
        payload.WriteProgressHandler = (step, total, _) => reports.Add((step, total));

        var response = t.Run(() => FileSystemAndStreamsUtils.WriteStreamToLocalFileStorageAsync(payload));

        Assert.True(response.IsSuccessful);
        Assert.False(response.ChecksumValidationFailure);
        Assert.False(response.DigitalSignatureValidationFailure);
        Assert.Equal(s_data, File.ReadAllBytes(path));
        // The listing holds the final file alone, so the temporary file is gone as well.
        Assert.Equal([path], Directory.GetFiles(t.DataDir));

        // Hashing rides on the copy: every byte is read once, never a second time to verify.
        Assert.Equal(s_data.Length, source.BytesRead);
        // The writer takes ownership of the source and closes it, here on success and in a later
        // test after an overrun.
        Assert.True(source.Closed);
        // No step is zero, and none exceeds the working buffer that Payload sets.
        Assert.All(reports, r => Assert.InRange(r.Step, 1, FileSystemAndStreamsUtils.STREAM_BUFFER_SIZE_W_DIGI_SIG));
        Assert.Equal(s_data.Length, reports[^1].Total);

        // Headless mode silences the progress texts only; both checks still run, as the flags
        // above show by being false and not null.
        var expectedTexts = headless ? Array.Empty<string>() : ["Verifying integrity checksum for file Route One...", "Verifying digital signature for file Route One..."];
        Assert.Equal(expectedTexts, seams.ProgressTexts);
        // The line about a file that cannot be deleted is expected only where no earlier file
        // stood at the path.
        var expectedWarnings = previousFileExists ? Array.Empty<string>() : ["FileStreamHandler: No file with path <" + path + ">. Can not delete."];
        Assert.Equal(expectedWarnings, t.Lines(LogLevel.Warning));
        Assert.Empty(t.Lines(LogLevel.Error));
    }

    [Fact]
    public void Unverified_write_leaves_both_flags_unset()
    {
        using var t = new TestEngine();
        var path = BundlePath(t);
        // Neither check is requested and no expected size is set. All 600,000 bytes must still be
        // written, so an unset size imposes no limit.
        var payload = new FileSystemWriterPayload { SourceStream = new MemoryStream(s_data), LocalStoragePath = path, WorkingBufferSize = 81920, UseTemporaryFile = true };

        var response = t.Run(() => FileSystemAndStreamsUtils.WriteStreamToLocalFileStorageAsync(payload));

        Assert.True(response.IsSuccessful);
        // The flags have three states: null means the check never finished, false that it passed,
        // true that it failed. Callers must not read null as passed.
        Assert.Null(response.ChecksumValidationFailure);
        Assert.Null(response.DigitalSignatureValidationFailure);
        Assert.Equal(s_data, File.ReadAllBytes(path));
    }

    /// <summary>
    /// Names which expectation is spoiled. The source bytes stay intact, so the copy itself
    /// succeeds and only the check can fail.
    /// </summary>
    public enum BadCheck
    {
        WrongChecksum,
        WrongSignature,
        SignatureNotBase64,
    }

    [Theory]
    [InlineData(BadCheck.WrongChecksum, true, null, "FileStreamHandler: Checksum validation failed for file <route1>!")]
    [InlineData(BadCheck.WrongSignature, false, true, "FileStreamHandler: Signature validation failed for file <route1>!")]
    [InlineData(BadCheck.SignatureNotBase64, false, null, null)]
    public void A_failed_check_keeps_the_earlier_file_and_sets_only_the_flags_that_ran(BadCheck bad, bool checksumFailure, bool? signatureFailure, string? errorLine)
    {
        using var t = new TestEngine();
        using var seams = new StorageSeams();
        var path = BundlePath(t);
        File.WriteAllBytes(path, s_oldData);
        var payload = Payload(path, new ProbeStream(s_data));
        switch (bad)
        {
            case BadCheck.WrongChecksum:
                // A well-formed checksum of other data, so the comparison fails and not the
                // decoding.
                payload.ExpectedIntegrityChecksum = TestKeys.Checksum(TestKeys.Tampered(s_data));
                break;
            case BadCheck.WrongSignature:
                // 599,999 is the last index of s_data. The signature is valid for the altered
                // bytes, so it decodes properly and fails only in verification.
                payload.ExpectedDigitalSignature = TestKeys.Sign(TestKeys.Tampered(s_data, 599_999));
                break;
            case BadCheck.SignatureNotBase64:
                // Decoding this text raises an exception, so the signature flag stays null while
                // the checksum flag is already false. The write still ends in an unsuccessful
                // response and one exception line, not in a throw.
                payload.ExpectedDigitalSignature = "not!base64";
                break;
        }

        var response = t.Run(() => FileSystemAndStreamsUtils.WriteStreamToLocalFileStorageAsync(payload));

        Assert.False(response.IsSuccessful);
        Assert.Equal(checksumFailure, response.ChecksumValidationFailure);
        Assert.Equal(signatureFailure, response.DigitalSignatureValidationFailure);
        Assert.Equal(s_oldData, File.ReadAllBytes(path));
        // A refused temporary file must be removed, leaving only the earlier file.
        Assert.Equal([path], Directory.GetFiles(t.DataDir));
        if (errorLine is null)
        {
            Assert.Single(t.Lines(LogLevel.Exception));
        }
        else
        {
            Assert.Equal([errorLine], t.Lines(LogLevel.Error));
        }

        // The checksum is always looked at first; a checksum failure never reaches the signature.
        var expectedTexts = bad == BadCheck.WrongChecksum
            ? ["Verifying integrity checksum for file Route One..."]
            : new[] { "Verifying integrity checksum for file Route One...", "Verifying digital signature for file Route One..." };
        // The signature text is expected even for the undecodable signature, because it is
        // announced before verification starts.
        Assert.Equal(expectedTexts, seams.ProgressTexts);
    }

    [Fact]
    public void Without_a_temporary_file_a_failed_check_leaves_no_file_at_the_path()
    {
        using var t = new TestEngine();
        var path = BundlePath(t);
        File.WriteAllBytes(path, s_oldData);
        var payload = Payload(path, new ProbeStream(s_data));
        // The stream now goes straight to the final path, so the earlier file is overwritten
        // before the checks can run. Neither the old nor the rejected content may remain, and the
        // directory ends up empty.
        payload.UseTemporaryFile = false;
        // The checksum of the old file is valid in form but does not belong to the new data.
        payload.ExpectedIntegrityChecksum = TestKeys.Checksum(s_oldData);

        var response = t.Run(() => FileSystemAndStreamsUtils.WriteStreamToLocalFileStorageAsync(payload));

        Assert.False(response.IsSuccessful);
        Assert.True(response.ChecksumValidationFailure);
        Assert.Empty(Directory.GetFiles(t.DataDir));
    }

    /// <summary>
    /// The first two faults strike during the copy, before any check; the third strikes after both
    /// checks have passed. The flags are therefore null for the first two and false for the last.
    /// </summary>
    public enum Fault
    {
        ReadFails,
        WriteFails,
        RenameFails,
    }

    [Theory]
    [InlineData(Fault.ReadFails, null)]
    [InlineData(Fault.WriteFails, null)]
    [InlineData(Fault.RenameFails, false)]
    public void A_failure_while_writing_or_renaming_leaves_the_previous_file_whole(Fault fault, bool? flagsAfterChecks)
    {
        using var t = new TestEngine();
        using var seams = new StorageSeams();
        var path = BundlePath(t);
        File.WriteAllBytes(path, s_oldData);
        // Failing at 400,000 of 600,000 bytes leaves a partial temporary file that the writer has
        // to clean up.
        var source = fault == Fault.ReadFails ? new ProbeStream(s_data, failAfter: 400_000) : new ProbeStream(s_data);
        if (fault == Fault.RenameFails)
        {
            seams.FailRename();
        }

        if (fault == Fault.WriteFails)
        {
            seams.FailWritesLikeAFullDisk();
        }

        // The seams are installed by now, because the write runs to its end inside this call.
        var response = t.Run(() => FileSystemAndStreamsUtils.WriteStreamToLocalFileStorageAsync(Payload(path, source)));

        Assert.False(response.IsSuccessful);
        Assert.Equal(flagsAfterChecks, response.ChecksumValidationFailure);
        Assert.Equal(flagsAfterChecks, response.DigitalSignatureValidationFailure);
        // Holds for the rename fault too: the old file must not be lost before the new one has
        // taken its place.
        Assert.Equal(s_oldData, File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(t.DataDir));
        Assert.Single(t.Lines(LogLevel.Exception));
    }

    public static TheoryData<string> InvalidPayloads => new()
    {
        "no payload", "empty seekable source", "no source", "no path", "empty path",
        "signature without key", "signature without expected text", "checksum without expected text", "negative expected size",
    };

    [Theory]
    [MemberData(nameof(InvalidPayloads))]
    public void An_invalid_payload_fails_the_operation_before_anything_is_opened(string which)
    {
        using var t = new TestEngine();
        var path = BundlePath(t);
        // Starts from a payload that is valid throughout, so each case proves that its single
        // change is enough for rejection.
        var payload = Payload(path, new ProbeStream(s_data));
        switch (which)
        {
            case "no payload": payload = null; break;
            // A seekable stream reveals that it is empty and is refused. An empty stream that
            // cannot seek passes, as a later test shows.
            case "empty seekable source": payload!.SourceStream = new MemoryStream(); break;
            case "no source": payload!.SourceStream = null; break;
            case "no path": payload!.LocalStoragePath = null; break;
            case "empty path": payload!.LocalStoragePath = string.Empty; break;
            case "signature without key": payload!.PublicKey = string.Empty; break;
            case "signature without expected text": payload!.ExpectedDigitalSignature = null; break;
            case "checksum without expected text": payload!.ExpectedIntegrityChecksum = string.Empty; break;
            // Zero and above is not covered here; a negative size is refused outright and is not
            // read as "no limit".
            case "negative expected size": payload!.ExpectedSize = -1; break;
        }

        // A bad payload throws out of the operation, unlike failures during the write, which come
        // back as an unsuccessful response.
        var error = Assert.Throws<ArgumentException>(() => t.Run(() => FileSystemAndStreamsUtils.WriteStreamToLocalFileStorageAsync(payload)));

        Assert.Equal(InvalidParams, error.Message);
        Assert.False(File.Exists(path) || File.Exists(path + ".tmp"));
    }

    [Fact]
    public void An_empty_source_that_cannot_seek_is_accepted_and_makes_an_empty_file()
    {
        using var t = new TestEngine();
        var path = BundlePath(t);
        // Emptiness cannot be known here before reading, so the write goes ahead. No checks are
        // requested, and the result is a file of zero bytes.
        var payload = new FileSystemWriterPayload { SourceStream = new ProbeStream([]), LocalStoragePath = path, UseTemporaryFile = true };

        var response = t.Run(() => FileSystemAndStreamsUtils.WriteStreamToLocalFileStorageAsync(payload));

        Assert.True(response.IsSuccessful);
        Assert.Equal(0, new FileInfo(path).Length);
    }

    [Fact]
    public void A_write_whose_temporary_file_another_writer_holds_fails_and_leaves_that_file_alone()
    {
        using var t = new TestEngine();
        var path = BundlePath(t);
        // FileShare.None keeps the writer from opening the same temporary name, as a second write
        // to the same path would.
        using (var other = new FileStream(path + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None))
        {
            other.Write(s_oldData);
            var response = t.Run(() => FileSystemAndStreamsUtils.WriteStreamToLocalFileStorageAsync(Payload(path, new ProbeStream(s_data))));

            Assert.False(response.IsSuccessful);
            Assert.Single(t.Lines(LogLevel.Exception));
        }

        // Read only after the other stream is disposed, which both flushes its buffer and releases
        // the file. The failed write must not delete a temporary file it did not create.
        Assert.Equal(s_oldData, File.ReadAllBytes(path + ".tmp"));
        Assert.False(File.Exists(path));
    }

    // A body of no declared length (chunked, or a server that sends no size) used to be written
    // for as long as the server went on sending.
    [Theory]
    [InlineData(true, -1)]
    [InlineData(true, -100_000)]
    [InlineData(false, -1)]
    [InlineData(false, -599_999)]
    public void A_source_past_its_expected_size_fails_after_one_byte_more_and_leaves_the_old_file(bool withTemporaryFile, int shortBy)
    {
        using var t = new TestEngine();
        var path = BundlePath(t);
        File.WriteAllBytes(path, s_oldData);
        var source = new ProbeStream(s_data);
        var payload = Payload(path, source);
        payload.UseTemporaryFile = withTemporaryFile;
        // The offsets give limits of 599,999, 500,000 and 1, depending on the row.
        var limit = s_data.Length + shortBy;
        payload.ExpectedSize = limit;

        var response = t.Run(() => FileSystemAndStreamsUtils.WriteStreamToLocalFileStorageAsync(payload));

        Assert.False(response.IsSuccessful);
        // The overrun ends the copy before either check, so both flags stay null.
        Assert.Null(response.ChecksumValidationFailure);
        Assert.Null(response.DigitalSignatureValidationFailure);
        // One byte past the limit is enough to tell an overrun from a source of exactly that size.
        // With a limit of 1 the writer reads 2 bytes, so it must not fill a whole buffer first.
        Assert.Equal(limit + 1, source.BytesRead);
        Assert.True(source.Closed);
        Assert.Equal(["FileStreamHandler: The file <route1> goes on past its expected size of " + limit + " bytes. Not written."], t.Lines(LogLevel.Error));
        if (withTemporaryFile)
        {
            Assert.Equal(s_oldData, File.ReadAllBytes(path));
            Assert.Equal([path], Directory.GetFiles(t.DataDir));
        }
        else
        {
            // Without a temporary file the old content was already overwritten, and the partial
            // file is removed.
            Assert.Empty(Directory.GetFiles(t.DataDir));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1_000_000)]
    public void A_source_within_its_expected_size_is_written_and_judged_by_its_checksum(int room)
    {
        using var t = new TestEngine();
        using var seams = new StorageSeams();
        var path = BundlePath(t);
        var source = new ProbeStream(s_data);
        var payload = Payload(path, source);
        // The expected size is an upper bound, not an exact length. With room 0 the source ends
        // exactly on the limit and passes; with 1,000,000 it ends far short and passes too,
        // leaving completeness to the checksum.
        payload.ExpectedSize = s_data.Length + room;

        var response = t.Run(() => FileSystemAndStreamsUtils.WriteStreamToLocalFileStorageAsync(payload));

        Assert.True(response.IsSuccessful);
        Assert.Equal(s_data, File.ReadAllBytes(path));
        Assert.Empty(t.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_stale_temporary_file_from_an_earlier_run_is_replaced_whole()
    {
        using var t = new TestEngine();
        var path = BundlePath(t);
        // The leftover is 50,000 bytes longer than the new data. Reopening it without truncating
        // would leave a tail of zeros and spoil the comparison below.
        File.WriteAllBytes(path + ".tmp", new byte[s_data.Length + 50_000]);

        var response = t.Run(() => FileSystemAndStreamsUtils.WriteStreamToLocalFileStorageAsync(Payload(path, new ProbeStream(s_data))));

        Assert.True(response.IsSuccessful);
        Assert.Equal(s_data, File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(t.DataDir));
    }

    [Theory]
    [InlineData(true, 15360)]
    [InlineData(false, 81920)]
    public void Buffer_size_is_smaller_when_signatures_are_verified(bool signing, int expected)
    {
        // Signing selects 15,360 bytes and no signing selects 81,920.
        Assert.Equal(expected, FileSystemAndStreamsUtils.GetOptimizedBufferSize(new QelRuntimeParameters { UseDigitalSignedBundles = signing }));
        var error = Assert.Throws<ArgumentNullException>(() => FileSystemAndStreamsUtils.GetOptimizedBufferSize(null));
        Assert.Equal("runtimeParameters", error.ParamName);
    }

    [Theory]
    [InlineData(0, FileSystemAndStreamsUtils.TransferBufferSize)] // the output's buffer is all a kill can lose
    [InlineData(1000, 2 * 1024)] // a slow download reaches the disk every 2 s whatever the buffer holds
    public void What_the_writer_received_is_on_disk_but_for_one_buffer_or_two_seconds(int millisecondsPerWrite, int largestGap)
    {
        using var t = new TestEngine();
        var clock = new SteppedTimeProvider();
        var path = BundlePath(t);
        var gaps = new List<long>();
        var payload = Payload(path, new ProbeStream(s_data));
        // Small steps of at most 1,024 bytes let the gap between received and stored bytes be
        // sampled finely.
        payload.WorkingBufferSize = 1024;
        payload.WriteProgressHandler = (_, copied, _) =>
        {
            // Bytes received less bytes visible in the temporary file, which is what a kill at
            // this moment would lose. FileInfo caches its length, so a new one is made for each
            // report.
            gaps.Add(copied - new FileInfo(path + ".tmp").Length);
            // The clock moves only here. At 1,000 ms per write, two seconds span two writes of
            // 1,024 bytes, hence the 2,048-byte limit; at 0 ms only a full buffer sends data to
            // disk.
            clock.AdvanceMilliseconds(millisecondsPerWrite);
        };

        using (ExtensionMethods.SubstituteCopyClock(clock))
        {
            Assert.True(t.Run(() => FileSystemAndStreamsUtils.WriteStreamToLocalFileStorageAsync(payload)).IsSuccessful);
        }

        Assert.Equal(s_data, File.ReadAllBytes(path));
        // The upper bound limits the loss. The lower bound shows that output really is buffered
        // and not flushed on each write.
        Assert.InRange(gaps.Max(), largestGap / 2, largestGap);
    }

    /// <summary>
    /// The path has to lie directly in the engine's data directory, because tests compare that
    /// directory's listing with it.
    /// </summary>
    private static string BundlePath(TestEngine t) => FileSystemAndStreamsUtils.GetCreatePathForLocalRuntimeFile(BundleName)!;

    /// <summary>
    /// Builds a payload that passes both checks when the source yields s_data, and writes through a
    /// temporary file. The signature and checksum are always those of s_data, whatever source is
    /// given, and no expected size is set.
    /// </summary>
    private static FileSystemWriterPayload Payload(string path, Stream source) => new()
    {
        SourceStream = source,
        LocalStoragePath = path,
        HumanReadableFileName = "Route One",
        VerifyDigitalSignature = true,
        PublicKey = TestKeys.PublicKeyXml,
        ExpectedDigitalSignature = TestKeys.Sign(s_data),
        VerifyIntegrityChecksum = true,
        ExpectedIntegrityChecksum = TestKeys.Checksum(s_data),
        WorkingBufferSize = FileSystemAndStreamsUtils.STREAM_BUFFER_SIZE_W_DIGI_SIG,
        UseTemporaryFile = true,
    };
}
