using System.Numerics;
using Morvane.Platform.Rendering;

namespace Morvane.Platform.Input;

/// <summary>
/// The player's input as sampled once per frame. The mouse counts as the first touch, so
/// the game handles touch screens and mice alike.
/// </summary>
public interface IInputSource
{
    /// <summary>Samples the devices; called by the loop at the start of every frame.</summary>
    void Poll(IGraphicsDevice device);

    /// <summary>The touches of this frame, with the mouse as touch 0 while its button is down.</summary>
    IReadOnlyList<Touch> Touches { get; }

    Vector2 PointerPosition { get; }

    /// <summary>The primary button went down in this frame.</summary>
    bool PointerPressed { get; }

    bool PointerHeld { get; }

    /// <summary>The primary button went up in this frame.</summary>
    bool PointerReleased { get; }

    /// <summary>Characters typed in this frame.</summary>
    string TypedText { get; }

    bool IsKeyDown(Key key);

    /// <summary>The key went down in this frame (repeats while held, like typing does).</summary>
    bool IsKeyPressed(Key key);

    /// <summary>A named virtual button (on-screen or mapped to keys), held in this frame.</summary>
    bool GetButton(string name);

    /// <summary>A named virtual button went down in this frame.</summary>
    bool GetButtonDown(string name);

    /// <summary>Text on the clipboard, for pasting into fields.</summary>
    string Clipboard { get; set; }
}
