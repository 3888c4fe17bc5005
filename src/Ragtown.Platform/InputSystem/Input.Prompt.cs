using Ragtown.Platform.Core;

namespace Ragtown.Platform.InputSystem;

// A "press a key" prompt (the controls screen waiting for a new key) owns the press it waits for: while it holds the
// input, the game and the screens read no key, mouse button or pad button, and the press that answers it (and anything
// else down when it lets go) reads as up until it is released. Only the raw reads for prompts see the presses.
public static partial class Input
{
    /// <summary>One context's prompt: the frames it holds and the controls kept from the game until they are let go
    /// (a prompt's answer, or a press a modal card swallowed).</summary>
    sealed class Prompt
    {
        public int frameIndex, holdUntilFrame = -1;
        public readonly bool[] keys = new bool[(int)Key.Count], mouse = new bool[3], pad = new bool[(int)PadButton.Count];
        // what the game reads: the snapshot with the prompt's controls taken out
        public readonly InputSnapshot game = new();
        public readonly bool[] rawPadPrev = new bool[(int)PadButton.Count], rawPadDown = new bool[(int)PadButton.Count];
    }

    static Prompt Pr => EngineContext.Current.Get<Prompt>();

    /// <summary>
    /// Takes the next sampled frame's keyboard, mouse buttons and pad buttons for a "press a key" prompt; call it every
    /// frame while the prompt waits. The game then reads none of them (nothing held or pressed, no clicks for the
    /// screens); <see cref="TryGetRawPress"/> and <see cref="TryGetPadPress"/> still see every press; and whatever is
    /// down when the prompt stops asking reads as up until it is released. A prompt that is gone lets go by itself.
    /// </summary>
    public static void HoldForPrompt() { var p = Pr; p.holdUntilFrame = p.frameIndex + 1; }

    /// <summary>True while a prompt holds this frame's input.</summary>
    public static bool PromptHolds { get { var p = Pr; return p.frameIndex <= p.holdUntilFrame; } }

    /// <summary>The snapshot as the game may read it this frame (frame step 1, before the input map).</summary>
    static InputSnapshot ForGame(InputSnapshot raw)
    {
        var p = Pr;
        p.frameIndex++;
        bool holding = p.frameIndex <= p.holdUntilFrame;
        for (int i = 0; i < p.rawPadDown.Length; i++)
        {
            bool h = raw.PadConnected && raw.PadHeld[i];
            p.rawPadDown[i] = (h && !p.rawPadPrev[i]) || (raw.PadConnected && raw.PadPressed[i]);
            p.rawPadPrev[i] = h;
        }
        if (!holding && !AnyKept(p)) return raw;
        var g = p.game;
        Keep(raw.KeysHeld, raw.KeysPressed, g.KeysHeld, g.KeysPressed, p.keys, holding);
        Keep(raw.MouseHeld, raw.MousePressed, g.MouseHeld, g.MousePressed, p.mouse, holding);
        Keep(raw.PadHeld, raw.PadPressed, g.PadHeld, g.PadPressed, p.pad, holding);
        g.MousePosition = raw.MousePosition; g.HasMouse = raw.HasMouse; g.Wheel = raw.Wheel; g.WindowSize = raw.WindowSize;
        g.Touches.Clear(); if (!holding) g.Touches.AddRange(raw.Touches);
        g.Characters.Clear(); if (!holding) g.Characters.AddRange(raw.Characters);
        g.PadConnected = raw.PadConnected; g.PadName = raw.PadName;
        Array.Copy(raw.PadAxes, g.PadAxes, g.PadAxes.Length);
        return g;
    }

    static bool AnyKept(Prompt p) => Array.IndexOf(p.keys, true) >= 0 || Array.IndexOf(p.mouse, true) >= 0 || Array.IndexOf(p.pad, true) >= 0;

    /// <summary>A control down while the prompt holds is kept from the game until it is up again.</summary>
    static void Keep(bool[] held, bool[] pressed, bool[] gameHeld, bool[] gamePressed, bool[] kept, bool holding)
    {
        for (int i = 0; i < held.Length; i++)
        {
            if (holding && (held[i] || pressed[i])) kept[i] = true;
            else if (kept[i] && !held[i]) kept[i] = false;
            gameHeld[i] = held[i] && !kept[i];
            gamePressed[i] = pressed[i] && !kept[i];
        }
    }
}
