using System.Numerics;
using Morvane.Platform.Scenes;

namespace Morvane.Platform.Rendering;

/// <summary>
/// A train's headlight: a beam from <see cref="Ahead"/> metres in front of the object, along its
/// forward, that lights the track ahead once it is dark (the sun's <see cref="SunLight.LampLevel"/>).
/// The pass is lit by the headlight nearest the first world camera.
/// </summary>
public sealed class Headlight : Component
{
    public Color Color = new(1f, 0.95f, 0.82f, 1f);

    /// <summary>Metres from the object's origin to the lamp, along its forward.</summary>
    public float Ahead = 9.5f;

    /// <summary>Metres above the object's origin.</summary>
    public float Height = 2.6f;

    /// <summary>Metres within which the beam lights anything.</summary>
    public float Range = 160f;

    /// <summary>Half-angle of the beam in degrees.</summary>
    public float ConeDegrees = 14f;

    public Vector3 Position => Transform.Position + (Transform.Forward * Ahead) + (Vector3.UnitY * Height);

    /// <summary>The beam dips a little so it falls on the track rather than the sky.</summary>
    public Vector3 Direction => Vector3.Normalize(Transform.Forward - (Vector3.UnitY * 0.05f));
}
