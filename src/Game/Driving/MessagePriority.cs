namespace Morvane.Driving;

/// <summary>How much a driving message matters; the message line shows the most pressing first.</summary>
public enum MessagePriority
{
    /// <summary>Background information (the sound device, a hint how to start).</summary>
    Notice,

    /// <summary>What to do next: a station, a stop, the timetable.</summary>
    Guidance,

    /// <summary>A rule being broken right now (over the line speed).</summary>
    Warning,

    /// <summary>The train protection acting on the train.</summary>
    Protection,
}
