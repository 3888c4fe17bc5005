using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.InputSystem;

// The gamepad: buttons pressed/held/released, sticks and triggers with a dead zone, named pad axes, plugging in
// and out while running, and which kind of device the player touched last.
public static partial class Input
{
    /// <summary>One context's gamepad state and dead zones.</summary>
    sealed class Pad
    {
        public readonly bool[] held = new bool[(int)PadButton.Count], prev = new bool[(int)PadButton.Count];
        public readonly bool[] down = new bool[(int)PadButton.Count], up = new bool[(int)PadButton.Count];
        public readonly float[] axes = new float[(int)PadAxis.Count], axesPrev = new float[(int)PadAxis.Count];
        public bool connected;
        public float deadZone = 0.2f, triggerDeadZone = 0.05f, lookSpeed = 12f;
        public InputDevice lastDevice = InputDevice.KeyboardMouse;
    }

    static Pad P => EngineContext.Current.Get<Pad>();

    /// <summary>Stick deflection (0..1) below which a stick reads 0; above it the rest of the travel is stretched to 0..1.</summary>
    public static float PadDeadZone { get => P.deadZone; set => P.deadZone = value; }
    /// <summary>Trigger travel (0..1) below which a trigger reads 0.</summary>
    public static float PadTriggerDeadZone { get => P.triggerDeadZone; set => P.triggerDeadZone = value; }
    /// <summary>"Mouse X"/"Mouse Y" units per second of full right-stick deflection.</summary>
    public static float PadLookSpeed { get => P.lookSpeed; set => P.lookSpeed = value; }

    public static bool PadConnected => P.connected;
    public static InputDevice LastDevice => P.lastDevice;

    /// <summary>The first pad button that went down this frame (for a "press a button" prompt: seen even while a prompt holds the input).</summary>
    public static bool TryGetPadPress(out PadButton button)
    {
        var padDown = Pr.rawPadDown;
        for (int i = 0; i < padDown.Length; i++) if (padDown[i]) { button = (PadButton)i; return true; }
        button = PadButton.None;
        return false;
    }

    public static bool GetPadButton(PadButton b) => b is > PadButton.None and < PadButton.Count && P.held[(int)b];
    public static bool GetPadButtonDown(PadButton b) => b is > PadButton.None and < PadButton.Count && P.down[(int)b];
    public static bool GetPadButtonUp(PadButton b) => b is > PadButton.None and < PadButton.Count && P.up[(int)b];
    /// <summary>An axis after its dead zone: sticks −1..1 (up positive), triggers 0..1; 0 without a pad.</summary>
    public static float GetPadAxis(PadAxis a) => a is >= 0 and < PadAxis.Count ? P.axes[(int)a] : 0f;

    static float PadMoveX => P.axes[(int)PadAxis.LeftX];
    static float PadMoveY { get { var a = P.axes; return Stronger(a[(int)PadAxis.LeftY], a[(int)PadAxis.RightTrigger] - a[(int)PadAxis.LeftTrigger]); } }
    static float PadLookX(float frameDt) { var p = P; return p.axes[(int)PadAxis.RightX] * p.lookSpeed * frameDt; }
    static float PadLookY(float frameDt) { var p = P; return p.axes[(int)PadAxis.RightY] * p.lookSpeed * frameDt; }

    static void UpdatePad(InputSnapshot s)
    {
        var p = P;
        if (s.PadConnected != p.connected)
        {
            p.connected = s.PadConnected;
            if (p.connected) Log.Info($"Gamepad connected: {(string.IsNullOrEmpty(s.PadName) ? "unnamed pad" : s.PadName)}");
            else Log.Info("Gamepad disconnected");
        }
        bool connected = p.connected;
        bool[] padHeld = p.held, padPrev = p.prev, padDown = p.down, padUp = p.up;
        float[] padAxes = p.axes;
        bool any = false;
        for (int i = 0; i < padHeld.Length; i++)
        {
            bool h = connected && s.PadHeld[i], pr = connected && s.PadPressed[i];
            padPrev[i] = padHeld[i];
            padHeld[i] = h;
            padDown[i] = (h && !padPrev[i]) || pr;
            padUp[i] = (!h && padPrev[i]) || (pr && !h && !padPrev[i]);
            any |= padDown[i];
        }
        if (connected)
        {
            var left = DeadZone(new Vector2(s.PadAxes[(int)PadAxis.LeftX], s.PadAxes[(int)PadAxis.LeftY]), p.deadZone);
            var right = DeadZone(new Vector2(s.PadAxes[(int)PadAxis.RightX], s.PadAxes[(int)PadAxis.RightY]), p.deadZone);
            padAxes[(int)PadAxis.LeftX] = left.X; padAxes[(int)PadAxis.LeftY] = left.Y;
            padAxes[(int)PadAxis.RightX] = right.X; padAxes[(int)PadAxis.RightY] = right.Y;
            padAxes[(int)PadAxis.LeftTrigger] = Trigger(s.PadAxes[(int)PadAxis.LeftTrigger], p.triggerDeadZone);
            padAxes[(int)PadAxis.RightTrigger] = Trigger(s.PadAxes[(int)PadAxis.RightTrigger], p.triggerDeadZone);
            // a stick or trigger being moved counts as using the pad; one merely left deflected does not
            for (int i = 0; i < padAxes.Length; i++) any |= MathF.Abs(padAxes[i] - p.axesPrev[i]) > 0.05f;
        }
        else Array.Clear(padAxes);
        Array.Copy(padAxes, p.axesPrev, padAxes.Length);
        if (any) p.lastDevice = InputDevice.Gamepad;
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

    static float Trigger(float v, float deadZone)
    {
        if (!float.IsFinite(v)) return 0f;
        float dz = Math.Clamp(deadZone, 0f, 0.95f);
        v = Math.Clamp(v, 0f, 1f);
        return v <= dz ? 0f : (v - dz) / (1f - dz);
    }

    static void UpdateDevice(State st, InputSnapshot s)
    {
        var p = P;
        if (s.Touches.Count > 0) { p.lastDevice = InputDevice.Touch; return; }
        for (int i = 1; i < s.KeysPressed.Length; i++)
            if (s.KeysPressed[i] || (s.KeysHeld[i] && !st.prevHeld[i])) { p.lastDevice = InputDevice.KeyboardMouse; return; }
        for (int i = 0; i < 3; i++)
            if (s.MousePressed[i]) { p.lastDevice = InputDevice.KeyboardMouse; return; }
        if (s.HasMouse && !st.firstMouse && (s.MousePosition - st.mousePos).LengthSquared() > 4f) p.lastDevice = InputDevice.KeyboardMouse;
    }

    static bool TryGetPadAxis(string axis, out float value)
    {
        var padAxes = P.axes;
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
}
