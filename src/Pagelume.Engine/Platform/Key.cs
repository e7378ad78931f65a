namespace Pagelume.Engine.Platform;

/// <summary>The keys the app reacts to.</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None,
    Tab,
    Enter,
    Space,
    Escape,
    Backspace,
    PageUp,
    PageDown,
    Up,
    Down,
    Left,
    Right,
    Home,
    End,
    LeftShift,
    RightShift,
    D0,
    D1,
    D2,
    D3,
    D4,
    D5,
    D6,
    D7,
    D8,
    D9,
    F12,

    /// <summary>Replays the focused word.</summary>
    R,
}
