namespace Morvane.Platform.Railway.Signalling;

/// <summary>
/// The train protection of one train, stepped with the game's fixed steps. Three supervisions,
/// each with its own state:
/// <list type="bullet">
/// <item>overspeed: more than <see cref="WarningMargin"/> over the limit warns; more than
/// <see cref="BrakingMargin"/> over it, or still over after <see cref="WarningSeconds"/>, brakes
/// until the speed is legal (at or under the limit) and then gives the train back;</item>
/// <item>a signal passed at red: the emergency brake to a stand, and a penalty;</item>
/// <item>vigilance: above <see cref="VigilanceSpeed"/> the driver must touch a control at least
/// every <see cref="VigilanceSeconds"/>; an alarm sounds <see cref="VigilanceAlarmSeconds"/>
/// before the end, and when it runs out the brakes apply to a stand, with a penalty.</item>
/// </list>
/// The most severe demand wins. Signals passed are found by <see cref="PassSignals"/> from
/// where the front was at the last step and where it is now, against the aspects as they were
/// set before this step's movement: it runs just before the signalling takes in the new
/// positions, or the train's own front beyond the signal would turn it red.
/// </summary>
public sealed class TrainProtection
{
    private readonly List<int> _passedAtRed = new();
    private float _lastFront = float.NaN;
    private double _overFor;
    private double _sinceActivity;

    public float WarningMargin { get; init; } = 2f;

    public float BrakingMargin { get; init; } = 8f;

    public double WarningSeconds { get; init; } = 6;

    public float VigilanceSpeed { get; init; } = 10f;

    public double VigilanceSeconds { get; init; } = 60;

    public double VigilanceAlarmSeconds { get; init; } = 15;

    public bool OverspeedWarning { get; private set; }

    public bool OverspeedBraking { get; private set; }

    public bool SpadBraking { get; private set; }

    public bool VigilanceAlarm { get; private set; }

    public bool VigilanceBraking { get; private set; }

    /// <summary>Seconds left before the vigilance brake, while the alarm sounds.</summary>
    public double VigilanceLeft => Math.Max(0, VigilanceSeconds - _sinceActivity);

    /// <summary>How often the protection braked for overspeed.</summary>
    public int OverspeedBrakings { get; private set; }

    public int VigilanceBrakings { get; private set; }

    /// <summary>The signals passed at red, by index, in order.</summary>
    public IReadOnlyList<int> PassedAtRed => _passedAtRed;

    public ProtectionDemand Demand => SpadBraking ? ProtectionDemand.Emergency
        : OverspeedBraking || VigilanceBraking ? ProtectionDemand.Service
        : ProtectionDemand.None;

    /// <summary>
    /// One step of <paramref name="seconds"/>: the speed in km/h, the limit in force (null where
    /// none holds) and whether the driver touched a control.
    /// </summary>
    public void Step(double seconds, float speed, float? limit, bool driverActed)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        var standing = speed < 0.5f;
        if (SpadBraking && standing)
        {
            SpadBraking = false;
        }

        Overspeed(seconds, speed, limit);
        Vigilance(seconds, speed, standing, driverActed);
    }

    /// <summary>Takes in where the front is now; answers the signal it passed at red since the last call, or -1.</summary>
    public int PassSignals(float front, BlockSignalling signals)
    {
        ArgumentNullException.ThrowIfNull(signals);
        var passed = -1;
        if (!float.IsNaN(_lastFront) && front > _lastFront)
        {
            for (var i = signals.NextAhead(_lastFront); i >= 0 && signals.PositionOf(i) <= front; i = i + 1 < signals.Count ? i + 1 : -1)
            {
                if (signals.AspectOf(i) == Aspect.Red)
                {
                    _passedAtRed.Add(i);
                    SpadBraking = true;
                    passed = i;
                }
            }
        }

        _lastFront = front;
        return passed;
    }

    private void Overspeed(double seconds, float speed, float? limit)
    {
        if (limit is not { } kmh)
        {
            OverspeedWarning = OverspeedBraking = false;
            _overFor = 0;
            return;
        }

        if (OverspeedBraking)
        {
            OverspeedBraking = speed > kmh;
            OverspeedWarning = OverspeedBraking;
            _overFor = 0;
            return;
        }

        OverspeedWarning = speed > kmh + WarningMargin;
        _overFor = OverspeedWarning ? _overFor + seconds : 0;
        if (speed > kmh + BrakingMargin || _overFor >= WarningSeconds)
        {
            OverspeedBraking = true;
            OverspeedWarning = true;
            OverspeedBrakings++;
        }
    }

    private void Vigilance(double seconds, float speed, bool standing, bool driverActed)
    {
        if (VigilanceBraking)
        {
            // Released once the train stands and the driver answers.
            if (standing && driverActed)
            {
                VigilanceBraking = false;
                _sinceActivity = 0;
            }

            return;
        }

        if (driverActed || speed <= VigilanceSpeed)
        {
            _sinceActivity = 0;
        }
        else
        {
            _sinceActivity += seconds;
        }

        VigilanceAlarm = _sinceActivity >= VigilanceSeconds - VigilanceAlarmSeconds;
        if (_sinceActivity >= VigilanceSeconds)
        {
            VigilanceAlarm = false;
            VigilanceBraking = true;
            VigilanceBrakings++;
        }
    }
}
