namespace Morvane.Platform.Timing;

/// <summary>
/// A clock that only moves when told to, so tests step frames and seconds instantly and
/// deterministically.
/// </summary>
public sealed class ManualClock : IClock
{
    private double _now;

    public ManualClock(DateTime? localStart = null)
    {
        LocalStart = localStart ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
    }

    public DateTime LocalStart { get; }

    public double RealTimeSeconds => _now;

    public DateTime LocalNow => LocalStart.AddSeconds(_now);

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        _now += seconds;
    }
}
