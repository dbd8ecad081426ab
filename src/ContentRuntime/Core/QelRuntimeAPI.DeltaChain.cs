using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;
using Vrt.Halvesta.Core.Ui;

namespace Vrt.Halvesta.Core;

public sealed partial class QelRuntimeAPI
{
    private const float Mebibyte = 1048576.0f;

    /// <summary>
    /// Applies a chain of delta patches to one bundle: each patch is fetched, applied to the
    /// previous step's result and checked by length; the last result goes through the verifying
    /// writer with the server's checksum and signature for the new version, so
    /// <paramref name="targetPath"/> (the bundle's staged file) is written only by a bundle that
    /// passed. The chain starts from <paramref name="bundleLocalPath"/>, the installed bundle or a
    /// staged base, which is never changed. Small bundles are patched in memory, others through
    /// temporary files, every one of which is deleted on the way out; a patch download a kill
    /// cut short goes on from its kept part when <paramref name="mayResume"/> says a digest will
    /// cover the result. Answers the new processed-byte count.
    /// </summary>
    private async Task<float> RunDeltaPatcherForBundle(AssetBundlesInfo? remoteBundleManifest, BundleInfo? remoteBundleMeta, List<BundleDeltaPatch>? deltaPatches, float currentProcessedBytes, float totalBytesToProcess, string? bundleLocalPath, string targetPath, bool mayResume)
    {
        var counter = currentProcessedBytes;
        if (remoteBundleManifest is null || remoteBundleMeta is null || deltaPatches is not { Count: > 0 })
        {
            throw new ArgumentException("QEL Runtime Core: Can not run delta patcher. No bundle metadata");
        }

        if (bundleLocalPath is null || !File.Exists(bundleLocalPath))
        {
            throw new InvalidOperationException("QEL Runtime Core: Can not run delta patcher. No path for local bundle was created/obtained");
        }

        var name = LocalStoragePaths.Printable(remoteBundleMeta.HumanReadableName);
        var inMemory = (float)remoteBundleMeta.Size <= RuntimeParameters.InMemoryPatchingBundleSizeThreshold * Mebibyte;
        var bundleToBePatchedSource = new StreamContainer
        {
            OperationSuccessful = true,
            Stream = OpenForReading(bundleLocalPath),
            SourcePath = bundleLocalPath,
        };

        StreamContainer? deltaPatchContainer = null;
        StreamContainer? bundleToBePatchedContainer = null;
        StreamContainer? patchedBundleContainer = null;
        try
        {
            for (var j = 0; j < deltaPatches.Count; j++)
            {
                var patch = deltaPatches[j];
                // The patch, the step's input and its output side by side (the input already is on disk).
                EnsureDiskSpace(patch.FileName, inMemory ? 0 : CheckedSizeSum(patch.FileName, patch.Size, patch.BundleSize));
                deltaPatchContainer = await TryDownloadAndGetDeltaPatchInputStreamContainerAsync(patch, inMemory, TransferProgress(patch.Size), mayResume);
                if (!deltaPatchContainer.OperationSuccessful)
                {
                    bundleToBePatchedSource.Stream.CloseIfPossible();
                    throw new InvalidOperationException("QEL Runtime Core: Failed to obtain delta patch file with name <" + LocalStoragePaths.Printable(patch.FileName) + ">. Patching process will stop");
                }

                bundleToBePatchedContainer = GetBundleToBePatchedInputStreamContainer(bundleToBePatchedSource, inMemory);
                if (!bundleToBePatchedContainer.OperationSuccessful)
                {
                    throw new InvalidOperationException("QEL Runtime Core: Failed to obtain bundle to be patched input. Patching process will stop");
                }

                patchedBundleContainer = GetPatchedBundleOutputStreamContainer(inMemory);
                if (!patchedBundleContainer.OperationSuccessful)
                {
                    throw new InvalidOperationException("QEL Runtime Core: Failed to obtain patched bundle output. Patching process will stop");
                }

                ShowProgressText("Applying delta patch file \"" + LocalStoragePaths.Printable(patch.FileName) + "\" to bundle \"" + name + "\"...");
                ShowSpeedText(string.Empty);
                var reporter = new DeltaPatcherDelegateProgressReporter((position, total) =>
                {
                    if (!RuntimeParameters.HeadlessLibraryMode)
                    {
                        QelUi.SetCurrentFileProcessingText(FormattingUtils.GetTransferProgressFormattedText(position, total));
                    }
                });

                var applied = await DeltaPatchingHandler.ApplyDeltaPatch(bundleToBePatchedContainer.Stream!, deltaPatchContainer.Stream!, patchedBundleContainer.Stream!, reporter, patch.BundleSize);
                if (!applied || patchedBundleContainer.Stream!.Length != patch.BundleSize)
                {
                    await ShowAlertAsync("Failed to patch asset bundle " + name + " due to invalid patch data. Game might not start or work properly...", "Dismiss", AlertType.Error);
                    throw new InvalidOperationException("QEL Runtime Core: Failed to patch asset bundle <" + name + ">. Delta patch checksum error");
                }

                deltaPatchContainer.CleanUp();
                deltaPatchContainer = null;

                if (j < deltaPatches.Count - 1)
                {
                    // The previous intermediate is no longer needed once this step's output exists;
                    // the local bundle itself is never deleted here.
                    if (!IsLocalBundle(bundleToBePatchedContainer))
                    {
                        bundleToBePatchedContainer.CleanUp();
                    }

                    bundleToBePatchedContainer = null;
                    bundleToBePatchedSource = patchedBundleContainer;
                    patchedBundleContainer = null;
                    continue;
                }

                ShowProgressText("Writing to storage the final version for the reconstructed bundle \"" + name + "\"...");
                EnsureDiskSpace(remoteBundleMeta.DiskName, remoteBundleMeta.Size);
                patchedBundleContainer.Reset();
                var response = await FileSystemAndStreamsUtils.WriteStreamToLocalFileStorageAsync(new FileSystemWriterPayload
                {
                    HeadlessLibraryMode = RuntimeParameters.HeadlessLibraryMode,
                    UseTemporaryFile = true,
                    SourceStream = patchedBundleContainer.Stream,
                    LocalStoragePath = targetPath,
                    HumanReadableFileName = remoteBundleMeta.HumanReadableName,
                    WriteProgressHandler = TransferProgress(remoteBundleMeta.Size),
                    VerifyDigitalSignature = RuntimeParameters.UseDigitalSignedBundles,
                    PublicKey = PublicKeyText(),
                    ExpectedDigitalSignature = remoteBundleMeta.DigitalSignatureBase64,
                    VerifyIntegrityChecksum = remoteBundleManifest.VerifyIntegrityChecksum,
                    ExpectedIntegrityChecksum = remoteBundleMeta.ErrorDetectionChecksum,
                    WorkingBufferSize = FileSystemAndStreamsUtils.GetOptimizedBufferSize(RuntimeParameters),
                });

                if (!response.IsSuccessful)
                {
                    throw new InvalidOperationException("QEL Runtime Core: Failure in the last step of the delta patching process. Final bundle could not be reconstructed");
                }
            }
        }
        finally
        {
            deltaPatchContainer?.CleanUp();
            if (bundleToBePatchedContainer is not null && !IsLocalBundle(bundleToBePatchedContainer))
            {
                bundleToBePatchedContainer.CleanUp();
            }

            patchedBundleContainer?.CleanUp();

            // The first input is the local bundle itself: closed, never deleted. An intermediate
            // that no input container took over yet is this chain's to delete.
            if (IsLocalBundle(bundleToBePatchedSource))
            {
                bundleToBePatchedSource.Stream.CloseIfPossible();
            }
            else if (bundleToBePatchedContainer is null)
            {
                bundleToBePatchedSource.CleanUp();
            }
        }

        return counter;

        bool IsLocalBundle(StreamContainer container) => string.Equals(container.SourcePath, bundleLocalPath, StringComparison.Ordinal);

        // Downloads and the final write add to the count, even headless; the screen follows.
        Action<long, long, long> TransferProgress(long fileSize) => (step, soFar, speed) =>
        {
            counter += step;
            if (!RuntimeParameters.HeadlessLibraryMode && IsProgressScreenDue(soFar >= fileSize))
            {
                QelUi.SetProgress(ProgressFraction(counter, totalBytesToProcess));
                QelUi.SetCurrentFileProcessingText(FormattingUtils.GetTransferProgressFormattedText(soFar, fileSize));
                QelUi.SetDownloadingSpeedText(FormattingUtils.GetStreamCopyingSpeedFormattedText(speed));
            }
        };
    }

    /// <summary>
    /// Fetches one delta patch into its staged ".tmpdelta" file, going on from what a killed run
    /// kept of it when <paramref name="mayResume"/>, and answers it in memory or as that file.
    /// Patch files are not verified; the reconstructed bundle is.
    /// </summary>
    private async Task<StreamContainer> TryDownloadAndGetDeltaPatchInputStreamContainerAsync(BundleDeltaPatch? deltaPatchMeta, bool inMemoryPatching, Action<long, long, long> downloadProgressHandler, bool mayResume)
    {
        var container = new StreamContainer { OperationSuccessful = false };
        if (deltaPatchMeta is null)
        {
            throw new ArgumentNullException(nameof(deltaPatchMeta), "QEL Runtime Core: Invalid delta patch meta. Can not download");
        }

        // The name comes from the server and names a file in local storage: the writer's own gate
        // decides, in either mode, so both modes accept and refuse the same manifests.
        var fileName = deltaPatchMeta.FileName;
        if (string.IsNullOrEmpty(fileName) || !LocalStoragePaths.IsPlainFileName(fileName + LocalStoragePaths.DownloadedPatchSuffix))
        {
            VrtLogger.LogMessage("QEL Runtime Core: Refused the delta patch file name <" + LocalStoragePaths.Printable(fileName) + ">: only a plain file name is allowed.", VrtLogger.LogSeverity.Error);
            return container;
        }

        ShowProgressText("Accessing patch file " + LocalStoragePaths.Printable(fileName) + " from remote server...");
        if (!LocalStoragePaths.TryResolveStaged(fileName + LocalStoragePaths.DownloadedPatchSuffix, out var patchPath))
        {
            return container;
        }

        // A server sending more than the manifest says must not fill the disk or the memory, and
        // a patch the manifest says is huge is held to what memory patching is for.
        var limit = inMemoryPatching
            ? Math.Min(deltaPatchMeta.Size, (long)(RuntimeParameters.InMemoryPatchingBundleSizeThreshold * (double)Mebibyte))
            : deltaPatchMeta.Size;
        var keptFile = new FileInfo(patchPath);
        var kept = mayResume && keptFile.Exists && keptFile.Length < limit ? keptFile.Length : 0;
        var (stream, prefix) = await OpenDownloadAsync(RuntimeParameters.OctoDeltasFolderName + Path.DirectorySeparatorChar + fileName, kept);
        try
        {
            if (stream.IsNullOrHasNoContent())
            {
                stream.CloseIfPossible();
                throw new InvalidOperationException("QEL Runtime Core: No delta patch file with name <" + LocalStoragePaths.Printable(fileName) + "> on server");
            }

            if (prefix > 0)
            {
                VrtLogger.LogMessage("QEL Runtime Core: Resuming delta patch file <" + LocalStoragePaths.Printable(fileName) + "> after the " + prefix + " bytes kept from an interrupted download.", VrtLogger.LogSeverity.Debug);
            }

            ShowProgressText("Downloading delta patch file " + LocalStoragePaths.Printable(fileName) + "...");
            container.SourcePath = patchPath;
            var response = await FileSystemAndStreamsUtils.WriteStreamToLocalFileStorageAsync(new FileSystemWriterPayload
            {
                UseTemporaryFile = false,
                HeadlessLibraryMode = RuntimeParameters.HeadlessLibraryMode,
                SourceStream = stream,
                LocalStoragePath = patchPath,
                WriteProgressHandler = downloadProgressHandler,
                WorkingBufferSize = FileSystemAndStreamsUtils.GetOptimizedBufferSize(RuntimeParameters),
                ExpectedSize = limit,
                KeptPrefixLength = prefix,
            });
            if (response.IsSuccessful)
            {
                // In memory the file stays only as the record of the download until the patch is applied.
                container.Stream = inMemoryPatching ? new MemoryStream(await File.ReadAllBytesAsync(patchPath)) : OpenForReading(patchPath);
            }

            container.OperationSuccessful = response.IsSuccessful;
        }
        catch (Exception e)
        {
            VrtLogger.LogException(e);
            stream.CloseIfPossible();
        }

        return container;
    }

    /// <summary>The next step's input: the source's file reopened for reading, or its memory stream rewound and shared.</summary>
    private static StreamContainer GetBundleToBePatchedInputStreamContainer(StreamContainer? source, bool inMemoryPatching)
    {
        var container = new StreamContainer { OperationSuccessful = false };
        if (source is null
            || (!inMemoryPatching && string.IsNullOrEmpty(source.SourcePath))
            || (inMemoryPatching && source.Stream.IsNullOrHasNoContent()))
        {
            throw new ArgumentException("QEL Runtime Core: Invalid params. Can not obtain bundle to be patched stream");
        }

        try
        {
            if (!string.IsNullOrEmpty(source.SourcePath))
            {
                source.Stream.CloseIfPossible();
                container.Stream = OpenForReading(source.SourcePath);
                container.SourcePath = source.SourcePath;
            }
            else
            {
                source.Reset();
                container.Stream = source.Stream;
            }

            container.OperationSuccessful = true;
        }
        catch (Exception e)
        {
            VrtLogger.LogException(e);
        }

        return container;
    }

    /// <summary>A new output for one step: a growable memory stream, or a new ".tmpinc" file named by a GUID.</summary>
    private static StreamContainer GetPatchedBundleOutputStreamContainer(bool inMemoryPatching)
    {
        var container = new StreamContainer { OperationSuccessful = false };
        try
        {
            if (inMemoryPatching)
            {
                container.Stream = new MemoryStream();
            }
            else
            {
                var path = Path.Combine(RuntimeFilesUtils.GetRuntimePlatformBundlesPath(), Guid.NewGuid().ToString() + LocalStoragePaths.PatchingIntermediateSuffix);
                container.Stream = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 20, FileOptions.Asynchronous);
                container.SourcePath = path;
            }

            container.OperationSuccessful = true;
        }
        catch (Exception e)
        {
            VrtLogger.LogException(e);
        }

        return container;
    }

    private static FileStream OpenForReading(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.None, 1 << 20, FileOptions.Asynchronous);
}
