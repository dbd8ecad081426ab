namespace Morvane.Platform.Input;

/// <summary>Where a <see cref="Touch"/> is in its life, frame by frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}
