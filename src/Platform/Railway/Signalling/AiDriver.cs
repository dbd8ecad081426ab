namespace Morvane.Platform.Railway.Signalling;

/// <summary>
/// The notches a careful driver would take: power up to a little under the line speed, coast
/// near it, and brake on a gentle curve for where the train must stand (a stop mark, or short
/// of a signal at red), harder only when the curve is passed. Plain arithmetic on the speed and
/// the distance, so an AI train runs the same physics as the player's, the same on every run.
/// </summary>
public sealed class AiDriver
{
    /// <summary>The deceleration the driver plans with, in m/s²: well inside passenger comfort.</summary>
    public double PlannedBraking { get; init; } = 0.3;

    /// <summary>How long the brakes take to bite after a notch, in seconds.</summary>
    public double BrakeLagSeconds { get; init; } = 2.5;

    /// <summary>How far under the line speed the driver keeps, in km/h.</summary>
    public float Margin { get; init; } = 4f;

    /// <summary>The speed the curve allows <paramref name="stopIn"/> metres before the stand, in km/h.</summary>
    public float Allowed(float limitKmh, float stopIn) =>
        (float)Math.Min(limitKmh - Margin, Math.Sqrt(2 * PlannedBraking * Math.Max(0, stopIn)) * 3.6);

    /// <summary>
    /// The notches for now: the speed in km/h, the line speed over the train, the metres to where
    /// it must stand (infinity where nothing ahead needs a stop), the locomotive's notches and
    /// full-brake deceleration, and a lower line speed ahead with the metres to its start (the
    /// train is down to it by the board).
    /// </summary>
    public (int Throttle, int Brake) Decide(float speedKmh, float limitKmh, float stopIn, int throttleNotches, int brakeNotches, float fullBrake, float aheadKmh = float.PositiveInfinity, float aheadIn = float.PositiveInfinity)
    {
        // Air brakes take seconds to bite: the driver judges from where the train will be by then.
        stopIn -= (float)(speedKmh / 3.6 * BrakeLagSeconds);
        if (stopIn <= 1)
        {
            // At the mark, or short of a signal at red: stand, whatever it costs in comfort.
            return (0, brakeNotches);
        }

        var allowed = Allowed(limitKmh, stopIn);
        if (aheadKmh < limitKmh)
        {
            var board = (aheadKmh - Margin) / 3.6;
            allowed = (float)Math.Min(allowed, Math.Sqrt((board * board) + (2 * PlannedBraking * Math.Max(0, aheadIn))) * 3.6);
        }

        if (speedKmh > allowed + 2)
        {
            var v = speedKmh / 3.6;
            var needed = float.IsPositiveInfinity(stopIn) || speedKmh > limitKmh ? PlannedBraking : v * v / (2 * stopIn);
            var notch = (int)Math.Ceiling(needed / Math.Max(0.05, fullBrake) * brakeNotches) + 1;
            return (0, Math.Clamp(notch, 1, brakeNotches));
        }

        return speedKmh < allowed - Margin ? (throttleNotches, 0) : (0, 0);
    }
}
