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
/// The on-screen steering wheel: a finger turns it about its centre up to
/// <see cref="VehicleSettings.SteeringWheelMaxAngle"/> either way; let go, it turns back to the middle at
/// <see cref="returnSpeed"/>. Its graphic (<see cref="wheelGraphic"/>) shows the angle.
/// </summary>
public class SteeringWheelWidget : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public RectTransform area;
    public Transform wheelGraphic;
    /// <summary>Degrees per second back to the middle once released.</summary>
    public float returnSpeed = 540f;

    int pointerId = int.MinValue;
    float lastPointerAngle;

    /// <summary>Wheel angle in degrees (positive: clockwise, steering right).</summary>
    public float Angle { get; private set; }
    public bool IsHeld => pointerId != int.MinValue;

    public void OnPointerDown(PointerEventData e)
    {
        pointerId = e.PointerId;
        lastPointerAngle = PointerAngle(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.PointerId != pointerId) return;
        float a = PointerAngle(e.Position);
        Turn(MathUtil.DeltaAngle(lastPointerAngle, a));
        lastPointerAngle = a;
    }

    public void OnPointerUp(PointerEventData e) { if (e.PointerId == pointerId) pointerId = int.MinValue; }

    /// <summary>Turns the wheel by <paramref name="degrees"/> (clockwise positive), within its limits.</summary>
    public void Turn(float degrees)
    {
        float max = VehicleSettings.SteeringWheelMaxAngle;
        Angle = Math.Clamp(Angle + degrees, -max, max);
        Show();
    }

    protected internal override void Update()
    {
        if (!IsHeld && Angle != 0f)
        {
            Angle = MathUtil.MoveTowards(Angle, 0f, returnSpeed * Time.UnscaledDeltaTime);
            Show();
        }
    }

    protected internal override void OnDisable() { pointerId = int.MinValue; Angle = 0f; Show(); }

    void Show() { if (wheelGraphic != null) wheelGraphic.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Angle * MathUtil.Deg2Rad); }

    /// <summary>Screen angle of a pointer around the wheel's centre, clockwise from straight up (screen y points down).</summary>
    float PointerAngle(Vector2 screen)
    {
        var r = area ? area.ScreenRect : default;
        var c = area ? new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f) : screen;
        var d = screen - c;
        return MathF.Atan2(d.X, -d.Y) * MathUtil.Rad2Deg;
    }
}
