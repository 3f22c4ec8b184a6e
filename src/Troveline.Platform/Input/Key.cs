namespace Troveline.Platform.Input;

/// <summary>The keys the platform tells apart; everything else arrives as text or not at all.</summary>
public enum Key
{
    Unknown,
    Escape, Enter, Tab, Backspace, Delete, Left, Right, Up, Down, Home, End, PageUp, PageDown, Space,
    A, C, V, X, Z, Y, W, S, D, Q, E,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Digit1, Digit2, Digit3, Digit4, Plus, Minus, Digit0,
}
