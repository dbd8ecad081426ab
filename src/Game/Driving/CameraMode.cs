namespace Morvane.Driving;

/// <summary>Where a following camera sits.</summary>
public enum CameraMode
{
    /// <summary>In the driver's seat, looking down the line.</summary>
    Cab,

    /// <summary>Behind and above the locomotive, looking over it down the line.</summary>
    Chase,

    /// <summary>High above and to the side, the whole train and the land around it.</summary>
    Overview,
}
