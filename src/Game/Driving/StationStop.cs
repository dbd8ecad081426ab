namespace Morvane.Driving;

/// <summary>A station of a route: its name and where its platform lies, in metres along the route.</summary>
[Serializable]
public sealed class StationStop
{
    public string Name = string.Empty;

    /// <summary>The platform's middle, metres from the route's start.</summary>
    public float Distance;

    public float PlatformLength = 320f;

    /// <summary>Which side of the track the platform is on: -1 left, 1 right (in the direction of travel).</summary>
    public int Side = 1;

    public float PlatformStart => Distance - (PlatformLength / 2);

    public float PlatformEnd => Distance + (PlatformLength / 2);
}
