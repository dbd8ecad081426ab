namespace Morvane.Driving;

/// <summary>A line speed that holds from a distance along the route until the next limit.</summary>
[Serializable]
public sealed class SpeedLimit
{
    public float From;
    public int Kmh = 110;
}
