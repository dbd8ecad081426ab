namespace Morvane.Platform.Railway.Signalling;

/// <summary>
/// How hard a train braked on the way into a stop, from its speed at each fixed step: the
/// largest deceleration, and the largest change of deceleration over any second (the jerk
/// passengers feel). Only steps with the brakes on and the train still moving count, so the
/// moment of coming to a stand, when the deceleration falls to nothing, is not a jolt.
/// </summary>
public sealed class BrakingComfort
{
    /// <summary>Deceleration passengers standing in a coach take without holding on, in m/s².</summary>
    public const double ComfortDeceleration = 0.9;

    /// <summary>Change of deceleration over a second still felt as smooth, in m/s³.</summary>
    public const double ComfortJerk = 0.75;

    private readonly Queue<(double Time, double Deceleration)> _window = new();
    private double _time;
    private double _lastSpeed = double.NaN;

    public double MaxDeceleration { get; private set; }

    public double MaxJerk { get; private set; }

    public bool Smooth => MaxDeceleration <= ComfortDeceleration && MaxJerk <= ComfortJerk;

    /// <summary>Takes one step: its length, the speed after it in m/s, and whether the brakes were on.</summary>
    public void Sample(double seconds, double speed, bool braking)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        _time += seconds;
        var last = _lastSpeed;
        _lastSpeed = speed;
        if (double.IsNaN(last) || !braking || speed < 0.3)
        {
            _window.Clear();
            return;
        }

        var deceleration = (last - speed) / seconds;
        MaxDeceleration = Math.Max(MaxDeceleration, deceleration);
        _window.Enqueue((_time, deceleration));
        while (_window.Count > 1 && _time - _window.Peek().Time > 1.0 + 1e-9)
        {
            _window.Dequeue();
        }

        var (since, then) = _window.Peek();
        if (_time - since >= 1.0 - 1e-9)
        {
            MaxJerk = Math.Max(MaxJerk, Math.Abs(deceleration - then) / (_time - since));
        }
    }

    /// <summary>Starts over for the next stop.</summary>
    public void Reset()
    {
        _window.Clear();
        _lastSpeed = double.NaN;
        MaxDeceleration = 0;
        MaxJerk = 0;
    }
}
