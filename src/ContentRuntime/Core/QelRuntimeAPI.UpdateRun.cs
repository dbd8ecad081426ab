using Morvane.Platform;
using Vrt.Halvesta.Core.Miscellaneous.Entities;
using Vrt.Halvesta.Core.Miscellaneous.Utils;
using Vrt.Halvesta.Core.Ui;

namespace Vrt.Halvesta.Core;

public sealed partial class QelRuntimeAPI
{
    private long _lastProgressScreenFrame = -1;

    /// <summary>
    /// The working state of one update run, and the progress arithmetic every phase shares:
    /// byte totals in 64-bit integers, the processed count and the fraction in 32-bit floats.
    /// </summary>
    private sealed class UpdateRun
    {
        /// <summary>The installed manifest read at the start; the server's from the switch's commit point on.</summary>
        public AssetBundlesInfo? LocalManifest { get; set; }

        public bool GameCanBeLoaded { get; set; }

        public bool PatcherBeganProcessing { get; set; }

        public long TotalBytesToProcess { get; set; }

        public float CurrentProcessedBytes { get; set; }

        public int DownloadAttempts { get; set; }

        /// <summary>Bundles whose new file is staged, verified: what the switch moves into place.</summary>
        public HashSet<string> StagedBundles { get; } = new(StringComparer.Ordinal);

        /// <summary>Bundles whose chain starts from a base an earlier run staged.</summary>
        public HashSet<string> PatchFromStaging { get; } = new(StringComparer.Ordinal);

        /// <summary>Bundles whose resumed download failed once in this run: they are downloaded whole from then on.</summary>
        public HashSet<string> ResumeRefused { get; } = new(StringComparer.Ordinal);

        public void ShowProgress(QelRuntimeAPI runtime)
        {
            if (!runtime.RuntimeParameters.HeadlessLibraryMode)
            {
                QelUi.SetProgress(ProgressFraction(CurrentProcessedBytes, TotalBytesToProcess));
            }
        }

        /// <summary>
        /// The writer's progress handler for a transfer of <paramref name="fileSize"/> bytes. The
        /// count grows with every chunk; the screen follows as often as it is drawn.
        /// </summary>
        public Action<long, long, long> TransferProgress(QelRuntimeAPI runtime, long fileSize, long keptBytes) => (step, copied, speed) =>
        {
            CurrentProcessedBytes += step;
            var soFar = keptBytes + copied;
            if (runtime.RuntimeParameters.HeadlessLibraryMode || !runtime.IsProgressScreenDue(soFar >= fileSize))
            {
                return;
            }

            QelUi.SetProgress(ProgressFraction(CurrentProcessedBytes, TotalBytesToProcess));
            QelUi.SetCurrentFileProcessingText(FormattingUtils.GetTransferProgressFormattedText(soFar, fileSize));
            QelUi.SetDownloadingSpeedText(FormattingUtils.GetStreamCopyingSpeedFormattedText(speed));
        };
    }

    /// <summary>
    /// The progress screen changes at most once a frame, and at once for a transfer's last
    /// report: as smooth as it can be drawn, without queueing a screen update per chunk.
    /// </summary>
    private bool IsProgressScreenDue(bool last)
    {
        var frame = Engine.Current.Time.FrameCount;
        if (!last && frame == _lastProgressScreenFrame)
        {
            return false;
        }

        _lastProgressScreenFrame = frame;
        return true;
    }

    /// <summary>
    /// Processed bytes over the total, in 32-bit floats, kept within 0 to 1: a retried download
    /// or a server that sends more than it announced must not show above 100 % or "NaN".
    /// </summary>
    internal static float ProgressFraction(float processed, float total)
    {
        if (!(total > 0f) || float.IsNaN(processed))
        {
            return 0f;
        }

        return Math.Clamp(processed / total, 0f, 1f);
    }
}
