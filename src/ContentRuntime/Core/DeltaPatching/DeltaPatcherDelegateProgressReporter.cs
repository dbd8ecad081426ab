namespace Vrt.Halvesta.Core.Miscellaneous;

/// <summary>Hands the delta engine's progress, in bytes, to a callback of (current position, total).</summary>
public sealed class DeltaPatcherDelegateProgressReporter
{
    private readonly Action<long, long>? _onProgressUpdate;

    /// <param name="progressReporter">Called with (current position, total); may be null.</param>
    public DeltaPatcherDelegateProgressReporter(Action<long, long>? progressReporter)
    {
        _onProgressUpdate = progressReporter;
    }

    /// <param name="operation">Not used: there is one operation, applying a patch.</param>
    public void ReportProgress(string operation, long currentPosition, long total) =>
        _onProgressUpdate?.Invoke(currentPosition, total);
}
