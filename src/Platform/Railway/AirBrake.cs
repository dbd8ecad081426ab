namespace Morvane.Platform.Railway;

/// <summary>
/// A train's automatic air brake and the locomotive's own (independent) brake, as pressures in
/// bar. The driver's brake valve lowers the brake pipe from its charged pressure: each notch a
/// step of the full-service reduction, so the application is graduated; emergency vents the
/// pipe at once. Every vehicle's distributor fills its brake cylinder in proportion to the
/// reduction, up to the full cylinder pressure, in a few seconds, and empties it far slower
/// when the pipe is recharged, following the pipe down as well as up (graduated release). A
/// longer pipe takes longer to vent and to recharge. The independent brake fills only the
/// locomotive's cylinders.
/// </summary>
public sealed class AirBrake
{
    /// <summary>The brake pipe's pressure when the brake is released.</summary>
    public const double ChargedPipe = 5.0;

    /// <summary>The pipe reduction of a full-service application.</summary>
    public const double FullServiceReduction = 1.3;

    /// <summary>The cylinder pressure of a full application, emergency or independent.</summary>
    public const double FullCylinder = 3.8;

    /// <summary>Cylinder pressure per bar of pipe reduction (the distributor's ratio).</summary>
    private const double CylinderPerReduction = 2.5;

    /// <summary>Pipe venting in service on a short pipe, bar a second.</summary>
    private const double ServiceVentRate = 0.4;

    private const double EmergencyVentRate = 4.0;

    private const double RechargeRate = 0.25;

    /// <summary>Cylinder filling: a full application in about four seconds.</summary>
    private const double CylinderFillRate = 1.0;

    /// <summary>Emergency fills through the distributor's quick-service path.</summary>
    private const double EmergencyFillRate = 1.4;

    /// <summary>Cylinder emptying: from full to nearly nothing in about eighteen seconds.</summary>
    private const double CylinderReleaseRate = 0.2;

    /// <summary>Below this cylinder pressure the brake counts as released.</summary>
    public const double ReleasedCylinder = 0.2;

    public AirBrake(int notches = 7)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(notches, 1);
        Notches = notches;
    }

    public int Notches { get; }

    /// <summary>The driver's brake valve: 0 release, <see cref="Notches"/> full service.</summary>
    public int Notch { get; private set; }

    public bool Emergency { get; private set; }

    /// <summary>The independent brake's handle, 0 released to 1 full.</summary>
    public double Independent { get; private set; }

    public double BrakePipe { get; private set; } = ChargedPipe;

    /// <summary>Cylinder pressure of the coaches (and the locomotive's share of the train brake).</summary>
    public double TrainCylinder { get; private set; }

    /// <summary>Cylinder pressure of the locomotive: the higher of the train brake and its own.</summary>
    public double LocomotiveCylinder { get; private set; }

    /// <summary>True while any cylinder of the train still holds pressure.</summary>
    public bool Applied => TrainCylinder >= ReleasedCylinder || Emergency || Notch > 0;

    public void SetNotch(int notch) => Notch = Math.Clamp(notch, 0, Notches);

    public void SetEmergency(bool on) => Emergency = on;

    public void SetIndependent(double share) => Independent = Math.Clamp(share, 0, 1);

    /// <summary>Pipe and cylinders after <paramref name="seconds"/>, on a pipe of <paramref name="pipeLength"/> metres.</summary>
    public void Step(double seconds, double pipeLength)
    {
        // A long pipe holds more air through the same valve ports: half a kilometre halves the rates.
        var pipe = 1 / (1 + (Math.Max(0, pipeLength) / 500));
        var target = Emergency ? 0 : ChargedPipe - (FullServiceReduction * Notch / Notches);
        BrakePipe = BrakePipe > target
            ? Math.Max(target, BrakePipe - ((Emergency ? EmergencyVentRate : ServiceVentRate) * pipe * seconds))
            : Math.Min(target, BrakePipe + (RechargeRate * pipe * seconds));

        var trainTarget = Math.Min(FullCylinder, (ChargedPipe - BrakePipe) * CylinderPerReduction);
        TrainCylinder = Follow(TrainCylinder, trainTarget, Emergency ? EmergencyFillRate : CylinderFillRate, seconds);
        var locoTarget = Math.Max(trainTarget, Independent * FullCylinder);
        LocomotiveCylinder = Follow(LocomotiveCylinder, locoTarget, Emergency ? EmergencyFillRate : CylinderFillRate, seconds);
    }

    /// <summary>Charges the pipe and empties the cylinders at once (a train set up on the route).</summary>
    public void Reset()
    {
        BrakePipe = ChargedPipe;
        TrainCylinder = 0;
        LocomotiveCylinder = 0;
    }

    private static double Follow(double value, double target, double fillRate, double seconds) => value < target
        ? Math.Min(target, value + (fillRate * seconds))
        : Math.Max(target, value - (CylinderReleaseRate * seconds));
}
