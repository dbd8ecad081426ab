namespace Morvane.Driving;

/// <summary>Where a following camera sits.</summary>
public enum CameraMode
{
    /// <summary>In the driver's seat, looking down the line.</summary>
    Cab,

    /// <summary>Ahead and to the side of the locomotive, looking back along the train as it comes on.</summary>
    Chase,

    /// <summary>High above and to the side, the whole train and the land around it.</summary>
    Overview,
}
