namespace Morvane.Driving;

/// <summary>A station of a route: its name, where its platform lies in metres along the route, and its timetable.</summary>
[Serializable]
public sealed class StationStop
{
    public string Name = string.Empty;

    /// <summary>The platform's middle, metres from the route's start.</summary>
    public float Distance;

    public float PlatformLength = 320f;

    /// <summary>Which side of the track the platform is on: -1 left, 1 right (in the direction of travel).</summary>
    public int Side = 1;

    /// <summary>Scheduled arrival, seconds after the drive starts; negative where the train does not arrive (the first station).</summary>
    public float Arrival = -1f;

    /// <summary>Scheduled departure, seconds after the drive starts; negative where the train does not leave (the last station).</summary>
    public float Departure = -1f;

    public float PlatformStart => Distance - (PlatformLength / 2);

    public float PlatformEnd => Distance + (PlatformLength / 2);

    /// <summary>Where the front of a stopping train should stand: a train's length of platform behind it, room to spare ahead.</summary>
    public float StopMark => PlatformEnd - StopMarkMargin;

    /// <summary>Metres between the stop mark and the platform's far end.</summary>
    public const float StopMarkMargin = 10f;

    /// <summary>How long the timetable has the train stand here, in seconds (0 where it has no arrival or no departure).</summary>
    public float Dwell => Arrival >= 0 && Departure >= Arrival ? Departure - Arrival : 0f;
}
