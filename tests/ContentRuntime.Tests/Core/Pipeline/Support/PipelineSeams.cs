using Vrt.Halvesta.Core;

namespace Vrt.Halvesta.Tests.Core.Pipeline.Support;

/// <summary>Lets a test say how much disk space is free, restoring the real answer afterwards.</summary>
public sealed class PipelineSeams : IDisposable
{
    private readonly Func<string, long> _originalSpace = QelRuntimeAPI.AvailableDiskSpace;

    public void FreeDiskSpace(long bytes) => QelRuntimeAPI.AvailableDiskSpace = _ => bytes;

    public void Dispose() => QelRuntimeAPI.AvailableDiskSpace = _originalSpace;
}
