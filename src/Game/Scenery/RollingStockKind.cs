namespace Morvane.Scenery;

/// <summary>The classes of rolling stock the game draws.</summary>
public enum RollingStockKind
{
    /// <summary>WAP-4 electric locomotive: maroon with a cream band, two pantographs.</summary>
    Wap4,

    /// <summary>WDP-4 diesel locomotive: blue with a white band, full-width cab and a long hood.</summary>
    Wdp4,

    /// <summary>WAP-7 three-phase electric locomotive, the heavy one for the ghat: red with a white band, two pantographs.</summary>
    Wap7,

    /// <summary>ICF coach: blue with a cream line under the windows.</summary>
    IcfCoach,

    /// <summary>LHB coach: red below, light grey window band, longer and smoother.</summary>
    LhbCoach,
}
