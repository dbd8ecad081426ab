using System.Numerics;
using Morvane.Platform.Input;
using Morvane.Platform.Rendering;

namespace Morvane.Desktop.Scripting;

/// <summary>
/// The player's input with an input script's presses laid over it. Each frame it polls the
/// real devices first, then lets the script's runner take its step, so what the runner sets is
/// what that frame's components see. While the script clicks, the pointer is the script's;
/// otherwise the devices' readings pass through. Keys the script holds count as held in
/// addition to the keyboard's. Named virtual buttons and typed text are the devices' alone.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly IInputSource _devices;
    private readonly InputScriptRunner _runner;
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private Touch? _pointer;

    public ScriptedInput(IInputSource devices, InputScriptRunner runner)
    {
        ArgumentNullException.ThrowIfNull(devices);
        ArgumentNullException.ThrowIfNull(runner);
        _devices = devices;
        _runner = runner;
    }

    public IReadOnlyList<Touch> Touches => _pointer is { } touch ? [touch] : _devices.Touches;

    public Vector2 PointerPosition => _pointer?.Position ?? _devices.PointerPosition;

    public bool PointerPressed => _pointer is { Phase: TouchPhase.Began } || (_pointer is null && _devices.PointerPressed);

    public bool PointerHeld => _pointer is { Phase: TouchPhase.Began } || (_pointer is null && _devices.PointerHeld);

    public bool PointerReleased => _pointer is { Phase: TouchPhase.Ended } || (_pointer is null && _devices.PointerReleased);

    public string TypedText => _devices.TypedText;

    public string Clipboard
    {
        get => _devices.Clipboard;
        set => _devices.Clipboard = value;
    }

    public void Poll(IGraphicsDevice device)
    {
        _devices.Poll(device);
        _pointer = null;
        _pressed.Clear();
        _runner.OnFrame(this, device);
    }

    public bool IsKeyDown(Key key) => _held.Contains(key) || _devices.IsKeyDown(key);

    public bool IsKeyPressed(Key key) => _pressed.Contains(key) || _devices.IsKeyPressed(key);

    public bool GetButton(string name) => _devices.GetButton(name);

    public bool GetButtonDown(string name) => _devices.GetButtonDown(name);

    /// <summary>The pointer goes down at <paramref name="position"/> in this frame.</summary>
    internal void PointerDown(Vector2 position) => _pointer = new Touch(0, position, TouchPhase.Began);

    /// <summary>The pointer comes up at <paramref name="position"/> in this frame; a press that began there is a click.</summary>
    internal void PointerUp(Vector2 position) => _pointer = new Touch(0, position, TouchPhase.Ended);

    /// <summary>Holds the key from this frame on; this frame sees it go down.</summary>
    internal void KeyDown(Key key)
    {
        if (_held.Add(key))
        {
            _pressed.Add(key);
        }
    }

    internal void KeyUp(Key key) => _held.Remove(key);
}
