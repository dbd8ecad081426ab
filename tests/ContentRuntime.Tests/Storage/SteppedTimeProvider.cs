namespace Vrt.Halvesta.Tests.Storage;

/// <summary>A clock for the copy's timing that moves only when a test moves it, in milliseconds.</summary>
internal sealed class SteppedTimeProvider : TimeProvider
{
    private long _milliseconds;

    public override long TimestampFrequency => 1000;

    public override long GetTimestamp() => _milliseconds;

    public void AdvanceMilliseconds(long milliseconds) => _milliseconds += milliseconds;
}
