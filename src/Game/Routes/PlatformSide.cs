namespace Morvane.Routes;

/// <summary>The side of the track a platform is on, in the direction of travel.</summary>
public enum PlatformSide
{
    Left,
    Right,
}
