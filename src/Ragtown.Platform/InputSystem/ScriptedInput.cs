/*
 * Feeds input from code instead of a window, as two kinds of state. Held keys, buttons and axes
 * last until they are released or changed, while taps, clicks, touches and wheel movement queue up
 * and go out with the next Poll. Poll copies both into the caller's snapshot and empties the
 * queues, so calls made between two polls land in the same frame.
 */
using System.Numerics;

namespace Ragtown.Platform.InputSystem;

/// <summary>An input backend driven by code: hold and release keys, tap them for one frame, move the mouse, touch.</summary>
public sealed class ScriptedInput : IInputBackend
{
    readonly HashSet<Key> heldKeys = new();
    readonly HashSet<Key> taps = new();
    readonly bool[] mouse = new bool[3];
    readonly HashSet<int> mouseTaps = new();
    readonly List<Pointer> touches = new();
    public Vector2 MousePosition;
    public float Wheel;
    public Vector2 WindowSize = new(1280, 720);
    public bool HasMouse = true;
    public bool CursorVisible = true, CursorLocked;
    /// <summary>A virtual gamepad: plugged in, its raw axes, held buttons and one-frame taps.</summary>
    public bool PadConnected;
    public string PadName = "Scripted pad";
    public readonly float[] PadAxes = new float[(int)PadAxis.Count];
    readonly HashSet<PadButton> padHeld = new(), padTaps = new();

    public void HoldPad(PadButton b) => padHeld.Add(b);
    public void ReleasePad(PadButton b) => padHeld.Remove(b);
    public void TapPad(PadButton b) => padTaps.Add(b);
    public void SetPadAxis(PadAxis a, float v) => PadAxes[(int)a] = v;

    /// <summary>
    /// Raises only the held state; KeysPressed comes from Tap alone, so a script that needs both
    /// calls both.
    /// </summary>
    public void Hold(Key k) => heldKeys.Add(k);
    public void Release(Key k) => heldKeys.Remove(k);
    /// <summary>
    /// Queued taps, clicks, touches and wheel movement stay and still go out with the next Poll.
    /// </summary>
    public void ReleaseAll() { heldKeys.Clear(); Array.Clear(mouse); padHeld.Clear(); Array.Clear(PadAxes); }
    /// <summary>Pressed and released within the next frame.</summary>
    public void Tap(Key k) => taps.Add(k);
    public void HoldMouse(MouseButton b) => mouse[(int)b] = true;
    public void ReleaseMouse(MouseButton b) => mouse[(int)b] = false;
    public void Click(MouseButton b) => mouseTaps.Add((int)b);
    public void Touch(int id, Vector2 pos, PointerPhase phase) => touches.Add(new Pointer(id, pos, phase));

    public void Poll(InputSnapshot s)
    {
        Array.Clear(s.KeysHeld);
        foreach (var k in heldKeys) s.KeysHeld[(int)k] = true;
        // Pressed flags are only ever set here and touches only appended, so the snapshot needs
        // ClearEvents between frames or old events show up again.
        foreach (var k in taps) s.KeysPressed[(int)k] = true;
        taps.Clear();
        for (int i = 0; i < 3; i++) { s.MouseHeld[i] = mouse[i]; }
        foreach (var b in mouseTaps) s.MousePressed[b] = true;
        mouseTaps.Clear();
        s.MousePosition = MousePosition;
        s.Wheel = Wheel; Wheel = 0;
        s.HasMouse = HasMouse;
        s.WindowSize = WindowSize;
        s.Touches.AddRange(touches);
        touches.Clear();
        s.PadConnected = PadConnected;
        s.PadName = PadName;
        Array.Copy(PadAxes, s.PadAxes, PadAxes.Length);
        Array.Clear(s.PadHeld);
        foreach (var b in padHeld) s.PadHeld[(int)b] = true;
        foreach (var b in padTaps) s.PadPressed[(int)b] = true;
        padTaps.Clear();
    }

    public void SetCursor(bool visible, bool locked) { CursorVisible = visible; CursorLocked = locked; }
}
