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

    public void ClearEvents()
    {
        Array.Clear(KeysPressed);
        Array.Clear(MousePressed);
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
