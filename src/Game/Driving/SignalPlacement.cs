namespace Morvane.Driving;

/// <summary>A lineside signal of a route: where it stands and what it protects.</summary>
[Serializable]
public sealed class SignalPlacement
{
    /// <summary>The signal's name as shown on its plate, e.g. "S12".</summary>
    public string Name = string.Empty;

    /// <summary>Metres from the route's start to the signal.</summary>
    public float Distance;

    public SignalKind Kind = SignalKind.Automatic;

    /// <summary>The station a starter or home signal belongs to; empty for an automatic signal.</summary>
    public string Station = string.Empty;
}
