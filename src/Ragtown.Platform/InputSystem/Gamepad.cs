namespace Ragtown.Platform.InputSystem;

/// <summary>The analogue controls of a gamepad. Sticks read −1..1 (y up is positive), triggers 0..1.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>The buttons of a gamepad, by position (South is the bottom face button).</summary>
public enum PadButton
{
    None = -1,
    South, East, West, North,
    LeftBumper, RightBumper, Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Count
}

/// <summary>The kind of device the player used last (for on-screen hints).</summary>
public enum InputDevice { KeyboardMouse, Gamepad, Touch }
