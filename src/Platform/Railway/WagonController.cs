using Morvane.Platform.Scenes;

namespace Morvane.Platform.Railway;

/// <summary>
/// A wagon or coach that follows a locomotive along its route. Once coupled, the locomotive
/// places it at every fixed step, its centre the coupling distances of everything ahead of it
/// behind the locomotive's centre, turned along the line between its two bogies.
/// </summary>
public sealed class WagonController : Component
{
    /// <summary>Coupler to coupler, in metres.</summary>
    public float Length = 23.5f;

    /// <summary>Distance between the bogie centres, in metres.</summary>
    public float BogieSpacing = 14.9f;

    public float MassTonnes = 50f;

    /// <summary>The locomotive it is coupled to, or null while uncoupled.</summary>
    public LocomotiveController? Locomotive { get; internal set; }

    /// <summary>Its place in the train behind the locomotive, 0 for the first wagon.</summary>
    public int Position { get; internal set; } = -1;

    /// <summary>Distance of its centre from the route's start, in metres.</summary>
    public float DistanceAlongRoute { get; internal set; }

    /// <summary>Metres run since it was coupled; the wheels turn by it.</summary>
    public float Travelled { get; internal set; }
}
