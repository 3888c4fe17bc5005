using System.Numerics;

namespace Ragtown.Platform.InputSystem;

/// <summary>What an input backend reports for one frame. Positions are window pixels, origin top-left, y down.</summary>
public sealed class InputSnapshot
{
    public readonly bool[] KeysHeld = new bool[(int)Key.Count];
    /// <summary>Keys pressed since the last frame, even if already released again (a fast tap).</summary>
    public readonly bool[] KeysPressed = new bool[(int)Key.Count];
    public readonly bool[] MouseHeld = new bool[3];
    public readonly bool[] MousePressed = new bool[3];
    public Vector2 MousePosition;
    public bool HasMouse = true;
    public float Wheel;
    public readonly List<Pointer> Touches = new();
    public readonly List<char> Characters = new();
    public Vector2 WindowSize = new(1280, 720);

    /// <summary>Whether a gamepad is plugged in, and its name.</summary>
    public bool PadConnected;
    public string PadName = "";
    /// <summary>Raw axis values by <see cref="PadAxis"/> (no dead zone applied).</summary>
    public readonly float[] PadAxes = new float[(int)PadAxis.Count];
    public readonly bool[] PadHeld = new bool[(int)PadButton.Count];
    /// <summary>Pad buttons pressed since the last frame, even if already released again.</summary>
    public readonly bool[] PadPressed = new bool[(int)PadButton.Count];

    public void ClearEvents()
    {
        Array.Clear(KeysPressed);
        Array.Clear(MousePressed);
        Array.Clear(PadPressed);
        Wheel = 0;
        Touches.Clear();
        Characters.Clear();
    }
}

/// <summary>A source of input (the window backend, or a test script).</summary>
public interface IInputBackend
{
    /// <summary>Fills the snapshot for the frame about to run.</summary>
    void Poll(InputSnapshot snapshot);
    /// <summary>Applies cursor visibility and lock.</summary>
    void SetCursor(bool visible, bool locked) { }
}

/// <summary>Receives every frame's input as polled, with the frame's real time step.</summary>
public interface IInputRecorder
{
    void Record(InputSnapshot snapshot, float unscaledDt);
}
