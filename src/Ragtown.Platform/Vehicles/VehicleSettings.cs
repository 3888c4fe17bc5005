using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.UI;
using Ragtown.Platform.Audio;

namespace Ragtown.Platform.Vehicles;

/// <summary>On-screen steering schemes of the touch driving controls.</summary>
public enum MobileSteeringMode { Buttons = 0, Tilt = 1, SteeringWheel = 2, Slider = 3 }

/// <summary>
/// The vehicle package's steering settings, written by the game from the steering preferences and read by
/// the player's input schemes (<see cref="MobileSteering"/>): which touch steering scheme is used, how the
/// buttons (and the keyboard's steering keys) respond, the tilt sensitivity, the on-screen wheel's largest
/// angle, and whether touch or keyboard input drives the player's car.
/// </summary>
public static class VehicleSettings
{
    public static MobileSteeringMode MobileSteeringMode = MobileSteeringMode.Buttons;
    /// <summary>How fast a let-go steering button's input returns to 0 (units per second).</summary>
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
        VehicleSceneManager.Reset();
    }
}
