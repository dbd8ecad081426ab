using System.Numerics;

namespace Morvane.Platform.Input;

/// <summary>One touch, or the mouse acting as one.</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);
