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
/// How each steering scheme turns into a steering input in −1…1, with the values of
/// <see cref="VehicleSettings"/>: buttons ramp towards full lock at the button sensitivity and back to the
/// middle at the button gravity (pressing the other way starts from the middle); tilt is the device's
/// sideways tilt times the tilt sensitivity (on a desktop the mouse's horizontal position stands in for it);
/// the on-screen wheel gives its angle over the wheel's maximum angle; the slider its offset over half its width.
/// </summary>
public static class MobileSteering
{
    public static float Buttons(float current, int direction, float dt)
    {
        if (direction != 0)
        {
            if (current != 0f && MathF.Sign(current) != direction) current = 0f;
            return MathUtil.MoveTowards(current, direction, VehicleSettings.ButtonSensitivity * dt);
        }
        return MathUtil.MoveTowards(current, 0f, VehicleSettings.ButtonGravity * dt);
    }

    public static float Tilt(float tilt) => float.IsFinite(tilt) ? Math.Clamp(tilt * VehicleSettings.TiltSensitivity, -1f, 1f) : 0f;

    /// <summary>
    /// The mouse's horizontal position across the window in −1…1, from the left edge to the right: what stands in
    /// for the device's sideways tilt on a desktop.
    /// </summary>
    public static float MouseAcrossWindow()
    {
        float w = Input.WindowSize.X;
        if (!(w > 0f)) return 0f;
        return Math.Clamp(Input.MousePosition.X / w * 2f - 1f, -1f, 1f);
    }

    public static float Wheel(float angleDegrees)
    {
        float max = VehicleSettings.SteeringWheelMaxAngle;
        return max > 0f && float.IsFinite(angleDegrees) ? Math.Clamp(angleDegrees / max, -1f, 1f) : 0f;
    }

    public static float Slider(float offsetPixels, float width) =>
        width > 0f && float.IsFinite(offsetPixels) ? Math.Clamp(offsetPixels / (width * 0.5f), -1f, 1f) : 0f;
}
