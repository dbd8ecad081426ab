using Vrt.Halvesta.Core;

namespace Vrt.Halvesta.Tests.Core.Pipeline.Support;

/// <summary>Lets a test say how much disk space is free, restoring the real answer afterwards.</summary>
public sealed class PipelineSeams : IDisposable
{
    private readonly Func<string, long> _originalSpace = QelRuntimeAPI.AvailableDiskSpace;

    public void FreeDiskSpace(long bytes) => QelRuntimeAPI.AvailableDiskSpace = _ => bytes;

    /// <summary>Free space that changes from one question to the next; the last answer stays.</summary>
    public void FreeDiskSpace(params long[] answers)
    {
        var asked = 0;
        QelRuntimeAPI.AvailableDiskSpace = _ => answers[Math.Min(asked++, answers.Length - 1)];
    }

    public void Dispose() => QelRuntimeAPI.AvailableDiskSpace = _originalSpace;
}
