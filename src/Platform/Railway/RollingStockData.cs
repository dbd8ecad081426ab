namespace Morvane.Platform.Railway;

/// <summary>The brake a locomotive's traction motors give when they work as generators.</summary>
public enum ElectricBrakeKind
{
    None,

    /// <summary>Dynamic (rheostatic): the energy is burnt in resistor grids on the roof.</summary>
    Dynamic,

    /// <summary>Regenerative: the energy goes back into the overhead line.</summary>
    Regenerative,
}

/// <summary>
/// The figures of one class of locomotive that the train's motion needs. Efforts are at the
/// rail; the tractive-effort curve is the starting effort up to the speed where effort times
/// speed reaches <see cref="PowerKw"/>, and that power beyond it.
/// </summary>
public sealed record LocomotiveData
{
    public required string Name { get; init; }

    public required double MassTonnes { get; init; }

    /// <summary>The mass on the driven axles; adhesion limits the effort by it.</summary>
    public required double AdhesiveMassTonnes { get; init; }

    public required int Axles { get; init; }

    /// <summary>Coupler to coupler, in metres.</summary>
    public required double Length { get; init; }

    public required double BogieSpacing { get; init; }

    public required double PowerKw { get; init; }

    public required double StartingEffortKn { get; init; }

    public required double MaxSpeedKmh { get; init; }

    /// <summary>Retarding force of its own air brake at full cylinder pressure, in kilonewtons.</summary>
    public required double BrakeForceKn { get; init; }

    public ElectricBrakeKind ElectricBrake { get; init; }

    /// <summary>Largest electric brake effort, in kilonewtons.</summary>
    public double ElectricBrakeKn { get; init; }

    /// <summary>Above the speed where the largest effort reaches this power, the electric brake falls off as power over speed.</summary>
    public double ElectricBrakePowerKw { get; init; }

    /// <summary>Below this speed the electric brake fades to nothing at a standstill.</summary>
    public double ElectricBrakeFadeKmh { get; init; } = 10;

    /// <summary>How much better than a plain locomotive its wheel-slip control holds the rail (1 for none).</summary>
    public double AdhesionGain { get; init; } = 1;

    public int ThrottleNotches { get; init; } = 8;
}

/// <summary>The figures of one class of coach (or wagon) that the train's motion needs.</summary>
public sealed record CoachData
{
    public required string Name { get; init; }

    /// <summary>Mass in service, with its passengers.</summary>
    public required double MassTonnes { get; init; }

    public required double Length { get; init; }

    public required double BogieSpacing { get; init; }

    public required double MaxSpeedKmh { get; init; }

    /// <summary>Retarding force of its air brake at full cylinder pressure, in kilonewtons.</summary>
    public required double BrakeForceKn { get; init; }

    public int Axles { get; init; } = 4;
}
