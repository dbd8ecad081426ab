namespace Morvane.Routes;

/// <summary>What the ground beside the line is: it sets the ground's colours and where houses stand.</summary>
public enum LandKind
{
    /// <summary>Green and harvest-gold fields.</summary>
    Fields,

    /// <summary>Dry scrub and bare earth.</summary>
    Dry,

    /// <summary>Dark green hillside woods.</summary>
    Forest,

    /// <summary>Streets and buildings close to the line.</summary>
    Town,
}
