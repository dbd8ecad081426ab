using System.Diagnostics;
using System.Globalization;

namespace Morvane.Desktop.Raylib;

/// <summary>
/// The wall-clock time between presented frames, kept in a buffer sized once, so measuring
/// costs the frame nothing. The first frames (window set-up, first uploads) are left out of
/// the summary.
/// </summary>
public sealed class FrameTimer
{
    private readonly double[] _intervals;
    private long _last;
    private int _count;
    private int _seen;

    public FrameTimer(int capacity = 100_000, int warmUpFrames = 30)
    {
        _intervals = new double[capacity];
        WarmUpFrames = warmUpFrames;
    }

    public int WarmUpFrames { get; }

    public int Count => _count;

    public void FramePresented()
    {
        var now = Stopwatch.GetTimestamp();
        if (_last != 0 && ++_seen > WarmUpFrames && _count < _intervals.Length)
        {
            _intervals[_count++] = Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        }

        _last = now;
    }

    /// <summary>One line: frames measured, frames per second, and frame-time percentiles.</summary>
    public string Summary()
    {
        if (_count == 0)
        {
            return "Frame times: too few frames to measure.";
        }

        var sorted = _intervals.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        double Percentile(double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        var total = sorted.Sum();
        return string.Create(CultureInfo.InvariantCulture,
            $"Frame times over {_count} frames: {_count / total * 1000:0.0} FPS, p50 {Percentile(0.5):0.00} ms, p99 {Percentile(0.99):0.00} ms, max {sorted[^1]:0.00} ms");
    }
}
