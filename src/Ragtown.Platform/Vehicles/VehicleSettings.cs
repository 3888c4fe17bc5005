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
/// angle, and whether touch or keyboard input drives the player's car. Each engine context has its own.
/// </summary>
public static class VehicleSettings
{
    /// <summary>One context's steering settings.</summary>
    sealed class State
    {
        public MobileSteeringMode mobileSteeringMode = MobileSteeringMode.Buttons;
        public float buttonGravity = 5f, buttonSensitivity = 5f, tiltSensitivity = 2f;
        public float steeringWheelMaxAngle = 180f;
        public bool useMobileInput;
    }

    static State S => EngineContext.Current.Get<State>();

    public static MobileSteeringMode MobileSteeringMode { get => S.mobileSteeringMode; set => S.mobileSteeringMode = value; }
    /// <summary>How fast a let-go steering button's input returns to 0 (units per second).</summary>
    public static float ButtonGravity { get => S.buttonGravity; set => S.buttonGravity = value; }
    /// <summary>How fast a held steering button's input moves towards full lock (units per second).</summary>
    public static float ButtonSensitivity { get => S.buttonSensitivity; set => S.buttonSensitivity = value; }
    public static float TiltSensitivity { get => S.tiltSensitivity; set => S.tiltSensitivity = value; }
    /// <summary>Largest rotation of the on-screen steering wheel in degrees.</summary>
    public static float SteeringWheelMaxAngle { get => S.steeringWheelMaxAngle; set => S.steeringWheelMaxAngle = value; }
    /// <summary>Touch controls (true) or keyboard (false).</summary>
    public static bool UseMobileInput { get => S.useMobileInput; set => S.useMobileInput = value; }
}
