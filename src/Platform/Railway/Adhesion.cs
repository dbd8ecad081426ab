namespace Morvane.Platform.Railway;

/// <summary>The state of the rail head under the wheels.</summary>
public enum RailState
{
    Dry,
    Wet,

    /// <summary>Crushed leaves: a slippery film, the worst of the three.</summary>
    Leaves,
}

/// <summary>
/// The share of the weight on a wheel that the rail can take as pull or braking before the
/// wheel slips or slides: on a dry rail about a third at a standstill, falling with speed
/// (the Curtius and Kniffler curve); a wet rail gives about two thirds of that, leaves about a
/// third. Sand on the rail brings much of it back.
/// </summary>
public static class Adhesion
{
    /// <summary>What sand raises the adhesion by, never above the dry rail's.</summary>
    public const double SandGain = 1.45;

    public static double Coefficient(double speed, RailState rail, bool sanded)
    {
        var kmh = Math.Abs(speed) * 3.6;
        var dry = 0.161 + (7.5 / (kmh + 44));
        var wet = rail switch
        {
            RailState.Wet => dry * 0.62,
            RailState.Leaves => dry * 0.32,
            _ => dry,
        };
        return sanded ? Math.Min(dry, wet * SandGain) : wet;
    }
}
