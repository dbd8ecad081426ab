using Morvane.Platform;
using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;
using Vrt.Halvesta.Core.Ui;

namespace Vrt.Halvesta.Core;

/// <summary>
/// The update pipeline. One run, on the main thread, in this order: backend check (A), screens
/// (B), local manifest (C), lock file (D), server manifest (E), newer content (F), minimum
/// version (G), plan and totals (H), the bundles one at a time (I), completion (J). From C on,
/// every error ends in the failure path, and once the bundle loop began the local storage
/// cleanup runs on every way out. Tests drive it against loopback servers on a stepped clock.
/// </summary>
public sealed partial class QelRuntimeAPI
{
    // Re-fetches allowed in one run, shared by every bundle.
    private const int MaximumDownloadAttempts = 2;

    /// <summary>Runs the whole update; answers whether it succeeded and whether the game may start.</summary>
    public async Task<RuntimePatcherResponse> CheckForAndApplyUpdatesAsync()
    {
        // Phase A: without a usable backend nothing below can run.
        if (_patchingServerHandler is not { ClientInitialized: true })
        {
            if (RuntimeParameters.HeadlessLibraryMode)
            {
                throw new InvalidOperationException("QEL Runtime Core: The selected patching module backend is not properly setup. The game can not run.");
            }

            await ModalUi.ShowSimpleAwaitableAlertAsync("The selected patching module backend is not properly setup. The game can not run.", "Quit", AlertType.Error);
            QuitGame();
            return new RuntimePatcherResponse(false, false);
        }

        // Phase B.
        PrepareUi();
        var run = new UpdateRun();
        try
        {
            return await RunUpdateAsync(run);
        }
        catch (Exception e)
        {
            VrtLogger.LogException(e);
            return NotPatched(run);
        }
        finally
        {
            if (run.PatcherBeganProcessing)
            {
                CleanupAfterRun(run.LocalManifest);
            }
        }
    }

    private async Task<RuntimePatcherResponse> RunUpdateAsync(UpdateRun run)
    {
        var handler = _patchingServerHandler!;

        // Phase C.
        if (!RuntimeParameters.HeadlessLibraryMode)
        {
            SplashUi.SetSplashVisibility(true);
        }

        ShowProgressText("Accessing Local Manifest...");
        FinishInterruptedSwitch();
        run.LocalManifest = ReadLocalManifestForUpdate();
        run.GameCanBeLoaded = !string.IsNullOrEmpty(run.LocalManifest?.LastModifiedTime);

        // Phase D: an upload in progress leaves the device on what it has.
        ShowProgressText("Checking for patching permission...");
        if (await handler.IsLockfilePresentOnServerAsync())
        {
            return NotPatched(run);
        }

        // Phase E and F.
        var remoteManifest = await TryGetRemoteManifestAsync();
        if (!NewContentForPatchingExists(run.LocalManifest, remoteManifest))
        {
            if (run.LocalManifest is null)
            {
                VrtLogger.LogMessage("QEL Runtime Core: No local and remote manifests. Game can not start.", VrtLogger.LogSeverity.Error);
            }

            return NotPatched(run);
        }

        // Phase G.
        if (IsMinimumPlayerVersionEnforcementInEffect(remoteManifest, out var shouldQuit))
        {
            const string MustQuit = "You have an older version of the game. Before you can continue playing you must download a newer version executable!";
            if (shouldQuit)
            {
                if (RuntimeParameters.HeadlessLibraryMode)
                {
                    throw new InvalidOperationException("QEL Runtime Core: " + MustQuit);
                }

                await ModalUi.ShowSimpleAwaitableAlertAsync(MustQuit, "Quit", AlertType.Error);
                QuitGame();
                return new RuntimePatcherResponse(false, false);
            }

            await ShowAlertAsync("You have an older version of the game. Before you can patch local game data you must manually update to a newer game executable!", "Continue", AlertType.Warning);
            throw new InvalidOperationException("QEL Runtime Core: Obsolete player version. Can not continue patching");
        }

        // Phase H.
        var server = remoteManifest!;
        var patchesMap = new Dictionary<string, List<BundleDeltaPatch>>(StringComparer.Ordinal);
        var plan = GetBundlesToProcess(run.LocalManifest, server, ref patchesMap);

        // The installed manifest stays the local one (and the cleanup's) until the switch; the
        // record of the update under way is the staging folder's, not a manifest in progress.
        plan = WithoutWhatIsStaged(plan, ReadStagingRecord(), run);
        foreach (var staged in run.StagedBundles)
        {
            patchesMap.Remove(staged);
        }

        run.TotalBytesToProcess = TotalBytesToProcess(plan, patchesMap);
        EnsureStagingSpace(plan);
        run.CurrentProcessedBytes = 0f;
        run.DownloadAttempts = 0;
        run.PatcherBeganProcessing = true;
        ShowCurrentFileText(string.Empty);
        ShowSpeedText(string.Empty);
        ShowProgressText("Starting patching process...");

        // Phase I: one bundle at a time; a retried download runs its entry again from the top.
        for (var index = 0; index < plan.Count; index++)
        {
            if (!Engine.Current.Application.IsPlaying)
            {
                throw new InvalidOperationException("QEL Runtime Core: Application is no longer in play mode. Terminating patcher process!");
            }

            if (await handler.IsLockfilePresentOnServerAsync())
            {
                const string Deploying = "New content is being deployed on the patching server. Please try again later!";
                if (RuntimeParameters.HeadlessLibraryMode)
                {
                    throw new InvalidOperationException("QEL Runtime Core: " + Deploying);
                }

                await ModalUi.ShowSimpleAwaitableAlertAsync(Deploying, "Quit", AlertType.Error);
                QuitGame();
                return new RuntimePatcherResponse(false, false);
            }

            var entry = plan[index];
            var bundle = entry.Bundle;
            run.ShowProgress(this);
            ShowCurrentFileText(string.Empty);
            ShowSpeedText(string.Empty);

            if (entry.ShouldDownload && !await DownloadBundleAsync(run, server, entry))
            {
                index--;
                continue;
            }

            if (entry.ShouldPatch)
            {
                if (entry.ShouldDownload)
                {
                    AppendToStagingRecord(bundle, baseOnly: true);
                }

                if (!patchesMap.TryGetValue(bundle.DiskName ?? string.Empty, out var patches) || patches.Count == 0)
                {
                    await ShowAlertAsync("Failed to patch an asset bundle due to missing patch data. Game might not start or work properly...", "Dismiss", AlertType.Error);
                    throw new InvalidOperationException("QEL Runtime Core: No patch data for asset bundle <" + LocalStoragePaths.Printable(bundle.HumanReadableName) + ">");
                }

                var name = bundle.DiskName ?? string.Empty;
                var staged = StagedPath(bundle);
                var basePath = entry.ShouldDownload || run.PatchFromStaging.Contains(name) ? staged : FileSystemAndStreamsUtils.GetCreatePathForLocalRuntimeFile(name);
                run.CurrentProcessedBytes = await RunDeltaPatcherForBundle(server, bundle, patches, run.CurrentProcessedBytes, run.TotalBytesToProcess, basePath, staged, MayResume(server));
            }

            AppendToStagingRecord(bundle, baseOnly: false);
            run.StagedBundles.Add(bundle.DiskName ?? string.Empty);
        }

        // Phase J: only here does the new release, complete and verified, become the local one.
        SwitchToStagedRelease(run, server);
        OnPatchingSucceededHandler();
        return new RuntimePatcherResponse(true, true);
    }

    /// <summary>
    /// Downloads one bundle whole (its base when patches follow) through the verifying writer,
    /// going on from the part a killed run left in its temporary file when the server can send
    /// the rest. False when the download failed and may be fetched again; raises when it may not.
    /// </summary>
    private async Task<bool> DownloadBundleAsync(UpdateRun run, AssetBundlesInfo server, BundlePlanEntry entry)
    {
        var bundle = entry.Bundle;
        var name = LocalStoragePaths.Printable(bundle.HumanReadableName);
        var localPath = StagedPath(bundle);

        // A kept part is trusted only when a digest will cover the whole file, kept bytes
        // included; unchecked, a prefix of another version would be installed as it is.
        var kept = !MayResume(server) || run.ResumeRefused.Contains(bundle.DiskName ?? string.Empty) ? 0
            : KeptDownloadLength(localPath, entry.ShouldPatch ? long.MaxValue : bundle.Size);
        var free = AvailableDiskSpace(RuntimeFilesUtils.GetRuntimePlatformBundlesPath());
        EnsureDiskSpace(bundle.DiskName, CheckedSizeSum(bundle.DiskName, bundle.Size) - kept, free);

        ShowProgressText("Accessing bundle \"" + name + "\" from remote server...");
        var (stream, prefix) = await OpenDownloadAsync(bundle.DiskName ?? string.Empty, kept);
        if (stream.IsNullOrHasNoContent())
        {
            stream.CloseIfPossible();
            throw new InvalidOperationException("QEL Runtime Core: Failed to obtain from remote server the asset bundle file with name <" + name + ">");
        }

        if (prefix > 0)
        {
            VrtLogger.LogMessage("QEL Runtime Core: Resuming bundle <" + LocalStoragePaths.Printable(bundle.DiskName) + "> after the " + prefix + " bytes kept from an interrupted download.", VrtLogger.LogSeverity.Debug);
        }

        ShowProgressText("Downloading bundle \"" + name + "\" and updating to Build Version " + (server.BundleBuildVersion ?? "<none set>") + "...");
        run.CurrentProcessedBytes += prefix;
        var payload = new FileSystemWriterPayload
        {
            UseTemporaryFile = true,
            HeadlessLibraryMode = RuntimeParameters.HeadlessLibraryMode,
            SourceStream = stream,
            LocalStoragePath = localPath,
            HumanReadableFileName = bundle.HumanReadableName,
            WriteProgressHandler = run.TransferProgress(this, bundle.Size, prefix),
            VerifyDigitalSignature = RuntimeParameters.UseDigitalSignedBundles,
            PublicKey = PublicKeyText(),
            ExpectedDigitalSignature = entry.ShouldPatch ? bundle.PatchData?.BaseBundleDigitalSignatureBase64 : bundle.DigitalSignatureBase64,
            VerifyIntegrityChecksum = server.VerifyIntegrityChecksum,
            ExpectedIntegrityChecksum = entry.ShouldPatch ? bundle.PatchData?.BaseBundleErrorDetectionChecksum : bundle.ErrorDetectionChecksum,
            WorkingBufferSize = FileSystemAndStreamsUtils.GetOptimizedBufferSize(RuntimeParameters),

            // A server sending more than the manifest says is cut off and counts as a failed
            // download; so is a base past its bound, which cannot fill the disk either.
            ExpectedSize = entry.ShouldPatch ? BaseDownloadBound(bundle, CheckedSizeSum(bundle.DiskName, free, kept)) : bundle.Size,
            KeptPrefixLength = prefix,
        };

        FileSystemWriterResponse response;
        try
        {
            response = await FileSystemAndStreamsUtils.WriteStreamToLocalFileStorageAsync(payload);
        }
        finally
        {
            // The writer closes what it read; a payload it refused leaves the transfer open.
            stream.CloseIfPossible();
        }

        if (response.IsSuccessful)
        {
            return true;
        }

        if (prefix > 0)
        {
            // The kept part may be what failed (a killed run's file of another version): the
            // writer has deleted it, and the whole download that follows is not counted as a re-fetch.
            run.CurrentProcessedBytes -= bundle.Size;
            run.ResumeRefused.Add(bundle.DiskName ?? string.Empty);
            VrtLogger.LogMessage("QEL Runtime Core: Re fetching bundle with name <" + LocalStoragePaths.Printable(bundle.DiskName) + "> whole: the download it resumed did not verify.", VrtLogger.LogSeverity.Warn);
            return false;
        }

        if (response.DigitalSignatureValidationFailure == true)
        {
            throw new InvalidOperationException("QEL Runtime Core: Failed to download asset bundle <" + name + ">. Conditions not eligible for redownload");
        }

        if (run.DownloadAttempts >= MaximumDownloadAttempts)
        {
            await ShowAlertAsync("Failed to download an asset bundle, possibly due to checksum mismatch. Game might not start or work properly...", "Dismiss", AlertType.Error);
            throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "QEL Runtime Core: Gave up after {0} attempts. Failed to download asset bundle <{1}>", run.DownloadAttempts, name));
        }

        VrtLogger.LogMessage("QEL Runtime Core: Re fetching bundle with name <" + LocalStoragePaths.Printable(bundle.DiskName) + ">...", VrtLogger.LogSeverity.Error);
        run.CurrentProcessedBytes -= bundle.Size;
        run.DownloadAttempts++;
        return false;
    }

    /// <summary>
    /// The download of a file and the bytes of it already kept locally: from the kept length on
    /// when the server honours the range, whole (nothing kept) when it answers the whole file.
    /// </summary>
    private async Task<(Stream? Stream, long Prefix)> OpenDownloadAsync(string fileName, long kept)
    {
        var handler = _patchingServerHandler!;
        if (kept > 0)
        {
            var partial = await handler.GetFileStreamFromOffsetAsync(fileName, kept);
            if (partial is not null && (partial.StartOffset == kept || partial.StartOffset == 0))
            {
                return (partial.Stream, partial.StartOffset);
            }

            // An answer from elsewhere in the file cannot continue the kept part; start over.
            partial?.Stream.CloseIfPossible();
        }

        return (await handler.GetFileStreamFromServerAsync(fileName), 0);
    }

    /// <summary>A kept part may be continued only when a checksum or a signature will cover the whole file.</summary>
    private bool MayResume(AssetBundlesInfo server) => server.VerifyIntegrityChecksum || RuntimeParameters.UseDigitalSignedBundles;

    /// <summary>Where a bundle of the update is staged; a disk name the local gate refuses is refused before the server is asked.</summary>
    private static string StagedPath(BundleInfo bundle) =>
        LocalStoragePaths.TryResolveStaged(bundle.DiskName, out var path) ? path
            : throw new InvalidDataException("QEL Runtime Core: The asset bundle <" + LocalStoragePaths.Printable(bundle.HumanReadableName) + "> has a disk name that is not a plain file name. Not requested from the server");

    // A chain's base without a recorded size may be this many times the bundle its first patch
    // makes, and at least the floor: bases are older versions of the same bundle, rarely much larger.
    private const long BaseBoundMultiple = 4;
    private const long BaseBoundFloor = 16L << 20;

    /// <summary>The most bytes a chain's base download may hold: its recorded size, or a multiple of its first patch's result; never more than the disk can take.</summary>
    internal static long BaseDownloadBound(BundleInfo bundle, long diskBound)
    {
        var recorded = bundle.PatchData?.BaseBundleSize ?? 0;
        if (recorded > 0)
        {
            return Math.Min(recorded, diskBound);
        }

        var first = bundle.PatchData?.DeltaPatches?.FirstOrDefault()?.BundleSize ?? 0;
        var multiple = first > long.MaxValue / BaseBoundMultiple ? long.MaxValue : first * BaseBoundMultiple;
        return Math.Min(Math.Max(multiple, BaseBoundFloor), diskBound);
    }

    /// <summary>
    /// Staging keeps the installed release beside the new files until the switch: the free
    /// space must hold every file still to be staged, less what interrupted downloads kept.
    /// </summary>
    private static void EnsureStagingSpace(List<BundlePlanEntry> plan)
    {
        long needed = 0;
        foreach (var entry in plan)
        {
            needed = CheckedSizeSum(entry.Bundle.DiskName, needed, entry.Bundle.Size);
            if (LocalStoragePaths.IsPlainFileName(entry.Bundle.DiskName))
            {
                var temporary = new FileInfo(Path.Combine(LocalStoragePaths.StagedFilesDirectory(), entry.Bundle.DiskName + LocalStoragePaths.TemporaryFileSuffix));
                needed -= temporary.Exists ? Math.Min(temporary.Length, entry.Bundle.Size) : 0;
            }
        }

        EnsureDiskSpace("the staged update", needed);
    }

    /// <summary>
    /// Bytes a killed run left in a bundle's temporary file, worth continuing from: some, and
    /// fewer than the whole bundle. Anything else is downloaded again from the start.
    /// </summary>
    private static long KeptDownloadLength(string? localPath, long bundleSize)
    {
        if (localPath is null)
        {
            return 0;
        }

        var temporary = new FileInfo(localPath + LocalStoragePaths.TemporaryFileSuffix);
        return temporary.Exists && temporary.Length > 0 && temporary.Length < bundleSize ? temporary.Length : 0;
    }

    /// <summary>
    /// Bytes this run moves: every whole download, and for every patch its own file plus one
    /// rewrite of the whole bundle.
    /// </summary>
    internal static long TotalBytesToProcess(List<BundlePlanEntry> plan, Dictionary<string, List<BundleDeltaPatch>> patchesMap)
    {
        long total = 0;
        foreach (var entry in plan)
        {
            if (entry.ShouldDownload)
            {
                total = CheckedSizeSum(entry.Bundle.DiskName, total, entry.Bundle.Size);
            }
        }

        foreach (var patches in patchesMap.Values)
        {
            foreach (var patch in patches)
            {
                total = CheckedSizeSum(patch.FileName, total, patch.Size, patch.BundleSize);
            }
        }

        return total;
    }

    /// <summary>
    /// Phase C's read of the local manifest: unlike the plain reader, an unreadable or malformed
    /// file is an error here, and the run takes its failure path with nothing loadable.
    /// </summary>
    private AssetBundlesInfo? ReadLocalManifestForUpdate()
    {
        if (!LocalStoragePaths.TryResolve(RuntimeParameters.BundlesManifestFileName, out var path))
        {
            throw new InvalidOperationException("QEL Runtime Core: The manifest file name is not a plain file name. Can not read the local manifest");
        }

        if (!File.Exists(path))
        {
            return null;
        }

        return ManifestJson.FromUtf8(File.ReadAllBytes(path))
            ?? throw new InvalidDataException("QEL Runtime Core: Invalid local manifest file.");
    }

    /// <summary>
    /// The ways out that leave the device on what it has. The failure handler runs fire-and-forget
    /// through the engine, which reports the error it raises headless without local content.
    /// </summary>
    private RuntimePatcherResponse NotPatched(UpdateRun run)
    {
        var gameCanBeLoaded = run.GameCanBeLoaded;
        if (gameCanBeLoaded && Directory.Exists(LocalStoragePaths.StagingDirectory()))
        {
            VrtLogger.LogMessage("QEL Runtime Core: The update did not finish: the game starts on the installed release " + LocalStoragePaths.Printable(run.LocalManifest?.BundleBuildVersion ?? "<none set>") + ", and the next update goes on from what is staged.", VrtLogger.LogSeverity.Warn);
        }

        Engine.Current.Start(() => OnPatchingFailedHandler(gameCanBeLoaded));
        return new RuntimePatcherResponse(false, run.GameCanBeLoaded);
    }

    /// <summary>
    /// The final cleanup. The local manifest file is kept in every case, also when the manifest
    /// lists no bundles: it is the record of what is installed and of the update to resume.
    /// </summary>
    private void CleanupAfterRun(AssetBundlesInfo? manifest)
    {
        try
        {
            FileSystemAndStreamsUtils.CleanupLocalFilesystem(manifest, RuntimeParameters.BundlesManifestFileName);
        }
        catch (Exception e)
        {
            // The run's outcome is settled; a cleanup that could not finish is retried next run.
            VrtLogger.LogException(e);
        }
    }

    /// <summary>Shows an alert and waits for its button, or goes on at once without a screen.</summary>
    private Task ShowAlertAsync(string message, string button, AlertType type) =>
        RuntimeParameters.HeadlessLibraryMode ? Task.CompletedTask : ModalUi.ShowSimpleAwaitableAlertAsync(message, button, type);

    private void ShowProgressText(string text)
    {
        if (!RuntimeParameters.HeadlessLibraryMode)
        {
            QelUi.SetProgressText(text);
        }
    }

    private void ShowCurrentFileText(string text)
    {
        if (!RuntimeParameters.HeadlessLibraryMode)
        {
            QelUi.SetCurrentFileProcessingText(text);
        }
    }

    private void ShowSpeedText(string text)
    {
        if (!RuntimeParameters.HeadlessLibraryMode)
        {
            QelUi.SetDownloadingSpeedText(text);
        }
    }
}
