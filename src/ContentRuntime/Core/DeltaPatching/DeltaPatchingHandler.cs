using Vrt.Halvesta.Core.Log;
using Vrt.Halvesta.Core.Miscellaneous.Utils;
using Vrt.Halvesta.DeltaEngine;

namespace Vrt.Halvesta.Core.Miscellaneous;

/// <summary>
/// The seam between the content runtime and the delta engine: applying a patch to a bundle (runtime side) and
/// writing signatures and patches (publishing side). Patches are in the Octodiff delta format.
/// </summary>
public static class DeltaPatchingHandler
{
    private const string LogPrefix = "DeltaPatcher: ";
    private const string ApplyOperation = "Applying delta patch";

    private static IDeltaPatchEngine s_engine = OctodiffDeltaPatchEngine.Instance;

    /// <summary>The engine behind the seam: ours, unless a <see cref="SubstituteEngine"/> scope put another one here.</summary>
    internal static IDeltaPatchEngine Engine => s_engine;

    /// <summary>
    /// While the answered scope lives, patches and signatures go through <paramref name="engine"/>
    /// (a failing double drives the pipeline's failure paths); disposing it restores the previous engine.
    /// </summary>
    internal static IDisposable SubstituteEngine(IDeltaPatchEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var previous = s_engine;
        s_engine = engine;
        return new RestoreScope(() => s_engine = previous);
    }

    /// <summary>
    /// Reads the base bundle and the patch, writes the patched bundle to <paramref name="reconstructedFileOutputStream"/>
    /// and answers true when it was rebuilt and its SHA-1 matched the patch's. On failure it answers false after one
    /// Error line starting with "DeltaPatcher: "; the output then holds partial or wrong bytes for the caller to
    /// discard. Both input streams are closed before the task completes, on every path; the output is left open.
    /// With <paramref name="expectedOutputLength"/> (the bundle's size from the manifest), a delta that would build
    /// a file of another length is refused, so a small hostile delta cannot fill the disk or the memory.
    /// </summary>
    public static async Task<bool> ApplyDeltaPatch(
        Stream originalFileInputStream,
        Stream deltaInputStream,
        Stream reconstructedFileOutputStream,
        DeltaPatcherDelegateProgressReporter progressReporter,
        long? expectedOutputLength = null)
    {
        string? failure;
        try
        {
            if (originalFileInputStream is null || deltaInputStream is null || reconstructedFileOutputStream is null || expectedOutputLength < 0)
            {
                failure = "Invalid params";
            }
            else
            {
                var engine = s_engine;
                var progress = ProgressRelay.Create(progressReporter);

                // Applying is CPU and disk work of up to seconds for a large bundle, so it runs on the thread pool
                // and the main thread keeps drawing frames. The caller awaits this method, and this await resumes on
                // the caller's context (the runtime's main-thread context), where the log line and the closing below
                // happen. Progress is posted back to that context too (see ProgressRelay).
                var result = await Task.Run(() => engine.Apply(originalFileInputStream, deltaInputStream, reconstructedFileOutputStream, progress, expectedOutputLength));
                failure = result.Success ? null : $"Delta patch not applied ({result.Error}): {result.FailureReason}";
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // An engine may throw (a stream that cannot seek, an I/O fault it does not own): still one line, false.
            failure = $"Delta patch not applied ({ex.GetType().Name}): {ex.Message}";
        }
        finally
        {
            originalFileInputStream?.Dispose();
            deltaInputStream?.Dispose();
        }

        if (failure is not null)
        {
            VrtLogger.LogMessage(LogPrefix + failure.ReplaceLineEndings(" "), VrtLogger.LogSeverity.Error);
            return false;
        }

        return true;
    }

    /// <summary>
    /// Publishing side: writes the signature of <paramref name="originalFilePath"/> (chunks of
    /// <see cref="OctodiffDeltaPatchEngine.PublishingChunkSize"/> bytes with our engine). A failure is raised to the
    /// caller, and no partial signature is left behind.
    /// </summary>
    public static void GenerateSignatureForFile(string originalFilePath, string signatureFileOutputPath)
    {
        if (string.IsNullOrEmpty(originalFilePath) || string.IsNullOrEmpty(signatureFileOutputPath))
        {
            VrtLogger.LogMessage(LogPrefix + "Invalid params", VrtLogger.LogSeverity.Error);
            return;
        }

        RefuseOutputOverInput(signatureFileOutputPath, nameof(signatureFileOutputPath), originalFilePath);
        using var basis = OpenInput(originalFilePath);
        WriteOutput(signatureFileOutputPath, output => s_engine.BuildSignature(basis, output));
    }

    /// <summary>
    /// Publishing side: writes the patch that turns the file described by <paramref name="originalFileSignaturePath"/>
    /// into <paramref name="newerFilePath"/>. A failure is raised to the caller, and no partial patch is left behind.
    /// With <paramref name="originalFilePath"/>, the file the signature was made from, the patch carries only the
    /// changed bytes rather than every whole chunk a change touches.
    /// </summary>
    public static void CreateDeltaFile(string newerFilePath, string originalFileSignaturePath, string deltaFileOutputPath, string? originalFilePath = null)
    {
        if (string.IsNullOrEmpty(newerFilePath) || string.IsNullOrEmpty(originalFileSignaturePath) || string.IsNullOrEmpty(deltaFileOutputPath))
        {
            VrtLogger.LogMessage(LogPrefix + "Invalid params", VrtLogger.LogSeverity.Error);
            return;
        }

        RefuseOutputOverInput(deltaFileOutputPath, nameof(deltaFileOutputPath), [newerFilePath, originalFileSignaturePath, .. originalFilePath is null ? Array.Empty<string>() : [originalFilePath]]);
        using var newFile = OpenInput(newerFilePath);
        using var signature = OpenInput(originalFileSignaturePath);
        using var basis = originalFilePath is null ? null : OpenInput(originalFilePath);
        WriteOutput(deltaFileOutputPath, output => s_engine.BuildDelta(newFile, signature, output, basis));
    }

    private static FileStream OpenInput(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.None, bufferSize: 4096);

    // Writing over an input would destroy it before it is read, and the clean-up after the
    // failure would delete it.
    private static void RefuseOutputOverInput(string outputPath, string parameterName, params string[] inputPaths)
    {
        var output = Path.GetFullPath(outputPath);
        foreach (var input in inputPaths)
        {
            if (string.Equals(output, Path.GetFullPath(input), OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
            {
                throw new ArgumentException(LogPrefix + "The output path <" + outputPath + "> is also an input.", parameterName);
            }
        }
    }

    private static void WriteOutput(string path, Action<Stream> write)
    {
        var output = CreateOutput(path);
        try
        {
            using (output)
            {
                write(output);
            }
        }
        catch
        {
            // A half-written signature or patch must not be published by mistake. Only the file
            // made just above is removed: a path this call could not open is someone else's.
            File.Delete(path);
            throw;
        }
    }

    // Replaces the output of an earlier run, as a publishing tool is expected to, without the
    // truncate that makes ext4 flush a large patch to disk on closing.
    private static FileStream CreateOutput(string path) =>
        FileSystemAndStreamsUtils.CreateFreshFile(path, 64 * 1024, FileOptions.None);

    /// <summary>
    /// Carries the engine's progress from the pool thread to the reporter. With a synchronization context (the
    /// runtime's main thread), reports are posted there, coalesced so at most one is queued and it carries the
    /// latest position; posted before the apply completes, the last one arrives before the await resumes.
    /// Without a context (tools, tests), the reporter is called directly.
    /// </summary>
    private sealed class ProgressRelay
    {
        private readonly SynchronizationContext _context;
        private readonly DeltaPatcherDelegateProgressReporter _reporter;
        private readonly object _gate = new();
        private long _position;
        private long _total;
        private bool _queued;

        private ProgressRelay(SynchronizationContext context, DeltaPatcherDelegateProgressReporter reporter)
        {
            _context = context;
            _reporter = reporter;
        }

        public static Action<long, long>? Create(DeltaPatcherDelegateProgressReporter? reporter)
        {
            if (reporter is null)
            {
                return null;
            }

            var context = SynchronizationContext.Current;
            if (context is null)
            {
                return (position, total) => reporter.ReportProgress(ApplyOperation, position, total);
            }

            return new ProgressRelay(context, reporter).Report;
        }

        private void Report(long position, long total)
        {
            lock (_gate)
            {
                _position = position;
                _total = total;
                if (_queued)
                {
                    return;
                }

                _queued = true;
            }

            _context.Post(static state => ((ProgressRelay)state!).Deliver(), this);
        }

        private void Deliver()
        {
            long position, total;
            lock (_gate)
            {
                position = _position;
                total = _total;
                _queued = false;
            }

            _reporter.ReportProgress(ApplyOperation, position, total);
        }
    }
}
