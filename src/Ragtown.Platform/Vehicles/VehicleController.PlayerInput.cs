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

/// <summary>
/// The player's input schemes. Keyboard: W / up arrow throttle, S / down arrow brake (and reverse from a
/// standstill), A D / arrows steer with the button sensitivity and gravity of <see cref="VehicleSettings"/>,
/// space the handbrake; a gamepad's triggers and left stick drive alongside the keys. Touch: the pedals and the handbrake of <see cref="DashboardInputs"/>, and the steering
/// of <see cref="MobileDrivingButtons"/> in the chosen <see cref="MobileSteeringMode"/>.
/// </summary>
public partial class VehicleController
{
    float buttonSteer;

    void ReadPlayerInput(float dt)
    {
        if (VehicleSettings.UseMobileInput) ReadTouch(dt);
        else ReadKeyboard(dt);
    }

    void ReadKeyboard(float dt)
    {
        ThrottleInput = Input.GetKey(Key.W) || Input.GetKey(Key.Up) ? 1f : 0f;
        BrakeInput = Input.GetKey(Key.S) || Input.GetKey(Key.Down) ? 1f : 0f;
        int dir = (Input.GetKey(Key.D) || Input.GetKey(Key.Right) ? 1 : 0) - (Input.GetKey(Key.A) || Input.GetKey(Key.Left) ? 1 : 0);
        buttonSteer = MobileSteering.Buttons(buttonSteer, dir, dt);
        SteerInput = buttonSteer;
        HandbrakeInput = Input.GetKey(Key.Space) ? 1f : 0f;
        ClutchInput = 0f;
        // a gamepad drives alongside: the triggers are the pedals, the left stick steers as far as it is pushed
        if (!Input.PadConnected) return;
        ThrottleInput = MathF.Max(ThrottleInput, Input.GetPadAxis(PadAxis.RightTrigger));
        BrakeInput = MathF.Max(BrakeInput, Input.GetPadAxis(PadAxis.LeftTrigger));
        float stick = Input.GetPadAxis(PadAxis.LeftX);
        if (dir == 0 && stick != 0f) { SteerInput = stick; buttonSteer = stick; }
    }

    void ReadTouch(float dt)
    {
        var pedals = DashboardInputs.Current;
        ThrottleInput = pedals != null && pedals.Throttle ? 1f : 0f;
        BrakeInput = pedals != null && pedals.Brake ? 1f : 0f;
        HandbrakeInput = pedals != null && pedals.Handbrake ? 1f : 0f;
        ClutchInput = 0f;
        var buttons = MobileDrivingButtons.Current;
        switch (VehicleSettings.MobileSteeringMode)
        {
            case MobileSteeringMode.Buttons:
                int dir = buttons == null ? 0 : (buttons.RightHeld ? 1 : 0) - (buttons.LeftHeld ? 1 : 0);
                buttonSteer = MobileSteering.Buttons(buttonSteer, dir, dt);
                SteerInput = buttonSteer;
                break;
            case MobileSteeringMode.Tilt:
                SteerInput = MobileSteering.Tilt(MobileSteering.MouseAcrossWindow());
                break;
            case MobileSteeringMode.SteeringWheel:
                SteerInput = buttons?.steeringWheel != null ? MobileSteering.Wheel(buttons.steeringWheel.Angle) : 0f;
                break;
            case MobileSteeringMode.Slider:
                SteerInput = buttons?.steeringSlider != null ? buttons.steeringSlider.Value : 0f;
                break;
        }
    }
}
