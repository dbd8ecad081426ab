using System.Numerics;

namespace Morvane.Platform.Rendering;

/// <summary>Where a camera looks from, as the device needs it for one 3D pass.</summary>
public readonly record struct CameraView(Vector3 Position, Vector3 Target, Vector3 Up, float FieldOfView, bool Orthographic, float FarClip = 2000f);
