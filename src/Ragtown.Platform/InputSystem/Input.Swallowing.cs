using Ragtown.Platform.Core;

namespace Ragtown.Platform.InputSystem;

// Swallowing a press: a modal card that a key or click dismisses takes that press for itself, so the same press does
// not also jump, shoot, open a screen or enter a car. Every key, mouse button and pad button down at the moment reads
// as up, from then on until it is let go; pressing it again afterwards counts as usual.
public static partial class Input
{
    sealed class Swallowed
    {
        public readonly bool[] keys = new bool[(int)Key.Count], mouse = new bool[3], pad = new bool[(int)PadButton.Count];
        public bool any;
    }

    static Swallowed W => EngineContext.Current.Get<Swallowed>();

    /// <summary>
    /// Takes every key, mouse button and pad button now down (or pressed this frame) away from the game until it is
    /// released: the rest of this frame and the frames after read it as up, and its release reports nothing.
    /// The pointer the UI follows is not touched (a modal screen blocks it with its own backdrop).
    /// </summary>
    public static void Swallow()
    {
        var st = S; var w = W; var p = P;
        for (int i = 0; i < st.held.Length; i++)
        {
            if (!st.held[i] && !st.down[i]) continue;
            w.keys[i] = true; w.any = true;
            st.held[i] = st.down[i] = st.up[i] = false;
        }
        for (int i = 0; i < 3; i++)
        {
            if (!st.mHeld[i] && !st.mDown[i]) continue;
            w.mouse[i] = true; w.any = true;
            st.mHeld[i] = st.mDown[i] = st.mUp[i] = false;
        }
        for (int i = 0; i < p.held.Length; i++)
        {
            if (!p.held[i] && !p.down[i]) continue;
            w.pad[i] = true; w.any = true;
            p.held[i] = p.down[i] = p.up[i] = false;
        }
    }

    /// <summary>True while some swallowed control is still held.</summary>
    public static bool AnySwallowed => W.any;

    /// <summary>After sampling: a swallowed control stays up until let go; then it is the player's again.</summary>
    static void ApplySwallowed(State st)
    {
        var w = W;
        if (!w.any) return;
        bool any = false;
        any |= Keep(w.keys, st.held, st.down, st.up);
        any |= Keep(w.mouse, st.mHeld, st.mDown, st.mUp);
        var p = P;
        any |= Keep(w.pad, p.held, p.down, p.up);
        w.any = any;
    }

    static bool Keep(bool[] swallowed, bool[] held, bool[] down, bool[] up)
    {
        bool any = false;
        for (int i = 0; i < swallowed.Length; i++)
        {
            if (!swallowed[i]) continue;
            // let go (and not pressed again within this same frame): its release is swallowed too
            if (!held[i] && !down[i]) { swallowed[i] = false; up[i] = false; continue; }
            held[i] = down[i] = up[i] = false;
            any = true;
        }
        return any;
    }
}
