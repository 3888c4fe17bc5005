namespace Ragtown.Platform.InputSystem;

// Swallowing a press: a modal card that a key or click dismisses takes that press for itself, so the same press does
// not also jump, shoot, open a screen or enter a car. Every key, mouse button and pad button down at the moment reads
// as up, from then on until it is let go; pressing it again afterwards counts as usual. The controls taken are kept in
// the same set as a prompt's (Input.Prompt.cs), which hands each back to the game when it is released.
public static partial class Input
{
    /// <summary>
    /// Takes every key, mouse button and pad button now down (or pressed this frame) away from the game until it is
    /// released: the rest of this frame and the frames after read it as up, and its release reports nothing.
    /// The pointer the UI follows is not touched (a modal screen blocks it with its own backdrop).
    /// </summary>
    public static void Swallow()
    {
        var kept = Pr;
        Take(S.held, S.down, S.up, kept.keys);
        Take(S.mHeld, S.mDown, S.mUp, kept.mouse);
        Take(P.held, P.down, P.up, kept.pad);
    }

    /// <summary>True while some swallowed control is still held.</summary>
    public static bool AnySwallowed => AnyKept(Pr);

    static void Take(bool[] held, bool[] down, bool[] up, bool[] kept)
    {
        for (int i = 0; i < held.Length; i++)
        {
            if (!held[i] && !down[i]) continue;
            kept[i] = true;
            held[i] = down[i] = up[i] = false;
        }
    }
}
