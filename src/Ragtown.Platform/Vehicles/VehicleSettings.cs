namespace Ragtown.Platform.Vehicles;

/// <summary>On-screen steering schemes of the touch driving controls.</summary>
public enum MobileSteeringMode { Buttons = 0, Tilt = 1, SteeringWheel = 2, Slider = 3 }

/// <summary>
/// The vehicle package's steering state: which touch steering scheme is used and how the
/// buttons, tilt and on-screen wheel respond, plus the touch/keyboard input switch.
/// Plain values; the game controller writes them from the steering preferences.
/// </summary>
public static class VehicleSettings
{
    public static MobileSteeringMode MobileSteeringMode = MobileSteeringMode.Buttons;
    /// <summary>How fast a steering button's input returns to 0 when let go (units per second).</summary>
    public static float ButtonGravity = 5f;
    /// <summary>How fast a held steering button's input moves towards full lock (units per second).</summary>
    public static float ButtonSensitivity = 5f;
    public static float TiltSensitivity = 2f;
    /// <summary>Largest rotation of the on-screen steering wheel in degrees.</summary>
    public static float SteeringWheelMaxAngle = 180f;
    /// <summary>Touch controls (true) or keyboard (false).</summary>
    public static bool UseMobileInput;

    public static void Reset()
    {
        MobileSteeringMode = MobileSteeringMode.Buttons;
        ButtonGravity = ButtonSensitivity = 5f;
        TiltSensitivity = 2f;
        SteeringWheelMaxAngle = 180f;
        UseMobileInput = false;
        VehicleController.ActivePlayerVehicle = null;
    }
}
