namespace Morvane.Platform.Railway;

/// <summary>
/// The Indian rolling stock the game runs, from published figures (docs/rolling-stock.md gives
/// each figure and the kind of source it comes from). Brake forces are the retarding force at
/// full cylinder pressure, worked out from the published braking distances.
/// </summary>
public static class RollingStock
{
    /// <summary>Electric passenger locomotive, tap-changer control and DC traction motors; no electric brake.</summary>
    public static LocomotiveData Wap4 { get; } = new()
    {
        Name = "WAP-4",
        MassTonnes = 112.8,
        AdhesiveMassTonnes = 112.8,
        Axles = 6,
        Length = 18.8,
        BogieSpacing = 11,
        PowerKw = 3700,
        StartingEffortKn = 300,
        MaxSpeedKmh = 140,
        BrakeForceKn = 75,
        AdhesionGain = 1.15,
    };

    /// <summary>Diesel-electric passenger locomotive (4,000 hp class), four of its six axles driven; dynamic brake.</summary>
    public static LocomotiveData Wdp4 { get; } = new()
    {
        Name = "WDP-4",
        MassTonnes = 119,
        AdhesiveMassTonnes = 80,
        Axles = 6,
        Length = 20.1,
        BogieSpacing = 12,
        PowerKw = 2700,
        StartingEffortKn = 270,
        MaxSpeedKmh = 130,
        BrakeForceKn = 80,
        ElectricBrake = ElectricBrakeKind.Dynamic,
        ElectricBrakeKn = 180,
        ElectricBrakePowerKw = 2400,
        ElectricBrakeFadeKmh = 15,
        AdhesionGain = 1.4,
    };

    /// <summary>Three-phase electric passenger locomotive (6,000 hp class), the heavy one for the ghat; regenerative brake.</summary>
    public static LocomotiveData Wap7 { get; } = new()
    {
        Name = "WAP-7",
        MassTonnes = 123,
        AdhesiveMassTonnes = 123,
        Axles = 6,
        Length = 20.6,
        BogieSpacing = 11.5,
        PowerKw = 4700,
        StartingEffortKn = 322,
        MaxSpeedKmh = 140,
        BrakeForceKn = 82,
        ElectricBrake = ElectricBrakeKind.Regenerative,
        ElectricBrakeKn = 182,
        ElectricBrakePowerKw = 4700,
        ElectricBrakeFadeKmh = 8,
        AdhesionGain = 1.25,
    };

    /// <summary>Integral Coach Factory design: steel body, tread brakes, the older long-distance coach.</summary>
    public static CoachData IcfCoach { get; } = new()
    {
        Name = "ICF coach",
        MassTonnes = 49,
        Length = 22.3,
        BogieSpacing = 14.9,
        MaxSpeedKmh = 110,
        BrakeForceKn = 26,
    };

    /// <summary>Linke-Hofmann-Busch design: stainless body, disc brakes, longer and lighter.</summary>
    public static CoachData LhbCoach { get; } = new()
    {
        Name = "LHB coach",
        MassTonnes = 46,
        Length = 24,
        BogieSpacing = 14.9,
        MaxSpeedKmh = 160,
        BrakeForceKn = 29,
    };

    public static IReadOnlyList<LocomotiveData> Locomotives { get; } = [Wap4, Wdp4, Wap7];

    public static IReadOnlyList<CoachData> Coaches { get; } = [IcfCoach, LhbCoach];
}
