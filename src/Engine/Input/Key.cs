namespace Dohyo.Engine;

/// <summary>The keyboard keys the game and its tools read.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Space,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    M,
    P,
    R,
    S,
    W,
    F1,
    F2,
    F4,
    F11,
    F12,

    // Added after the others, so the keys above keep their numbers.
    F3,
}
