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

    public string ClassName = "ICF coach";

    /// <summary>Mass in service, with its passengers.</summary>
    public float MassTonnes = 50f;

    public int Axles = 4;

    public float MaxSpeedKmh = 110f;

    /// <summary>Retarding force of its air brake at full cylinder pressure, in kilonewtons.</summary>
    public float BrakeForceKn = 30f;

    /// <summary>The figures the motion runs on, as the fields give them now.</summary>
    public CoachData Data => new()
    {
        Name = ClassName,
        MassTonnes = MassTonnes,
        Length = Length,
        BogieSpacing = BogieSpacing,
        MaxSpeedKmh = MaxSpeedKmh,
        BrakeForceKn = BrakeForceKn,
        Axles = Math.Max(1, Axles),
    };

    /// <summary>The locomotive it is coupled to, or null while uncoupled.</summary>
    public LocomotiveController? Locomotive { get; internal set; }

    /// <summary>Its place in the train behind the locomotive, 0 for the first wagon.</summary>
    public int Position { get; internal set; } = -1;

    /// <summary>Distance of its centre from the route's start, in metres.</summary>
    public float DistanceAlongRoute { get; internal set; }

    /// <summary>Metres run since it was coupled; the wheels turn by it.</summary>
    public float Travelled { get; internal set; }

    /// <summary>Takes the figures of a class of coach; call before the train starts.</summary>
    public void Use(CoachData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ClassName = data.Name;
        MassTonnes = (float)data.MassTonnes;
        Length = (float)data.Length;
        BogieSpacing = (float)data.BogieSpacing;
        MaxSpeedKmh = (float)data.MaxSpeedKmh;
        BrakeForceKn = (float)data.BrakeForceKn;
        Axles = data.Axles;
    }
}
