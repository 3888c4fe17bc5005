using Ragtown.Platform.InputSystem;

namespace Ragtown.Game.Settings;

/// <summary>
/// One thing the player can do, as the controls screen lists it: the key or mouse button the game's code reads for it
/// (<see cref="Target"/>), and the key or mouse button and pad button that do it out of the box.
/// </summary>
public sealed record ControlAction(string Id, string DisplayName, InputMap.Target Target, Key DefaultKey, int DefaultMouse, PadButton DefaultPad)
{
    public static ControlAction ForKey(string id, string name, Key key, PadButton pad = PadButton.None) =>
        new(id, name, InputMap.Target.ForKey(key), key, -1, pad);

    public static ControlAction ForMouse(string id, string name, int mouseButton, PadButton pad = PadButton.None) =>
        new(id, name, InputMap.Target.ForMouse(mouseButton), Key.None, mouseButton, pad);
}

/// <summary>What drives one action now: a key, or a mouse button (<see cref="Mouse"/> ≥ 0), and a pad button; either may be unbound.</summary>
public readonly record struct ControlBinding(Key Key, int Mouse, PadButton Pad)
{
    public bool HasKeyOrMouse => Key != Key.None || Mouse >= 0;
    public bool SameKeyOrMouse(ControlBinding o) => HasKeyOrMouse && (Mouse >= 0 ? o.Mouse == Mouse : o.Mouse < 0 && o.Key == Key);

    /// <summary>The key's name as the screen shows it ("Space", "Mouse L", "—" when unbound).</summary>
    public string KeyLabel => Mouse switch
    {
        0 => "Mouse L",
        1 => "Mouse R",
        2 => "Mouse M",
        _ => Key == Key.None ? "—" : KeyName(Key),
    };

    public string PadLabel => Pad == PadButton.None ? "—" : PadName(Pad);

    public static string KeyName(Key k) => k switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.Escape => "Esc",
        _ => k.ToString(),
    };

    public static string PadName(PadButton b) => b switch
    {
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.LeftStick => "L-stick",
        PadButton.RightStick => "R-stick",
        PadButton.DpadUp => "D-pad up",
        PadButton.DpadDown => "D-pad down",
        PadButton.DpadLeft => "D-pad left",
        PadButton.DpadRight => "D-pad right",
        _ => b.ToString(),
    };
}
