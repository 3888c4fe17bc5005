using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.InputSystem;

/// <summary>
/// Input state for the current frame: keys pressed/held/released, the mouse, named axes
/// ("Horizontal", "Vertical" from WASD and arrows; "Mouse X", "Mouse Y", "Mouse ScrollWheel"),
/// cursor visibility and lock, and pointer events for touch-style widgets.
/// Fed by an <see cref="IInputBackend"/>; tests use <see cref="ScriptedInput"/>.
/// Each engine context has its own input: a new host starts with nothing held.
/// </summary>
public static partial class Input
{
    /// <summary>One context's keyboard, mouse and pointer state, and the settings that shape it.</summary>
    sealed class State
    {
        public IInputBackend backend;
        public readonly InputSnapshot snap = new();
        public readonly bool[] held = new bool[(int)Key.Count], prevHeld = new bool[(int)Key.Count];
        public readonly bool[] down = new bool[(int)Key.Count], up = new bool[(int)Key.Count];
        public readonly bool[] mHeld = new bool[3], mPrev = new bool[3], mDown = new bool[3], mUp = new bool[3];
        public Vector2 mousePos, mouseDelta;
        public bool firstMouse = true;
        public float wheel;
        public float hSmooth, vSmooth;
        public readonly List<Pointer> pointers = new();
        public readonly List<char> chars = new();
        public bool cursorVisible = true, cursorLocked;
        public bool pointerHeld;
        public readonly bool[] rawHeld = new bool[(int)Key.Count], rawPrevHeld = new bool[(int)Key.Count], rawMouse = new bool[3], rawPrevMouse = new bool[3];
        public float frameDt;
        public readonly bool[] mappedKeysHeld = new bool[(int)Key.Count], mappedKeysPressed = new bool[(int)Key.Count];
        public readonly bool[] mappedMouseHeld = new bool[3], mappedMousePressed = new bool[3];
        public InputMap map;
        public IInputRecorder recorder;
        public float mouseAxisScale = 0.1f, axisSensitivity = 3f;
        public float mouseSensitivity = 1f;
        public bool invertMouseY;
        public Vector2 windowSize = new(1280, 720);
        public bool isMobilePlatform;
    }

    static State S => EngineContext.Current.Get<State>();

    public static IInputBackend Backend { get => S.backend; set => S.backend = value; }

    /// <summary>Which physical controls drive the keys and buttons the game reads; null reads them as they are.</summary>
    public static InputMap Map { get => S.map; set => S.map = value; }
    /// <summary>Gets every frame's input as polled (developer recordings); null records nothing.</summary>
    public static IInputRecorder Recorder { get => S.recorder; set => S.recorder = value; }

    /// <summary>Pixels of mouse movement per unit of the "Mouse X"/"Mouse Y" axes.</summary>
    public static float MouseAxisScale { get => S.mouseAxisScale; set => S.mouseAxisScale = value; }
    /// <summary>
    /// The player's mouse sensitivity: a factor on the mouse's part of "Mouse X"/"Mouse Y" (1 as it comes; kept
    /// between 0.05 and 10, and a value that is not a number is ignored).
    /// </summary>
    public static float MouseSensitivity
    {
        get => S.mouseSensitivity;
        set { if (float.IsFinite(value)) S.mouseSensitivity = Math.Clamp(value, 0.05f, 10f); }
    }

    /// <summary>Turns "Mouse Y" over (mouse and pad look alike): pushing the mouse away then looks down.</summary>
    public static bool InvertMouseY { get => S.invertMouseY; set => S.invertMouseY = value; }

    /// <summary>Units per second at which "Horizontal"/"Vertical" move towards the raw value.</summary>
    public static float AxisSensitivity { get => S.axisSensitivity; set => S.axisSensitivity = value; }

    public static Vector2 WindowSize => S.windowSize;

    /// <summary>Samples the backend (frame step 1).</summary>
    public static void BeginFrame(float unscaledDt)
    {
        var st = S;
        var snap = st.snap;
        snap.ClearEvents();
        st.backend?.Poll(snap);
        // MathF.Max(0, NaN) is NaN: a step that is not a finite positive number counts as no time
        float dt = float.IsFinite(unscaledDt) && unscaledDt > 0f ? unscaledDt : 0f;
        st.frameDt = dt;
        st.recorder?.Record(snap, dt);
        Array.Copy(st.rawHeld, st.rawPrevHeld, st.rawHeld.Length); Array.Copy(snap.KeysHeld, st.rawHeld, st.rawHeld.Length);
        Array.Copy(st.rawMouse, st.rawPrevMouse, 3); Array.Copy(snap.MouseHeld, st.rawMouse, 3);
        // a "press a key" prompt keeps its presses from the game (Input.Prompt.cs)
        var raw = snap;
        snap = ForGame(raw);
        // what the game reads: the physical controls through the map
        bool[] kh = snap.KeysHeld, kp = snap.KeysPressed, mh = snap.MouseHeld, mp = snap.MousePressed;
        if (st.map != null)
        {
            st.map.Apply(snap, st.mappedKeysHeld, st.mappedKeysPressed, st.mappedMouseHeld, st.mappedMousePressed);
            kh = st.mappedKeysHeld; kp = st.mappedKeysPressed; mh = st.mappedMouseHeld; mp = st.mappedMousePressed;
        }
        UpdateDevice(st, raw);
        bool[] held = st.held, prevHeld = st.prevHeld, down = st.down, up = st.up;
        for (int i = 0; i < held.Length; i++)
        {
            prevHeld[i] = held[i];
            held[i] = kh[i];
            down[i] = (held[i] && !prevHeld[i]) || kp[i];
            up[i] = (!held[i] && prevHeld[i]) || (kp[i] && !held[i] && !prevHeld[i]);
        }
        bool[] mHeld = st.mHeld, mPrev = st.mPrev, mDown = st.mDown, mUp = st.mUp;
        for (int i = 0; i < 3; i++)
        {
            mPrev[i] = mHeld[i];
            mHeld[i] = mh[i];
            mDown[i] = (mHeld[i] && !mPrev[i]) || mp[i];
            mUp[i] = (!mHeld[i] && mPrev[i]) || (mp[i] && !mHeld[i] && !mPrev[i]);
        }
        // pointers follow the real left button, whatever the map makes of it
        bool pointerPrev = st.pointerHeld;
        bool pointerHeld = st.pointerHeld = snap.MouseHeld[0];
        bool pointerDown = (pointerHeld && !pointerPrev) || snap.MousePressed[0];
        bool pointerUp = (!pointerHeld && pointerPrev) || (snap.MousePressed[0] && !pointerHeld && !pointerPrev);
        var newPos = snap.MousePosition;
        st.mouseDelta = st.firstMouse ? Vector2.Zero : newPos - st.mousePos;
        st.firstMouse = false;
        var mousePos = st.mousePos = newPos;
        st.wheel = snap.Wheel;
        st.windowSize = snap.WindowSize;
        st.chars.Clear(); st.chars.AddRange(snap.Characters);

        var pointers = st.pointers;
        pointers.Clear();
        if (snap.HasMouse)
        {
            if (pointerDown) pointers.Add(new Pointer(-1, mousePos, PointerPhase.Down));
            else if (pointerHeld) pointers.Add(new Pointer(-1, mousePos, PointerPhase.Held));
            if (pointerUp) pointers.Add(new Pointer(-1, mousePos, PointerPhase.Up));
        }
        pointers.AddRange(snap.Touches);

        UpdatePad(snap);
        st.hSmooth = Smooth(st.hSmooth, GetAxisRaw("Horizontal"), st.axisSensitivity, dt);
        st.vSmooth = Smooth(st.vSmooth, GetAxisRaw("Vertical"), st.axisSensitivity, dt);
    }

    static float Smooth(float current, float target, float sensitivity, float dt)
    {
        // snap through zero when reversing, like a stick let go
        if (target != 0 && MathF.Sign(target) != MathF.Sign(current)) current = 0;
        return MathUtil.MoveTowards(current, target, sensitivity * dt);
    }

    /// <summary>
    /// The first physical key (or else mouse button) that went down this frame, before the input map: what a
    /// "press a key" prompt listens for. False when none did.
    /// </summary>
    public static bool TryGetRawPress(out Key key, out int mouseButton)
    {
        var st = S;
        var snap = st.snap;
        key = Key.None; mouseButton = -1;
        for (int i = 1; i < snap.KeysPressed.Length; i++)
            if (snap.KeysPressed[i] || (snap.KeysHeld[i] && !st.rawPrevHeld[i])) { key = (Key)i; return true; }
        for (int i = 0; i < 3; i++)
            if (snap.MousePressed[i] || (snap.MouseHeld[i] && !st.rawPrevMouse[i])) { mouseButton = i; return true; }
        return false;
    }

    public static bool GetKey(Key k) => S.held[(int)k];
    public static bool GetKeyDown(Key k) => S.down[(int)k];
    public static bool GetKeyUp(Key k) => S.up[(int)k];

    public static bool GetMouseButton(int b) => S.mHeld[b];
    public static bool GetMouseButtonDown(int b) => S.mDown[b];
    public static bool GetMouseButtonUp(int b) => S.mUp[b];

    public static Vector2 MousePosition => S.mousePos;
    public static Vector2 MouseDelta => S.mouseDelta;
    public static float MouseWheel => S.wheel;
    public static IReadOnlyList<Pointer> Pointers => S.pointers;
    public static IReadOnlyList<char> Characters => S.chars;

    /// <summary>Raw axis value: -1, 0 or 1 for the key axes; scaled deltas for the mouse axes.</summary>
    public static float GetAxisRaw(string axis)
    {
        var st = S;
        switch (axis)
        {
            case "Horizontal": return Stronger(Dir(st, Key.D, Key.Right) - Dir(st, Key.A, Key.Left), PadMoveX);
            case "Vertical": return Stronger(Dir(st, Key.W, Key.Up) - Dir(st, Key.S, Key.Down), PadMoveY);
            case "Mouse X": return st.mouseDelta.X * st.mouseAxisScale * st.mouseSensitivity + PadLookX(st.frameDt);
            case "Mouse Y":
            {
                float y = -st.mouseDelta.Y * st.mouseAxisScale * st.mouseSensitivity + PadLookY(st.frameDt);
                return st.invertMouseY ? -y : y;
            }
            case "Mouse ScrollWheel": return st.wheel * 0.1f;
            default:
                if (TryGetPadAxis(axis, out float v)) return v;
                Log.Warning($"Unknown input axis \"{axis}\"");
                return 0f;
        }
    }

    /// <summary>Smoothed axis value (key axes ease in and out; mouse axes are raw).</summary>
    public static float GetAxis(string axis) => axis switch
    {
        "Horizontal" => S.hSmooth,
        "Vertical" => S.vSmooth,
        _ => GetAxisRaw(axis),
    };

    static float Dir(State st, Key a, Key b) => st.held[(int)a] || st.held[(int)b] ? 1f : 0f;

    /// <summary>The value of larger magnitude (keys and a stick on one axis).</summary>
    static float Stronger(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    public static bool CursorVisible
    {
        get => S.cursorVisible;
        set { var st = S; st.cursorVisible = value; st.backend?.SetCursor(st.cursorVisible, st.cursorLocked); }
    }

    public static bool CursorLocked
    {
        get => S.cursorLocked;
        set { var st = S; st.cursorLocked = value; st.backend?.SetCursor(st.cursorVisible, st.cursorLocked); }
    }

    /// <summary>True while running on a touch device (never on the desktop build).</summary>
    public static bool IsMobilePlatform { get => S.isMobilePlatform; set => S.isMobilePlatform = value; }
}
