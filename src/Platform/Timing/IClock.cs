namespace Morvane.Platform.Timing;

/// <summary>
/// The one source of time for the frame loop. Real time and game time are two readings
/// of this clock: the loop derives game time from real time through its time scale.
/// </summary>
public interface IClock
{
    /// <summary>Seconds of real time since an arbitrary fixed origin; never goes backwards.</summary>
    double RealTimeSeconds { get; }

    /// <summary>The local date and time of the machine.</summary>
    DateTime LocalNow { get; }
}
