using System.Numerics;
using Morvane.Platform.Rendering;

namespace Morvane.Platform.Input;

/// <summary>
/// Input that tests set by hand. What is set before a frame is what that frame sees:
/// presses, releases and typed text last one frame, held buttons and keys until released.
/// </summary>
public sealed class HeadlessInput : IInputSource
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressedNext = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<string> _buttons = new(StringComparer.Ordinal);
    private readonly HashSet<string> _buttonsDownNext = new(StringComparer.Ordinal);
    private readonly HashSet<string> _buttonsDown = new(StringComparer.Ordinal);
    private bool _pointerDownNext;
    private bool _pointerUpNext;
    private string _typedNext = string.Empty;
    private Vector2 _pointerNext;

    public IReadOnlyList<Touch> Touches { get; private set; } = Array.Empty<Touch>();

    public Vector2 PointerPosition { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerReleased { get; private set; }

    public string TypedText { get; private set; } = string.Empty;

    public string Clipboard { get; set; } = string.Empty;

    /// <summary>Touch extra fingers (ids from 1) for the next frames; empty to lift them.</summary>
    public IReadOnlyList<Touch> ExtraTouches { get; set; } = Array.Empty<Touch>();

    public void MovePointer(Vector2 position) => _pointerNext = position;

    public void PointerDown(Vector2 position)
    {
        _pointerNext = position;
        _pointerDownNext = true;
    }

    public void PointerUp() => _pointerUpNext = true;

    public void Type(string text) => _typedNext += text;

    public void PressKey(Key key)
    {
        _pressedNext.Add(key);
        _held.Add(key);
    }

    public void ReleaseKey(Key key) => _held.Remove(key);

    /// <summary>Holds the button from the next frame on; that frame sees it go down.</summary>
    public void HoldButton(string name)
    {
        if (_buttons.Add(name))
        {
            _buttonsDownNext.Add(name);
        }
    }

    /// <summary>Presses the button for the next frame only.</summary>
    public void PressButton(string name) => _buttonsDownNext.Add(name);

    public void ReleaseButton(string name) => _buttons.Remove(name);

    public void Poll(IGraphicsDevice device)
    {
        PointerPosition = _pointerNext;
        PointerPressed = _pointerDownNext && !PointerHeld;
        if (_pointerDownNext)
        {
            PointerHeld = true;
        }

        PointerReleased = _pointerUpNext && PointerHeld;
        if (PointerHeld || PointerReleased || ExtraTouches.Count > 0)
        {
            var touches = new List<Touch>();
            if (PointerHeld || PointerReleased)
            {
                touches.Add(new Touch(0, PointerPosition, PointerPressed ? TouchPhase.Began : PointerReleased ? TouchPhase.Ended : TouchPhase.Moved));
            }

            touches.AddRange(ExtraTouches);
            Touches = touches;
        }
        else
        {
            // A frame without touches is the common case; it shares one empty list.
            Touches = Array.Empty<Touch>();
        }
        if (_pointerUpNext)
        {
            PointerHeld = false;
        }

        _pointerDownNext = false;
        _pointerUpNext = false;
        TypedText = _typedNext;
        _typedNext = string.Empty;
        _pressed.Clear();
        _pressed.UnionWith(_pressedNext);
        _pressedNext.Clear();
        _buttonsDown.Clear();
        _buttonsDown.UnionWith(_buttonsDownNext);
        _buttonsDownNext.Clear();
    }

    public bool IsKeyDown(Key key) => _held.Contains(key) || _pressed.Contains(key);

    public bool IsKeyPressed(Key key) => _pressed.Contains(key);

    public bool GetButton(string name) => _buttons.Contains(name) || _buttonsDown.Contains(name);

    public bool GetButtonDown(string name) => _buttonsDown.Contains(name);
}
