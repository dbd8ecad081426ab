using Morvane.Platform.Input;
using Morvane.Platform.Railway;

namespace Morvane.Cab;

/// <summary>
/// The driver's controls beyond power and the train brake, read from the keys once a frame:
/// <c>E</c> throws the emergency application on and off, <c>Q</c> puts the locomotive's own
/// brake full on and off, <c>B</c> and <c>N</c> move the dynamic or regenerative brake a notch
/// harder or lighter (harder cuts the power), <c>V</c> sands the rail while held.
/// </summary>
public static class CabControls
{
    public static void Read(IInputSource input, LocomotiveController? loco)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (loco is null)
        {
            return;
        }

        if (input.IsKeyPressed(Key.E))
        {
            loco.SetEmergency(!loco.Emergency);
        }

        if (input.IsKeyPressed(Key.Q))
        {
            loco.SetLocomotiveBrake(loco.LocomotiveBrake > 0 ? 0 : 1);
        }

        if (input.IsKeyPressed(Key.B))
        {
            loco.SetElectricBrake(loco.ElectricBrakeNotch + 1);
        }

        if (input.IsKeyPressed(Key.N))
        {
            loco.SetElectricBrake(loco.ElectricBrakeNotch - 1);
        }

        var sand = input.IsKeyDown(Key.V);
        if (sand != loco.Sanding)
        {
            loco.SetSanding(sand);
        }
    }
}
