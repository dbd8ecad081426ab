namespace Morvane.Platform.Railway.Signalling;

/// <summary>
/// The points of one station call, at most 100: 40 for the time (arriving within a minute of
/// the timetable, 10 fewer for each minute beyond that), 20 for the whole train standing in the
/// platform, 20 for the stop mark (full within 2 m, none from 20 m), 20 for braking within
/// passenger comfort. A station run through scores nothing.
/// </summary>
public sealed record StopScore(string Station, bool Stopped, double ScheduledArrival, double Arrival, float PastStopMark, bool WholeTrainInPlatform, double MaxDeceleration, double MaxJerk)
{
    /// <summary>Braking within passenger comfort: see <see cref="BrakingComfort"/>.</summary>
    public bool SmoothBraking => MaxDeceleration <= BrakingComfort.ComfortDeceleration && MaxJerk <= BrakingComfort.ComfortJerk;

    public const int Full = 100;

    /// <summary>Seconds late (negative: early), or null where the timetable has no arrival.</summary>
    public double? Lateness => ScheduledArrival >= 0 && Stopped ? Timetable.Lateness(Arrival, ScheduledArrival) : null;

    public int TimePoints
    {
        get
        {
            if (!Stopped)
            {
                return 0;
            }

            if (Lateness is not { } late || Math.Abs(late) <= Timetable.OnTimeWindow)
            {
                return 40;
            }

            var minutesOff = (int)Math.Ceiling((Math.Abs(late) - Timetable.OnTimeWindow) / 60);
            return Math.Max(0, 40 - (10 * minutesOff));
        }
    }

    public int PlatformPoints => Stopped && WholeTrainInPlatform ? 20 : 0;

    public int MarkPoints
    {
        get
        {
            var off = Math.Abs(PastStopMark);
            return !Stopped ? 0 : off <= 2 ? 20 : (int)Math.Round(20 * Math.Max(0, 1 - ((off - 2) / 18)));
        }
    }

    public int ComfortPoints => Stopped && SmoothBraking ? 20 : 0;

    public int Points => TimePoints + PlatformPoints + MarkPoints + ComfortPoints;
}
