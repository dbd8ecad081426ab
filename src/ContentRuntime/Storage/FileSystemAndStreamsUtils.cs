using System.Security.Cryptography;
using System.Text;
using Vrt.Halvesta.Core.Cryptography;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Ui;

namespace Vrt.Halvesta.Core.Miscellaneous.Utils;

/// <summary>
/// Local storage: the one writer every installed file goes through (copy with progress, hash
/// on the way, verify, then put in place), path resolution, buffer sizes, deletion and the
/// cleanup that removes whatever the local manifest does not list. Stateless besides its constants.
/// </summary>
public static partial class FileSystemAndStreamsUtils
{
    /// <summary>Working buffer in bytes when signing is off.</summary>
    public static readonly int STREAM_BUFFER_SIZE = 81920;

    /// <summary>Working buffer in bytes when signing is on.</summary>
    public static readonly int STREAM_BUFFER_SIZE_W_DIGI_SIG = 15360;

    /// <summary>The server's upload lock file: while it exists, new content is being uploaded.</summary>
    public const string UPLOAD_LOCK_FILENAME = "qel.lockfile";

    /// <summary>Extension of signature files on the server.</summary>
    public const string SIGNATURE_FILE_EXTENSION = "drsig";

    private const string InvalidWriterParamsMessage = "FileStreamHandler: Invalid params. Can not write stream to local storage";

    // The writer's own buffers on both sides of the copy, apart from the copy's working buffer.
    // An asynchronous file read or write goes through a pool thread and back to the main thread,
    // which costs more than moving a working buffer's worth of bytes; with these, only one read
    // and one write in this many bytes takes that trip and the rest complete at once. It is also
    // the most a kill can lose of what was received: the output holds everything but the last
    // buffer, so an interrupted download of any size resumes from near where it stopped.
    internal const int TransferBufferSize = 64 * 1024;

    /// <summary>What a slow download has received reaches the output at least this often, so a kill loses no more.</summary>
    internal static readonly TimeSpan OutputFlushInterval = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Puts a verified file in place by renaming it over the old one, so that at every moment
    /// either the old file or the new one is there. Replaceable by tests to make the rename fail.
    /// </summary>
    internal static Action<string, string> ReplaceFile { get; set; } = DefaultReplaceFile;

    /// <summary>Opens the writer's output file; replaceable by tests to make its writes fail.</summary>
    internal static Func<string, FileStream> OpenOutputFile { get; set; } = DefaultOpenOutputFile;

    /// <summary>Where the writer's progress texts go; replaceable by tests to see them.</summary>
    internal static Action<string> ShowProgressText { get; set; } = QelUi.SetProgressText;

    /// <summary>
    /// The path of a file in local storage, creating the data directory if needed. The name
    /// must be a plain file name (see <see cref="LocalStoragePaths"/>); anything else is refused
    /// with one error line and the answer is null.
    /// </summary>
    public static string? GetCreatePathForLocalRuntimeFile(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            VrtLogger.LogMessage("FileStreamHandler: Invalid param", VrtLogger.LogSeverity.Error);
            return null;
        }

        if (!LocalStoragePaths.TryResolve(fileName, out var path))
        {
            return null;
        }

        Directory.CreateDirectory(RuntimeFilesUtils.GetRuntimePlatformBundlesPath());
        return path;
    }

    /// <summary>The copy buffer for writes: smaller when signatures are verified.</summary>
    public static int GetOptimizedBufferSize(QelRuntimeParameters? runtimeParameters)
    {
        ArgumentNullException.ThrowIfNull(runtimeParameters);
        return runtimeParameters.UseDigitalSignedBundles ? STREAM_BUFFER_SIZE_W_DIGI_SIG : STREAM_BUFFER_SIZE;
    }

    /// <summary>
    /// Copies the payload's stream into local storage, hashing the bytes as they pass, checks
    /// the checksum and then the signature that the payload asks for, and only then puts the
    /// file in place. An invalid payload fails the operation before anything is opened; every
    /// later failure is logged and answered in the response, with the output file deleted.
    /// </summary>
    public static async Task<FileSystemWriterResponse> WriteStreamToLocalFileStorageAsync(FileSystemWriterPayload? payload)
    {
        if (payload is null
            || payload.KeptPrefixLength < 0
            || payload.SourceStream.IsNullOrHasNoContent()
            || string.IsNullOrEmpty(payload.LocalStoragePath)
            || (payload.VerifyDigitalSignature && (string.IsNullOrEmpty(payload.ExpectedDigitalSignature) || string.IsNullOrEmpty(payload.PublicKey)))
            || (payload.VerifyIntegrityChecksum && string.IsNullOrEmpty(payload.ExpectedIntegrityChecksum))
            || payload.ExpectedSize < 0)
        {
            throw new ArgumentException(InvalidWriterParamsMessage);
        }

        // Local storage is flat; a path anywhere else came from a name that escaped the gate.
        if (!LocalStoragePaths.IsInLocalStorage(payload.LocalStoragePath))
        {
            VrtLogger.LogMessage("FileStreamHandler: Refused to write <" + LocalStoragePaths.Printable(payload.LocalStoragePath) + ">: it is not a file directly in the local content folder.", VrtLogger.LogSeverity.Error);
            throw new ArgumentException(InvalidWriterParamsMessage);
        }

        var source = payload.SourceStream!;
        var finalPath = payload.LocalStoragePath;
        var outputPath = payload.UseTemporaryFile ? finalPath + LocalStoragePaths.TemporaryFileSuffix : finalPath;

        // Set once this writer has opened the output, cleared once the file is in place: only a
        // file this writer made is deleted on the way out, never one another writer holds open.
        string? outputToDelete = null;
        var response = new FileSystemWriterResponse();
        FileStream? output = null;
        IncrementalHash? signatureHash = null;
        IncrementalHash? checksumHash = null;
        HashingReadStream? hashing = null;

        try
        {
            // One pass feeds both engines: the bytes are hashed as they go by, never read again.
            if (payload.VerifyDigitalSignature)
            {
                signatureHash = DigitalSigning.GetCryptographicHashAlgorithm();
            }

            if (payload.VerifyIntegrityChecksum)
            {
                checksumHash = DigitalSigning.GetChecksumHashAlgorithm();
            }

            var kept = payload.KeptPrefixLength;
            if (kept > 0)
            {
                outputToDelete = outputPath;
                await HashKeptPrefixAsync(outputPath, kept, signatureHash, checksumHash);
                output = OpenKeptOutputFile(outputPath, kept);
            }
            else
            {
                output = OpenOutputFile(outputPath);
                outputToDelete = outputPath;
            }

            // Limited before the read-ahead buffer, so that not even the buffer reads past the limit.
            SizeLimitedReadStream? limited = null;
            if (payload.ExpectedSize is { } expectedSize)
            {
                limited = new SizeLimitedReadStream(source, Math.Max(0, expectedSize - kept));
                source = limited;
            }

            if (source is not MemoryStream)
            {
                source = new BufferedStream(source, TransferBufferSize);
            }

            if (signatureHash is not null || checksumHash is not null)
            {
                hashing = new HashingReadStream(source, new[] { signatureHash, checksumHash }.OfType<IncrementalHash>().ToArray());
                source = hashing;
                payload.SourceStream = source;
            }

            await source.CopyToStreamWithProgressReportingAsync(output, payload.WriteProgressHandler, payload.WorkingBufferSize, OutputFlushInterval);
            if (hashing is not null)
            {
                await hashing.CompleteAsync();
            }

            await output.DisposeAsync();
            output = null;
            source.Close();

            var shortName = LocalStoragePaths.Printable(Path.GetFileNameWithoutExtension(finalPath));
            if (limited?.LimitExceeded == true)
            {
                VrtLogger.LogMessage("FileStreamHandler: The file <" + shortName + "> goes on past its expected size of " + payload.ExpectedSize + " bytes. Not written.", VrtLogger.LogSeverity.Error);
                return response;
            }

            if (checksumHash is not null)
            {
                if (!payload.HeadlessLibraryMode)
                {
                    ShowProgressText("Verifying integrity checksum for file " + payload.HumanReadableFileName + "...");
                }

                var checksum = Convert.ToBase64String(checksumHash.GetHashAndReset());
                response.ChecksumValidationFailure = !string.Equals(checksum, payload.ExpectedIntegrityChecksum, StringComparison.Ordinal);
                if (response.ChecksumValidationFailure == true)
                {
                    VrtLogger.LogMessage("FileStreamHandler: Checksum validation failed for file <" + shortName + ">!", VrtLogger.LogSeverity.Error);
                    return response;
                }
            }

            if (signatureHash is not null)
            {
                if (!payload.HeadlessLibraryMode)
                {
                    ShowProgressText("Verifying digital signature for file " + payload.HumanReadableFileName + "...");
                }

                var authentic = DigitalSigning.IsDataAuthentic(signatureHash.GetHashAndReset(), Encoding.UTF8.GetBytes(payload.ExpectedDigitalSignature!), payload.PublicKey, isRawData: false);
                response.DigitalSignatureValidationFailure = !authentic;
                if (!authentic)
                {
                    VrtLogger.LogMessage("FileStreamHandler: Signature validation failed for file <" + shortName + ">!", VrtLogger.LogSeverity.Error);
                    return response;
                }
            }

            if (payload.UseTemporaryFile)
            {
                if (!File.Exists(finalPath) && LocalStoragePaths.IsDirectlyInDataDirectory(finalPath))
                {
                    // A first install has always said so in the log; the replacement below no
                    // longer deletes anything first. A staged file is new as a rule: no line.
                    VrtLogger.LogMessage("FileStreamHandler: No file with path <" + finalPath + ">. Can not delete.", VrtLogger.LogSeverity.Warn);
                }

                // Renamed over the old file, never deleted first: if the rename fails the old
                // file is still there and only the temporary file is removed below.
                ReplaceFile(outputPath, finalPath);
            }

            outputToDelete = null;
            response.IsSuccessful = true;
            return response;
        }
        catch (Exception e)
        {
            VrtLogger.LogException(e);
            return response;
        }
        finally
        {
            if (hashing is not null)
            {
                await WaitUntilIdleAsync(hashing);
            }

            signatureHash?.Dispose();
            checksumHash?.Dispose();
            if (output is not null)
            {
                await CloseAfterFailureAsync(output);
            }

            if (outputToDelete is not null)
            {
                TryDeleteFile(outputToDelete);
            }
        }
    }

    /// <summary>Copies a stream into a new memory stream positioned at its start, and closes the input.</summary>
    public static async Task<MemoryStream?> CopyStreamToMemoryAsync(Stream? inputStream, Action<long, long, long>? copyProgressHandler, int bufferSize)
    {
        if (inputStream is null || copyProgressHandler is null)
        {
            VrtLogger.LogMessage("FileStreamHandler: Invalid params.", VrtLogger.LogSeverity.Error);
            return null;
        }

        var memory = new MemoryStream();
        await inputStream.CopyToStreamWithProgressReportingAsync(memory, copyProgressHandler, bufferSize);
        inputStream.Close();
        memory.Position = 0;
        return memory;
    }

    /// <summary>Deletes each file in order; a missing or undeletable file is logged and skipped.</summary>
    public static void DeleteLocalFiles(string[]? filePaths)
    {
        if (filePaths is null || filePaths.Length == 0)
        {
            return;
        }

        foreach (var path in filePaths)
        {
            TryDeleteFile(path);
        }
    }

    /// <summary>Deletes a file in local storage. Never raises: every problem is logged.</summary>
    public static void TryDeleteFile(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            VrtLogger.LogMessage("FileStreamHandler: Can not delete file. Invalid path.", VrtLogger.LogSeverity.Error);
            return;
        }

        try
        {
            // Every file this runtime deletes lies in local storage; a path elsewhere is a bug
            // or a hostile name, and deleting it could remove anything the player owns.
            if (!LocalStoragePaths.IsInLocalStorage(filePath))
            {
                VrtLogger.LogMessage("FileStreamHandler: Refused to delete <" + LocalStoragePaths.Printable(filePath) + ">: it is not a file directly in the local content folder.", VrtLogger.LogSeverity.Error);
                return;
            }

            if (!File.Exists(filePath))
            {
                VrtLogger.LogMessage("FileStreamHandler: No file with path <" + filePath + ">. Can not delete.", VrtLogger.LogSeverity.Warn);
                return;
            }

            File.Delete(filePath);
        }
        catch (Exception e)
        {
            VrtLogger.LogException(e);
        }
    }

    /// <summary>
    /// Deletes every file directly in local storage that the manifest does not list, keeping
    /// the manifest file itself, also when the manifest lists no bundles. With no manifest, everything goes.
    /// </summary>
    public static void CleanupLocalFilesystem(AssetBundlesInfo? localBundlesManifest, string? bundlesManifestFileName)
    {
        var directory = RuntimeFilesUtils.GetRuntimePlatformBundlesPath();
        if (!Directory.Exists(directory))
        {
            return;
        }

        var files = Directory.GetFiles(directory);
        if (localBundlesManifest is not null)
        {
            if (localBundlesManifest.Bundles is null)
            {
                throw new ArgumentException("FileStreamHandler: The local manifest has no bundle list. Can not clean up local storage.", nameof(localBundlesManifest));
            }

            var diskNames = localBundlesManifest.Bundles.Select(b => b?.DiskName).ToList();
            foreach (var name in diskNames)
            {
                // Such a name can never match a file listed here, so it protects nothing; saying
                // so names the entry that is wrong.
                if (name is not null && !LocalStoragePaths.IsPlainFileName(name))
                {
                    VrtLogger.LogMessage("FileStreamHandler: Ignored the bundle disk name <" + LocalStoragePaths.Printable(name) + "> in cleanup: it is not a plain file name.", VrtLogger.LogSeverity.Error);
                }
            }

            // The manifest file stays also when the manifest lists no bundles (a first install
            // whose first download failed): it is the record of what is installed.
            var keep = new HashSet<string>(diskNames.OfType<string>(), StringComparer.Ordinal);
            var manifestName = bundlesManifestFileName ?? string.Empty;
            files = files
                .Where(f => !keep.Contains(Path.GetFileName(f)) && !f.Contains(manifestName, StringComparison.Ordinal))
                .ToArray();
        }

        DeleteLocalFiles(files);
    }

    /// <summary>Feeds the bytes an interrupted write left in the output to the digests, so they cover the whole file.</summary>
    private static async Task HashKeptPrefixAsync(string path, long length, IncrementalHash? signatureHash, IncrementalHash? checksumHash)
    {
        if (signatureHash is null && checksumHash is null)
        {
            return;
        }

        await using var kept = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, TransferBufferSize, FileOptions.Asynchronous | FileOptions.SequentialScan);
        var buffer = new byte[TransferBufferSize];
        var left = length;
        while (left > 0)
        {
            var read = await kept.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)));
            if (read == 0)
            {
                throw new IOException("FileStreamHandler: The kept part of <" + Path.GetFileName(path) + "> is shorter than " + length + " bytes.");
            }

            signatureHash?.AppendData(buffer, 0, read);
            checksumHash?.AppendData(buffer, 0, read);
            left -= read;
        }
    }

    /// <summary>Opens an interrupted write's output to go on after its kept bytes; an output of another length is not the one recorded.</summary>
    private static FileStream OpenKeptOutputFile(string path, long keptLength)
    {
        var output = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.None, TransferBufferSize, FileOptions.Asynchronous);
        if (output.Length != keptLength)
        {
            output.Dispose();
            throw new IOException("FileStreamHandler: <" + Path.GetFileName(path) + "> holds " + output.Length + " bytes, not the " + keptLength + " kept from the interrupted write.");
        }

        output.Position = keptLength;
        return output;
    }

    private static void DefaultReplaceFile(string sourcePath, string destinationPath) =>
        File.Move(sourcePath, destinationPath, overwrite: true);

    private static FileStream DefaultOpenOutputFile(string path) =>
        CreateFreshFile(path, TransferBufferSize, FileOptions.Asynchronous);

    /// <summary>
    /// Opens a new, empty file for writing at <paramref name="path"/>, removing a file already
    /// there. Always a new file, never an old one cut to nothing: on ext4 a file truncated to zero
    /// is flushed to disk when it is closed, which costs a large write its speed and slows
    /// whatever touches the disk next. A file another writer holds open is left alone and the
    /// open fails.
    /// </summary>
    internal static FileStream CreateFreshFile(string path, int bufferSize, FileOptions options)
    {
        try
        {
            return CreateNewFile(path, bufferSize, options);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Taken before it is removed, so that a file someone holds open (a stale temporary
            // file still in use, an input reached through another name) makes this open fail
            // instead of vanishing under its owner.
            using (new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.Delete))
            {
                File.Delete(path);
            }

            return CreateNewFile(path, bufferSize, options);
        }
    }

    private static FileStream CreateNewFile(string path, int bufferSize, FileOptions options) =>
        new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize, options);

    private static async Task WaitUntilIdleAsync(HashingReadStream hashing)
    {
        try
        {
            // A block may still be hashed after a failed copy; its engines are released only after.
            await hashing.WhenIdleAsync();
        }
        catch (Exception)
        {
            // A failed block already ended the write, and that failure has been reported.
        }
    }

    private static async Task CloseAfterFailureAsync(FileStream output)
    {
        try
        {
            await output.DisposeAsync();
        }
        catch (Exception)
        {
            // Only a failed write leaves the output open here, and it has been reported once.
            // Closing retries the bytes still buffered and fails the same way (a full disk
            // refuses them again); the file is deleted next either way.
        }
    }
}
