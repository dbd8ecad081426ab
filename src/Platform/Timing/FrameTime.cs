namespace Morvane.Platform.Timing;

/// <summary>
/// What the loop measured for the current frame. Game time is real time scaled by
/// <see cref="TimeScale"/> and capped per frame, so a long stall does not teleport the game.
/// </summary>
public sealed class FrameTime
{
    private double _timeScale = 1.0;
    private double _fixedDeltaTime = 0.02;
    private double _maximumDeltaTime = 1.0 / 3.0;

    /// <summary>Frames started so far; the first frame is number 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Real seconds since the engine started.</summary>
    public double RealTimeSinceStartup { get; internal set; }

    /// <summary>Real seconds the last frame took (uncapped, unscaled).</summary>
    public double UnscaledDeltaTime { get; internal set; }

    /// <summary>Game seconds of the current frame: scaled and capped.</summary>
    public double DeltaTime { get; internal set; }

    /// <summary>Game seconds since the engine started.</summary>
    public double GameTime { get; internal set; }

    /// <summary>Game time at the current fixed step while fixed steps run.</summary>
    public double FixedTime { get; internal set; }

    public double TimeScale
    {
        get => _timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeScale = value;
        }
    }

    public double FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _fixedDeltaTime = value;
        }
    }

    /// <summary>The most game time one frame may add, and so the catch-up limit of fixed steps.</summary>
    public double MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _maximumDeltaTime = value;
        }
    }

    /// <summary>The most fixed steps one frame runs; the rest of the owed time is dropped.</summary>
    public int MaximumFixedStepsPerFrame { get; set; } = 8;
}
