namespace Ragtown.Platform.InputSystem;

/// <summary>
/// Which physical keys, mouse buttons and pad buttons drive which of the keys and mouse buttons the game reads.
/// Code asks <see cref="Input"/> about the key it was written for (Space to jump); the map decides what the player
/// presses for it. A fresh map is the identity for keys and mouse buttons and binds no pad button. Each physical
/// control drives at most one target; a target may have several controls (W and a pad button both drive W).
/// </summary>
public sealed class InputMap
{
    /// <summary>A key or mouse button the game reads.</summary>
    public readonly record struct Target(Key Key, int MouseButton)
    {
        public static Target None => new(Key.None, -1);
        public static Target ForKey(Key k) => new(k, -1);
        public static Target ForMouse(int b) => new(Key.None, b);
        public bool IsNone => Key == Key.None && MouseButton < 0;
        public override string ToString() => MouseButton >= 0 ? $"Mouse{MouseButton}" : Key.ToString();
    }

    readonly Target[] keyTargets = new Target[(int)Key.Count];
    readonly Target[] mouseTargets = new Target[3];
    readonly Target[] padTargets = new Target[(int)PadButton.Count];

    public InputMap() => ResetToIdentity();

    public void ResetToIdentity()
    {
        for (int i = 0; i < keyTargets.Length; i++) keyTargets[i] = i == 0 ? Target.None : Target.ForKey((Key)i);
        for (int i = 0; i < 3; i++) mouseTargets[i] = Target.ForMouse(i);
        Array.Fill(padTargets, Target.None);
    }

    public Target OfKey(Key physical) => physical is > Key.None and < Key.Count ? keyTargets[(int)physical] : Target.None;
    public Target OfMouse(int physical) => physical is >= 0 and < 3 ? mouseTargets[physical] : Target.None;
    public Target OfPad(PadButton physical) => physical is > PadButton.None and < PadButton.Count ? padTargets[(int)physical] : Target.None;

    public void SetKey(Key physical, Target target) { if (physical is > Key.None and < Key.Count) keyTargets[(int)physical] = target; }
    public void SetMouse(int physical, Target target) { if (physical is >= 0 and < 3) mouseTargets[physical] = target; }
    public void SetPad(PadButton physical, Target target) { if (physical is > PadButton.None and < PadButton.Count) padTargets[(int)physical] = target; }

    /// <summary>Fills the held and pressed state of every target from the physical state in the snapshot.</summary>
    internal void Apply(InputSnapshot s, bool[] keysHeld, bool[] keysPressed, bool[] mouseHeld, bool[] mousePressed)
    {
        Array.Clear(keysHeld); Array.Clear(keysPressed); Array.Clear(mouseHeld); Array.Clear(mousePressed);
        for (int i = 1; i < keyTargets.Length; i++)
            Mark(keyTargets[i], s.KeysHeld[i], s.KeysPressed[i], keysHeld, keysPressed, mouseHeld, mousePressed);
        for (int i = 0; i < 3; i++)
            Mark(mouseTargets[i], s.MouseHeld[i], s.MousePressed[i], keysHeld, keysPressed, mouseHeld, mousePressed);
        if (!s.PadConnected) return;
        for (int i = 0; i < padTargets.Length; i++)
            Mark(padTargets[i], s.PadHeld[i], s.PadPressed[i], keysHeld, keysPressed, mouseHeld, mousePressed);
    }

    static void Mark(Target t, bool held, bool pressed, bool[] kh, bool[] kp, bool[] mh, bool[] mp)
    {
        if (!held && !pressed) return;
        if (t.MouseButton is >= 0 and < 3) { mh[t.MouseButton] |= held; mp[t.MouseButton] |= pressed; }
        else if (t.Key is > Key.None and < Key.Count) { kh[(int)t.Key] |= held; kp[(int)t.Key] |= pressed; }
    }
}
