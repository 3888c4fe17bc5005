using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.InputSystem;

/// <summary>
/// Input state for the current frame: keys pressed/held/released, the mouse, named axes
/// ("Horizontal", "Vertical" from WASD and arrows; "Mouse X", "Mouse Y", "Mouse ScrollWheel"),
/// cursor visibility and lock, and pointer events for touch-style widgets.
/// Fed by an <see cref="IInputBackend"/>; tests use <see cref="ScriptedInput"/>.
/// </summary>
public static partial class Input
{
    public static IInputBackend Backend { get; set; }

    static readonly InputSnapshot snap = new();
    static readonly bool[] held = new bool[(int)Key.Count], prevHeld = new bool[(int)Key.Count];
    static readonly bool[] down = new bool[(int)Key.Count], up = new bool[(int)Key.Count];
    static readonly bool[] mHeld = new bool[3], mPrev = new bool[3], mDown = new bool[3], mUp = new bool[3];
    static Vector2 mousePos, mouseDelta;
    static bool firstMouse = true;
    static float wheel;
    static float hSmooth, vSmooth;
    static readonly List<Pointer> pointers = new();
    static readonly List<char> chars = new();
    static bool cursorVisible = true, cursorLocked;
    static bool pointerHeld;
    static readonly bool[] rawHeld = new bool[(int)Key.Count], rawPrevHeld = new bool[(int)Key.Count], rawMouse = new bool[3], rawPrevMouse = new bool[3];
    static float frameDt;
    static readonly bool[] mappedKeysHeld = new bool[(int)Key.Count], mappedKeysPressed = new bool[(int)Key.Count];
    static readonly bool[] mappedMouseHeld = new bool[3], mappedMousePressed = new bool[3];

    /// <summary>Which physical controls drive the keys and buttons the game reads; null reads them as they are.</summary>
    public static InputMap Map { get; set; }
    /// <summary>Gets every frame's input as polled (developer recordings); null records nothing.</summary>
    public static IInputRecorder Recorder { get; set; }

    /// <summary>Pixels of mouse movement per unit of the "Mouse X"/"Mouse Y" axes.</summary>
    public static float MouseAxisScale { get; set; } = 0.1f;
    /// <summary>Units per second at which "Horizontal"/"Vertical" move towards the raw value.</summary>
    public static float AxisSensitivity { get; set; } = 3f;

    public static Vector2 WindowSize { get; private set; } = new(1280, 720);

    /// <summary>Samples the backend (frame step 1).</summary>
    public static void BeginFrame(float unscaledDt)
    {
        snap.ClearEvents();
        Backend?.Poll(snap);
        float dt = MathF.Max(0f, unscaledDt);
        frameDt = dt;
        Recorder?.Record(snap, dt);
        Array.Copy(rawHeld, rawPrevHeld, rawHeld.Length); Array.Copy(snap.KeysHeld, rawHeld, rawHeld.Length);
        Array.Copy(rawMouse, rawPrevMouse, 3); Array.Copy(snap.MouseHeld, rawMouse, 3);
        // what the game reads: the physical controls through the map
        bool[] kh = snap.KeysHeld, kp = snap.KeysPressed, mh = snap.MouseHeld, mp = snap.MousePressed;
        if (Map != null)
        {
            Map.Apply(snap, mappedKeysHeld, mappedKeysPressed, mappedMouseHeld, mappedMousePressed);
            kh = mappedKeysHeld; kp = mappedKeysPressed; mh = mappedMouseHeld; mp = mappedMousePressed;
        }
        UpdateDevice(snap);
        for (int i = 0; i < held.Length; i++)
        {
            prevHeld[i] = held[i];
            held[i] = kh[i];
            down[i] = (held[i] && !prevHeld[i]) || kp[i];
            up[i] = (!held[i] && prevHeld[i]) || (kp[i] && !held[i] && !prevHeld[i]);
        }
        for (int i = 0; i < 3; i++)
        {
            mPrev[i] = mHeld[i];
            mHeld[i] = mh[i];
            mDown[i] = (mHeld[i] && !mPrev[i]) || mp[i];
            mUp[i] = (!mHeld[i] && mPrev[i]) || (mp[i] && !mHeld[i] && !mPrev[i]);
        }
        // pointers follow the real left button, whatever the map makes of it
        bool pointerPrev = pointerHeld;
        pointerHeld = snap.MouseHeld[0];
        bool pointerDown = (pointerHeld && !pointerPrev) || snap.MousePressed[0];
        bool pointerUp = (!pointerHeld && pointerPrev) || (snap.MousePressed[0] && !pointerHeld && !pointerPrev);
        var newPos = snap.MousePosition;
        mouseDelta = firstMouse ? Vector2.Zero : newPos - mousePos;
        firstMouse = false;
        mousePos = newPos;
        wheel = snap.Wheel;
        WindowSize = snap.WindowSize;
        chars.Clear(); chars.AddRange(snap.Characters);

        pointers.Clear();
        if (snap.HasMouse)
        {
            if (pointerDown) pointers.Add(new Pointer(-1, mousePos, PointerPhase.Down));
            else if (pointerHeld) pointers.Add(new Pointer(-1, mousePos, PointerPhase.Held));
            if (pointerUp) pointers.Add(new Pointer(-1, mousePos, PointerPhase.Up));
        }
        pointers.AddRange(snap.Touches);

        UpdatePad(snap);
        hSmooth = Smooth(hSmooth, GetAxisRaw("Horizontal"), dt);
        vSmooth = Smooth(vSmooth, GetAxisRaw("Vertical"), dt);
    }

    static float Smooth(float current, float target, float dt)
    {
        // snap through zero when reversing, like a stick let go
        if (target != 0 && MathF.Sign(target) != MathF.Sign(current)) current = 0;
        return MathUtil.MoveTowards(current, target, AxisSensitivity * dt);
    }

    /// <summary>
    /// The first physical key (or else mouse button) that went down this frame, before the input map: what a
    /// "press a key" prompt listens for. False when none did.
    /// </summary>
    public static bool TryGetRawPress(out Key key, out int mouseButton)
    {
        key = Key.None; mouseButton = -1;
        for (int i = 1; i < snap.KeysPressed.Length; i++)
            if (snap.KeysPressed[i] || (snap.KeysHeld[i] && !rawPrevHeld[i])) { key = (Key)i; return true; }
        for (int i = 0; i < 3; i++)
            if (snap.MousePressed[i] || (snap.MouseHeld[i] && !rawPrevMouse[i])) { mouseButton = i; return true; }
        return false;
    }

    public static bool GetKey(Key k) => held[(int)k];
    public static bool GetKeyDown(Key k) => down[(int)k];
    public static bool GetKeyUp(Key k) => up[(int)k];

    public static bool GetMouseButton(int b) => mHeld[b];
    public static bool GetMouseButtonDown(int b) => mDown[b];
    public static bool GetMouseButtonUp(int b) => mUp[b];

    public static Vector2 MousePosition => mousePos;
    public static Vector2 MouseDelta => mouseDelta;
    public static float MouseWheel => wheel;
    public static IReadOnlyList<Pointer> Pointers => pointers;
    public static IReadOnlyList<char> Characters => chars;

    /// <summary>Raw axis value: -1, 0 or 1 for the key axes; scaled deltas for the mouse axes.</summary>
    public static float GetAxisRaw(string axis)
    {
        switch (axis)
        {
            case "Horizontal": return Stronger(Dir(Key.D, Key.Right) - Dir(Key.A, Key.Left), PadMoveX);
            case "Vertical": return Stronger(Dir(Key.W, Key.Up) - Dir(Key.S, Key.Down), PadMoveY);
            case "Mouse X": return mouseDelta.X * MouseAxisScale + PadLookX;
            case "Mouse Y": return -mouseDelta.Y * MouseAxisScale + PadLookY;
            case "Mouse ScrollWheel": return wheel * 0.1f;
            default:
                if (TryGetPadAxis(axis, out float v)) return v;
                Log.Warning($"Unknown input axis \"{axis}\"");
                return 0f;
        }
    }

    /// <summary>Smoothed axis value (key axes ease in and out; mouse axes are raw).</summary>
    public static float GetAxis(string axis) => axis switch
    {
        "Horizontal" => hSmooth,
        "Vertical" => vSmooth,
        _ => GetAxisRaw(axis),
    };

    static float Dir(Key a, Key b) => held[(int)a] || held[(int)b] ? 1f : 0f;

    /// <summary>The value of larger magnitude (keys and a stick on one axis).</summary>
    static float Stronger(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    public static bool CursorVisible
    {
        get => cursorVisible;
        set { cursorVisible = value; Backend?.SetCursor(cursorVisible, cursorLocked); }
    }

    public static bool CursorLocked
    {
        get => cursorLocked;
        set { cursorLocked = value; Backend?.SetCursor(cursorVisible, cursorLocked); }
    }

    /// <summary>True while running on a touch device (never on the desktop build).</summary>
    public static bool IsMobilePlatform { get; set; }

    public static void Reset()
    {
        Array.Clear(held); Array.Clear(prevHeld); Array.Clear(down); Array.Clear(up);
        Array.Clear(mHeld); Array.Clear(mPrev); Array.Clear(mDown); Array.Clear(mUp);
        mousePos = mouseDelta = Vector2.Zero; firstMouse = true; wheel = 0; hSmooth = vSmooth = 0;
        pointers.Clear(); chars.Clear();
        cursorVisible = true; cursorLocked = false;
        pointerHeld = false; frameDt = 0f;
        Array.Clear(rawHeld); Array.Clear(rawPrevHeld); Array.Clear(rawMouse); Array.Clear(rawPrevMouse);
        Map = null; Recorder = null;
        ResetPad();
        WindowSize = new Vector2(1280, 720);
        snap.WindowSize = WindowSize;
        snap.ClearEvents();
        Array.Clear(snap.KeysHeld); Array.Clear(snap.MouseHeld);
        Array.Clear(snap.PadHeld); Array.Clear(snap.PadAxes); snap.PadConnected = false; snap.PadName = "";
    }
}
