using System.Numerics;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.InputSystem;

// The gamepad: buttons pressed/held/released, sticks and triggers with a dead zone, named pad axes, plugging in
// and out while running, and which kind of device the player touched last.
public static partial class Input
{
    static readonly bool[] padHeld = new bool[(int)PadButton.Count], padPrev = new bool[(int)PadButton.Count];
    static readonly bool[] padDown = new bool[(int)PadButton.Count], padUp = new bool[(int)PadButton.Count];
    static readonly float[] padAxes = new float[(int)PadAxis.Count], padAxesPrev = new float[(int)PadAxis.Count];
    static bool padConnected;

    /// <summary>Stick deflection (0..1) below which a stick reads 0; above it the rest of the travel is stretched to 0..1.</summary>
    public static float PadDeadZone { get; set; } = 0.2f;
    /// <summary>Trigger travel (0..1) below which a trigger reads 0.</summary>
    public static float PadTriggerDeadZone { get; set; } = 0.05f;
    /// <summary>"Mouse X"/"Mouse Y" units per second of full right-stick deflection.</summary>
    public static float PadLookSpeed { get; set; } = 12f;

    public static bool PadConnected => padConnected;
    public static InputDevice LastDevice { get; private set; } = InputDevice.KeyboardMouse;

    /// <summary>The first pad button that went down this frame (for a "press a button" prompt).</summary>
    public static bool TryGetPadPress(out PadButton button)
    {
        for (int i = 0; i < padDown.Length; i++) if (padDown[i]) { button = (PadButton)i; return true; }
        button = PadButton.None;
        return false;
    }

    public static bool GetPadButton(PadButton b) => b is > PadButton.None and < PadButton.Count && padHeld[(int)b];
    public static bool GetPadButtonDown(PadButton b) => b is > PadButton.None and < PadButton.Count && padDown[(int)b];
    public static bool GetPadButtonUp(PadButton b) => b is > PadButton.None and < PadButton.Count && padUp[(int)b];
    /// <summary>An axis after its dead zone: sticks −1..1 (up positive), triggers 0..1; 0 without a pad.</summary>
    public static float GetPadAxis(PadAxis a) => a is >= 0 and < PadAxis.Count ? padAxes[(int)a] : 0f;

    static float PadMoveX => padAxes[(int)PadAxis.LeftX];
    static float PadMoveY => Stronger(padAxes[(int)PadAxis.LeftY], padAxes[(int)PadAxis.RightTrigger] - padAxes[(int)PadAxis.LeftTrigger]);
    static float PadLookX => padAxes[(int)PadAxis.RightX] * PadLookSpeed * frameDt;
    static float PadLookY => padAxes[(int)PadAxis.RightY] * PadLookSpeed * frameDt;

    static void UpdatePad(InputSnapshot s)
    {
        if (s.PadConnected != padConnected)
        {
            padConnected = s.PadConnected;
            if (padConnected) Log.Info($"Gamepad connected: {(string.IsNullOrEmpty(s.PadName) ? "unnamed pad" : s.PadName)}");
            else Log.Info("Gamepad disconnected");
        }
        bool any = false;
        for (int i = 0; i < padHeld.Length; i++)
        {
            bool h = padConnected && s.PadHeld[i], p = padConnected && s.PadPressed[i];
            padPrev[i] = padHeld[i];
            padHeld[i] = h;
            padDown[i] = (h && !padPrev[i]) || p;
            padUp[i] = (!h && padPrev[i]) || (p && !h && !padPrev[i]);
            any |= padDown[i];
        }
        if (padConnected)
        {
            var left = DeadZone(new Vector2(s.PadAxes[(int)PadAxis.LeftX], s.PadAxes[(int)PadAxis.LeftY]), PadDeadZone);
            var right = DeadZone(new Vector2(s.PadAxes[(int)PadAxis.RightX], s.PadAxes[(int)PadAxis.RightY]), PadDeadZone);
            padAxes[(int)PadAxis.LeftX] = left.X; padAxes[(int)PadAxis.LeftY] = left.Y;
            padAxes[(int)PadAxis.RightX] = right.X; padAxes[(int)PadAxis.RightY] = right.Y;
            padAxes[(int)PadAxis.LeftTrigger] = Trigger(s.PadAxes[(int)PadAxis.LeftTrigger]);
            padAxes[(int)PadAxis.RightTrigger] = Trigger(s.PadAxes[(int)PadAxis.RightTrigger]);
            // a stick or trigger being moved counts as using the pad; one merely left deflected does not
            for (int i = 0; i < padAxes.Length; i++) any |= MathF.Abs(padAxes[i] - padAxesPrev[i]) > 0.05f;
        }
        else Array.Clear(padAxes);
        Array.Copy(padAxes, padAxesPrev, padAxes.Length);
        if (any) LastDevice = InputDevice.Gamepad;
    }

    /// <summary>Radial dead zone: inside it the stick reads zero, outside it the remaining travel is rescaled to 0..1 along the same direction.</summary>
    public static Vector2 DeadZone(Vector2 stick, float deadZone)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) return Vector2.Zero;
        float m = stick.Length();
        float dz = Math.Clamp(deadZone, 0f, 0.95f);
        if (m <= dz) return Vector2.Zero;
        float scaled = MathF.Min(1f, (m - dz) / (1f - dz));
        return stick / m * scaled;
    }

    static float Trigger(float v)
    {
        if (!float.IsFinite(v)) return 0f;
        float dz = Math.Clamp(PadTriggerDeadZone, 0f, 0.95f);
        v = Math.Clamp(v, 0f, 1f);
        return v <= dz ? 0f : (v - dz) / (1f - dz);
    }

    static void UpdateDevice(InputSnapshot s)
    {
        if (s.Touches.Count > 0) { LastDevice = InputDevice.Touch; return; }
        for (int i = 1; i < s.KeysPressed.Length; i++)
            if (s.KeysPressed[i] || (s.KeysHeld[i] && !prevHeld[i])) { LastDevice = InputDevice.KeyboardMouse; return; }
        for (int i = 0; i < 3; i++)
            if (s.MousePressed[i]) { LastDevice = InputDevice.KeyboardMouse; return; }
        if (s.HasMouse && !firstMouse && (s.MousePosition - mousePos).LengthSquared() > 4f) LastDevice = InputDevice.KeyboardMouse;
    }

    static bool TryGetPadAxis(string axis, out float value)
    {
        value = axis switch
        {
            "Pad Left X" => padAxes[(int)PadAxis.LeftX],
            "Pad Left Y" => padAxes[(int)PadAxis.LeftY],
            "Pad Right X" => padAxes[(int)PadAxis.RightX],
            "Pad Right Y" => padAxes[(int)PadAxis.RightY],
            "Pad Left Trigger" => padAxes[(int)PadAxis.LeftTrigger],
            "Pad Right Trigger" => padAxes[(int)PadAxis.RightTrigger],
            _ => float.NaN,
        };
        if (float.IsNaN(value)) { value = 0f; return false; }
        return true;
    }

    static void ResetPad()
    {
        Array.Clear(padHeld); Array.Clear(padPrev); Array.Clear(padDown); Array.Clear(padUp); Array.Clear(padAxes); Array.Clear(padAxesPrev);
        padConnected = false;
        LastDevice = InputDevice.KeyboardMouse;
    }
}
