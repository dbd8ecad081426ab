/*
 * Lists the keys an input source can be asked about; None comes first, so default(Key) is None.
 */
namespace Morvane.Platform.Input;

/// <summary>The keys the game reads.</summary>
public enum Key
{
    None,
    Backspace,
    Delete,
    Enter,
    Escape,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Space,
    LeftControl,
    RightControl,
    V,
    H,
    C,
    W,
    A,
    S,
    D,
    E,
    F,
    Q,
    B,
    N,
    M,
}
