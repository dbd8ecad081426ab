/*
 * Holds the real-world side of the comparison: one record per train, giving the locomotive, coach
 * type and coach count the model is built from, then the five figures Program.Measure pairs with
 * the model's results. Trains are measured and printed in list order.
 */
using Morvane.Platform.Railway;

namespace Morvane.Bench.TrainDynamics;

/// <summary>
/// The real-world figures each train is held against; docs/rolling-stock.md says where each
/// kind of figure comes from.
/// </summary>
public static class RealFigures
{
    public sealed record Train(
        string Name,
        LocomotiveData Locomotive,
        CoachData Coach,
        int Coaches,
        double ZeroToHundredSeconds,
        double BalancingLevelKmh,
        double BalancingUpKmh,
        double FullServiceMetres,
        double EmergencyMetres);

    /// <summary>
    /// After the coach count, the first row reads 100 s, 140 and 115 km/h, 900 and 750 m.
    /// </summary>
    public static IReadOnlyList<Train> Trains { get; } =
    [
        new("WAP-4, 12 ICF", RollingStock.Wap4, RollingStock.IcfCoach, 12, 100, 140, 115, 900, 750),
        new("WAP-4, 24 ICF", RollingStock.Wap4, RollingStock.IcfCoach, 24, 210, 140, 75, 1000, 820),
        new("WDP-4, 12 LHB", RollingStock.Wdp4, RollingStock.LhbCoach, 12, 120, 130, 90, 750, 620),
        new("WDP-4, 24 LHB", RollingStock.Wdp4, RollingStock.LhbCoach, 24, 280, 130, 55, 850, 700),
        new("WAP-7, 12 LHB", RollingStock.Wap7, RollingStock.LhbCoach, 12, 75, 140, 135, 750, 620),
        new("WAP-7, 24 LHB", RollingStock.Wap7, RollingStock.LhbCoach, 24, 150, 140, 95, 850, 700),
    ];
}
