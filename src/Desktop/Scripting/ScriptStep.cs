using System.Numerics;
using Morvane.Platform.Input;

namespace Morvane.Desktop.Scripting;

/// <summary>
/// One step of an input script as written on line <paramref name="Line"/>. Which of the values
/// count depends on the kind: a name or text, a count of frames or presses, a key, a point in
/// window pixels.
/// </summary>
public sealed record ScriptStep(int Line, StepKind Kind, string Source, string Text = "", int Count = 0, Key Key = Key.None, Vector2? Point = null)
{
    public override string ToString() => "line " + Line + " (" + Source + ")";
}
