using Ragtown.Platform.InputSystem;

namespace Ragtown.Desktop;

/// <summary>
/// Keyboard, mouse, the first gamepad, characters and window size from the window library. A key counts as pressed
/// when it went down since the last frame, even if it was released again in between.
/// </summary>
public sealed class RaylibInput : IInputBackend, IDisposable
{
    static readonly KeyboardKey[] map = BuildMap();
    static readonly Key[] reverse = BuildReverse();
    readonly X11ClickWatcher clicks = X11ClickWatcher.TryOpen();
    bool cursorHidden, cursorLocked;

    /// <summary>Says whether a window point belongs to the debug interface; the game then gets no mouse buttons or wheel there.</summary>
    public Func<Vector2, bool> MouseBlocker;
    /// <summary>This poll's mouse buttons before blocking (pressed since the last poll, held now), for the debug interface.</summary>
    public readonly bool[] RawMousePressed = new bool[3], RawMouseHeld = new bool[3];
    public float RawWheel { get; private set; }

    static KeyboardKey[] BuildMap()
    {
        var m = new KeyboardKey[(int)Key.Count];
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        m[(int)Key.Space] = KeyboardKey.Space; m[(int)Key.Enter] = KeyboardKey.Enter; m[(int)Key.Escape] = KeyboardKey.Escape;
        m[(int)Key.Tab] = KeyboardKey.Tab; m[(int)Key.Backspace] = KeyboardKey.Backspace; m[(int)Key.Delete] = KeyboardKey.Delete;
        m[(int)Key.Insert] = KeyboardKey.Insert; m[(int)Key.Home] = KeyboardKey.Home; m[(int)Key.End] = KeyboardKey.End;
        m[(int)Key.PageUp] = KeyboardKey.PageUp; m[(int)Key.PageDown] = KeyboardKey.PageDown;
        m[(int)Key.LeftShift] = KeyboardKey.LeftShift; m[(int)Key.RightShift] = KeyboardKey.RightShift;
        m[(int)Key.LeftControl] = KeyboardKey.LeftControl; m[(int)Key.RightControl] = KeyboardKey.RightControl;
        m[(int)Key.LeftAlt] = KeyboardKey.LeftAlt; m[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        m[(int)Key.Up] = KeyboardKey.Up; m[(int)Key.Down] = KeyboardKey.Down; m[(int)Key.Left] = KeyboardKey.Left; m[(int)Key.Right] = KeyboardKey.Right;
        m[(int)Key.Minus] = KeyboardKey.Minus; m[(int)Key.Equals] = KeyboardKey.Equal; m[(int)Key.Comma] = KeyboardKey.Comma;
        m[(int)Key.Period] = KeyboardKey.Period; m[(int)Key.Slash] = KeyboardKey.Slash; m[(int)Key.Backquote] = KeyboardKey.Grave;
        m[(int)Key.Semicolon] = KeyboardKey.Semicolon; m[(int)Key.Apostrophe] = KeyboardKey.Apostrophe;
        m[(int)Key.LeftBracket] = KeyboardKey.LeftBracket; m[(int)Key.RightBracket] = KeyboardKey.RightBracket; m[(int)Key.Backslash] = KeyboardKey.Backslash;
        return m;
    }

    static Key[] BuildReverse()
    {
        var r = new Key[512];
        for (int i = 1; i < map.Length; i++)
            if (map[i] != KeyboardKey.Null && (int)map[i] < r.Length) r[(int)map[i]] = (Key)i;
        return r;
    }

    public void Poll(InputSnapshot s)
    {
        // the press queue keeps keys that went down and up again between two polls
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            if ((uint)k < (uint)reverse.Length && reverse[k] != Key.None) s.KeysPressed[(int)reverse[k]] = true;
        PollRawClicks(s);

        for (int i = 1; i < map.Length; i++)
        {
            var k = map[i];
            if (k == KeyboardKey.Null) continue;
            s.KeysHeld[i] = RL.IsKeyDown(k);
            if (RL.IsKeyPressed(k)) s.KeysPressed[i] = true;
        }
        for (int b = 0; b < 3; b++)
        {
            var mb = (Raylib_cs.MouseButton)b;
            s.MouseHeld[b] = RL.IsMouseButtonDown(mb);
            if (RL.IsMouseButtonPressed(mb)) s.MousePressed[b] = true;
        }
        s.MousePosition = RL.GetMousePosition();
        s.HasMouse = true;
        RawWheel = RL.GetMouseWheelMove();
        s.Wheel += RawWheel;
        for (int b = 0; b < 3; b++) { RawMousePressed[b] = s.MousePressed[b]; RawMouseHeld[b] = s.MouseHeld[b]; }
        if (MouseBlocker != null && MouseBlocker(s.MousePosition))
        {
            for (int b = 0; b < 3; b++) { s.MousePressed[b] = false; s.MouseHeld[b] = false; }
            s.Wheel -= RawWheel;
        }
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
            if (c < 0x10000 && !char.IsSurrogate((char)c)) s.Characters.Add((char)c);
        s.WindowSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        PollPad(s);
    }

    static readonly (PadButton pad, GamepadButton rl)[] padButtons =
    {
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };
    string padName = "";
    bool padWasAvailable;

    /// <summary>The first gamepad: plugged in or out at any time; sticks up positive, triggers 0 (released) to 1.</summary>
    void PollPad(InputSnapshot s)
    {
        bool available = RL.IsGamepadAvailable(0);
        if (available && !padWasAvailable) padName = RL.GetGamepadName_(0) ?? "";
        padWasAvailable = available;
        s.PadConnected = available;
        s.PadName = padName;
        if (!available)
        {
            Array.Clear(s.PadAxes); Array.Clear(s.PadHeld);
            return;
        }
        s.PadAxes[(int)PadAxis.LeftX] = RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
        s.PadAxes[(int)PadAxis.LeftY] = -RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
        s.PadAxes[(int)PadAxis.RightX] = RL.GetGamepadAxisMovement(0, GamepadAxis.RightX);
        s.PadAxes[(int)PadAxis.RightY] = -RL.GetGamepadAxisMovement(0, GamepadAxis.RightY);
        // a pad without analogue triggers reports no trigger axes (read as released)
        bool triggers = RL.GetGamepadAxisCount(0) >= 6;
        s.PadAxes[(int)PadAxis.LeftTrigger] = triggers ? (RL.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f : 0f;
        s.PadAxes[(int)PadAxis.RightTrigger] = triggers ? (RL.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f : 0f;
        foreach (var (pad, rl) in padButtons)
        {
            s.PadHeld[(int)pad] = RL.IsGamepadButtonDown(0, rl);
            if (RL.IsGamepadButtonPressed(0, rl)) s.PadPressed[(int)pad] = true;
        }
    }

    readonly bool[] rawNow = new bool[3], rawPending = new bool[3];

    /// <summary>
    /// A raw press the window library has not shown as a press waits one frame: if the library then
    /// reports it, it was an ordinary click; if not, it was a tap that came and went between polls.
    /// </summary>
    void PollRawClicks(InputSnapshot s)
    {
        if (clicks == null) return;
        Array.Clear(rawNow);
        clicks.Drain(rawNow);
        bool focused = RL.IsWindowFocused();
        for (int b = 0; b < 3; b++)
        {
            var mb = (Raylib_cs.MouseButton)b;
            bool seen = RL.IsMouseButtonPressed(mb) || RL.IsMouseButtonDown(mb);
            if (rawPending[b] && !seen && focused) s.MousePressed[b] = true;
            rawPending[b] = rawNow[b] && !seen;
        }
    }

    public void Dispose() => clicks?.Dispose();

    public void SetCursor(bool visible, bool locked)
    {
        if (locked != cursorLocked)
        {
            if (locked) RL.DisableCursor(); else RL.EnableCursor();
            cursorLocked = locked;
            cursorHidden = locked;
        }
        if (!locked)
        {
            if (!visible && !cursorHidden) { RL.HideCursor(); cursorHidden = true; }
            else if (visible && cursorHidden) { RL.ShowCursor(); cursorHidden = false; }
        }
    }
}
