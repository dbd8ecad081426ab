/*
 * Measures real time as stopwatch time elapsed since this instance was built, so wall-clock
 * changes affect only LocalNow.
 */
using System.Diagnostics;

namespace Morvane.Platform.Timing;

/// <summary>The machine's monotonic clock, for players.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public double RealTimeSeconds => Stopwatch.GetElapsedTime(_origin).TotalSeconds;

    public DateTime LocalNow => DateTime.Now;
}
