using Ragtown.Platform.InputSystem;

namespace Ragtown.Desktop;

/// <summary>
/// Stands between the window's input and the game while the development fly camera is on: the game then gets no
/// keys but the function keys (the development toggles, F1 among them), no mouse buttons, wheel or movement, no
/// typed characters and no pad, so W, E or a click do not drive the car, leave it or fire while the view flies.
/// What the window really reported stays readable in <see cref="Raw"/> for the fly camera itself.
/// </summary>
public sealed class FlyInputGate : IInputBackend
{
    readonly IInputBackend inner;
    /// <summary>This poll's input as the window reported it, before the gate.</summary>
    public readonly InputSnapshot Raw = new();
    /// <summary>Says whether the gate is shut (the fly camera is on).</summary>
    public Func<bool> Shut;
    Vector2 heldMousePosition;
    bool wasShut;

    public FlyInputGate(IInputBackend inner) => this.inner = inner;

    public void Poll(InputSnapshot s)
    {
        inner?.Poll(s);
        Copy(s, Raw);
        bool shut = Shut?.Invoke() ?? false;
        // the mouse stays where it was when the gate shut: the game sees no movement
        if (shut && !wasShut) heldMousePosition = s.MousePosition;
        wasShut = shut;
        if (shut) KeepOnlyFunctionKeys(s, heldMousePosition);
    }

    public void SetCursor(bool visible, bool locked) => inner?.SetCursor(visible, locked);

    /// <summary>Clears everything the game would act on but the function keys.</summary>
    public static void KeepOnlyFunctionKeys(InputSnapshot s, Vector2 mousePosition)
    {
        for (int i = 0; i < s.KeysHeld.Length; i++)
        {
            if (i >= (int)Key.F1 && i <= (int)Key.F12) continue;
            s.KeysHeld[i] = false;
            s.KeysPressed[i] = false;
        }
        Array.Clear(s.MouseHeld); Array.Clear(s.MousePressed);
        s.Wheel = 0f;
        s.MousePosition = mousePosition;
        s.Touches.Clear();
        s.Characters.Clear();
        Array.Clear(s.PadAxes); Array.Clear(s.PadHeld); Array.Clear(s.PadPressed);
    }

    static void Copy(InputSnapshot from, InputSnapshot to)
    {
        Array.Copy(from.KeysHeld, to.KeysHeld, from.KeysHeld.Length);
        Array.Copy(from.KeysPressed, to.KeysPressed, from.KeysPressed.Length);
        Array.Copy(from.MouseHeld, to.MouseHeld, 3);
        Array.Copy(from.MousePressed, to.MousePressed, 3);
        to.MousePosition = from.MousePosition;
        to.HasMouse = from.HasMouse;
        to.Wheel = from.Wheel;
        to.WindowSize = from.WindowSize;
    }
}
