namespace Ragtown.Platform.InputSystem;

/// <summary>Keyboard keys the game knows. The desktop backend maps them to the window library's codes.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Backquote, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash,
    Count
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public enum PointerPhase { Down, Held, Up }

/// <summary>One pointer (mouse left button as id -1, touches from 0) during a frame.</summary>
public readonly record struct Pointer(int Id, System.Numerics.Vector2 Position, PointerPhase Phase);
