namespace Engine.Input;

/// <summary>The keys the engine and game react to; hosts map their own key codes onto these.</summary>
public enum Key
{
    None,
    Left, Right, Up, Down,
    A, D, S, W, M, R, Y, Z,
    C, F, V,
    Space, Enter, Escape, Backspace, Delete, Tab, Home, End,
    F1, F3, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl,
}
