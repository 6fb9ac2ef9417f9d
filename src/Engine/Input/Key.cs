namespace Engine.Input;

/// <summary>Keys the engine and the app react to.</summary>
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
    PageUp,
    PageDown,
    Home,
    End,
    Plus,
    Minus,
    Zero,
    F11,
    D,
    R,
    LeftControl,
    RightControl,
    LeftShift,
    RightShift,
}
