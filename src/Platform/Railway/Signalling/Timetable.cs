namespace Morvane.Platform.Railway.Signalling;

/// <summary>The timetable's rules for one call at a station; times are seconds after the drive starts.</summary>
public static class Timetable
{
    /// <summary>How far either side of the scheduled time still counts as on time.</summary>
    public const double OnTimeWindow = 60;

    /// <summary>
    /// True once a train that arrived at <paramref name="arrivedAt"/> may leave: the scheduled
    /// departure has come (none where it is negative) and it has stood at least the dwell.
    /// </summary>
    public static bool MayDepart(double now, double arrivedAt, double departure, double dwell) =>
        (departure < 0 || now >= departure) && now - arrivedAt >= Math.Max(0, dwell);

    /// <summary>Seconds late (negative: early) of an actual time against a scheduled one.</summary>
    public static double Lateness(double actual, double scheduled) => actual - scheduled;

    public static bool OnTime(double actual, double scheduled) => Math.Abs(actual - scheduled) <= OnTimeWindow;

    /// <summary>"3:05" for 185 seconds; "1:02:05" past the hour.</summary>
    public static string Clock(double seconds)
    {
        var time = TimeSpan.FromSeconds(Math.Round(Math.Max(0, seconds)));
        return time.TotalHours >= 1 ? $"{(int)time.TotalHours}:{time.Minutes:00}:{time.Seconds:00}" : $"{time.Minutes}:{time.Seconds:00}";
    }

    /// <summary>"1:20 late", "0:35 early" or "on time" (within a few seconds), for the driving display.</summary>
    public static string Describe(double lateness) => Math.Abs(lateness) < 5
        ? "on time"
        : $"{Clock(Math.Abs(lateness))} {(lateness > 0 ? "late" : "early")}";
}
