using System.Numerics;
using System.Text;
using Morvane.Platform.Input;
using Morvane.Platform.Rendering;
using Raylib_cs;

namespace Morvane.Desktop.Raylib;

/// <summary>
/// Reads the mouse, keyboard and touch screen once per frame. The library samples button
/// states once per frame too, so a click must last at least one frame to be seen. Key presses
/// also come from the library's queue of keys pressed since the last frame, so a tap that goes
/// down and up again between two frames still counts once.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly Dictionary<Key, KeyboardKey> s_keys = new()
    {
        [Key.Backspace] = KeyboardKey.Backspace,
        [Key.Delete] = KeyboardKey.Delete,
        [Key.Enter] = KeyboardKey.Enter,
        [Key.Escape] = KeyboardKey.Escape,
        [Key.Tab] = KeyboardKey.Tab,
        [Key.Left] = KeyboardKey.Left,
        [Key.Right] = KeyboardKey.Right,
        [Key.Up] = KeyboardKey.Up,
        [Key.Down] = KeyboardKey.Down,
        [Key.Home] = KeyboardKey.Home,
        [Key.End] = KeyboardKey.End,
        [Key.Space] = KeyboardKey.Space,
        [Key.LeftControl] = KeyboardKey.LeftControl,
        [Key.RightControl] = KeyboardKey.RightControl,
        [Key.V] = KeyboardKey.V,
        [Key.H] = KeyboardKey.H,
        [Key.C] = KeyboardKey.C,
        [Key.W] = KeyboardKey.W,
        [Key.A] = KeyboardKey.A,
        [Key.S] = KeyboardKey.S,
        [Key.D] = KeyboardKey.D,
        [Key.E] = KeyboardKey.E,
        [Key.F] = KeyboardKey.F,
        [Key.Q] = KeyboardKey.Q,
        [Key.B] = KeyboardKey.B,
        [Key.N] = KeyboardKey.N,
        [Key.M] = KeyboardKey.M,
    };

    /// <summary>Pixels the two made-up fingers of a wheel gesture move per notch of the wheel.</summary>
    private const float WheelPinchPixels = 12f;

    /// <summary>The game's virtual buttons and the keys that hold them.</summary>
    private readonly IReadOnlyDictionary<string, Key[]> _buttons = VirtualButtons.Keys;

    private readonly HashSet<KeyboardKey> _queued = new();

    public IReadOnlyList<Touch> Touches { get; private set; } = Array.Empty<Touch>();

    public Vector2 PointerPosition { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerReleased { get; private set; }

    public string TypedText { get; private set; } = string.Empty;

    public string Clipboard
    {
        get => Raylib_cs.Raylib.GetClipboardText_() ?? string.Empty;
        set => Raylib_cs.Raylib.SetClipboardText(value ?? string.Empty);
    }

    public void Poll(IGraphicsDevice device)
    {
        PointerPosition = Raylib_cs.Raylib.GetMousePosition();
        PointerPressed = Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left);
        PointerHeld = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        PointerReleased = Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left);

        var touches = new List<Touch>();
        var count = Raylib_cs.Raylib.GetTouchPointCount();
        if (count > 1)
        {
            for (var i = 0; i < count; i++)
            {
                touches.Add(new Touch(i, Raylib_cs.Raylib.GetTouchPosition(i), TouchPhase.Moved));
            }
        }
        else if (PointerHeld || PointerReleased)
        {
            touches.Add(new Touch(0, PointerPosition, PointerPressed ? TouchPhase.Began : PointerReleased ? TouchPhase.Ended : TouchPhase.Moved));
        }
        else if (Raylib_cs.Raylib.GetMouseWheelMove() is var wheel && wheel != 0)
        {
            // A desktop has no touches: the wheel becomes two fingers about the pointer that
            // spread (wheel forward, zoom in) or close (wheel back, zoom out), so the game's
            // pinch zoom serves both.
            var half = 100f + (Math.Abs(wheel) * WheelPinchPixels);
            var step = new Vector2(wheel * WheelPinchPixels / 2, 0);
            touches.Add(new Touch(1, PointerPosition - new Vector2(half, 0), TouchPhase.Moved, -step));
            touches.Add(new Touch(2, PointerPosition + new Vector2(half, 0), TouchPhase.Moved, step));
        }

        Touches = touches;

        var typed = new StringBuilder();
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c > 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            typed.Append(char.ConvertFromUtf32(c));
        }

        TypedText = typed.ToString();

        _queued.Clear();
        for (var k = Raylib_cs.Raylib.GetKeyPressed(); k > 0; k = Raylib_cs.Raylib.GetKeyPressed())
        {
            _queued.Add((KeyboardKey)k);
        }
    }

    public bool IsKeyDown(Key key) => s_keys.TryGetValue(key, out var k) && Raylib_cs.Raylib.IsKeyDown(k);

    public bool IsKeyPressed(Key key) =>
        s_keys.TryGetValue(key, out var k) && (WasPressed(k) || Raylib_cs.Raylib.IsKeyPressedRepeat(k));

    public bool GetButton(string name) => _buttons.TryGetValue(name, out var keys) && keys.Any(IsKeyDown);

    public bool GetButtonDown(string name) =>
        _buttons.TryGetValue(name, out var keys) && keys.Any(k => s_keys.TryGetValue(k, out var key) && WasPressed(key));

    private bool WasPressed(KeyboardKey key) => _queued.Contains(key) || Raylib_cs.Raylib.IsKeyPressed(key);
}
