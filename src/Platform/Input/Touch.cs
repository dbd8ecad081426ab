using System.Numerics;

namespace Morvane.Platform.Input;

/// <summary>One touch, or the mouse acting as one; <paramref name="Delta"/> is its movement since the last frame, in pixels.</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase, Vector2 Delta = default);
