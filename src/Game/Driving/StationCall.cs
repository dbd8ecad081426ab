namespace Morvane.Driving;

/// <summary>What the train did at one station of the drive.</summary>
public sealed record StationCall(StationStop Station, bool Stopped, double ArrivedAt, float PastStopMark, bool WholeTrainInPlatform)
{
    /// <summary>True for the route's last station, where the drive ends.</summary>
    public bool Terminus { get; init; }
}
