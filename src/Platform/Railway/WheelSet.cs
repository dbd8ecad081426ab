using System.Numerics;
using Morvane.Platform.Scenes;

namespace Morvane.Platform.Railway;

/// <summary>
/// Turns the wheels and bogie details of a vehicle with the distance it ran: every child of
/// this object rolls about its own X axis by distance over <see cref="Radius"/>.
/// </summary>
public sealed class WheelSet : Component
{
    public float Radius = 0.55f;

    protected override void LateUpdate()
    {
        var travelled = FindTravelled();
        var angle = -travelled / Math.Max(Radius, 0.05f);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle % MathF.Tau);
        foreach (var child in Transform.Children)
        {
            child.LocalRotation = spin;
        }
    }

    private float FindTravelled()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<LocomotiveController>() is { } loco)
            {
                return loco.Travelled;
            }

            if (t.GameObject.GetComponent<WagonController>() is { } wagon)
            {
                return wagon.Travelled;
            }
        }

        return 0f;
    }
}
