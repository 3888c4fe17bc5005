using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Player;

/// <summary>
/// The on-screen stick the player walks with on a touch screen (a mouse drag drives it on the
/// desktop). The finger that presses the <see cref="Background"/> owns the stick until it lifts;
/// its position, measured from the background's centre and divided by the reach
/// (<see cref="handleRange"/> × half the background's size), is the <see cref="Input"/> vector
/// (x right, y up, length at most 1). The <see cref="Knob"/>, a child of the background anchored
/// at its centre, follows the finger within the reach. Other fingers do not disturb it.
/// </summary>
public class MobileJoystick : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IEndDragHandler
{
    public RectTransform Background;
    public RectTransform Knob;
    /// <summary>Input vectors shorter than this (before limiting) count as zero.</summary>
    public float deadZone;
    /// <summary>Knob travel for full input, as a fraction of the background's half size.</summary>
    public float handleRange = 1f;
    public bool blockVerticalInput;
    public bool blockHorizontalInput;
    /// <summary>The pointer that owns the stick (kept after release; the next press replaces it).</summary>
    public int pointerId = -1;
    bool held;

    public Vector2 Input { get; private set; }
    public bool IsHeld => held;

    protected override void OnCreate()
    {
        if (Background is null) Background = GetComponent<RectTransform>();
        if (Background is null) Log.Warning($"MobileJoystick on '{Name}' has no background rect; it gives no input");
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsOverOwnObject(e.Hovered)) return;
        pointerId = e.PointerId;
        held = true;
        OnDrag(e);
    }

    bool IsOverOwnObject(SceneObject hovered)
    {
        // the knob and the rest of the stick's art are part of it
        for (var o = hovered; o is not null; o = o.Parent)
            if (ReferenceEquals(o, SceneObject)) return true;
        return false;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!held || e.PointerId != pointerId || Background is null) return;
        // reference pixels from the background's centre, whatever its pivot; the input's y points up
        var size = Background.Size;
        var local = Background.ScreenToLocal(e.Position) + (Background.Pivot - new Vector2(0.5f)) * size;
        var p = new Vector2(local.X, -local.Y);
        var h = size * 0.5f;
        float reachX = handleRange * h.X, reachY = handleRange * h.Y;
        float x = blockHorizontalInput || reachX <= 0f ? 0f : p.X / reachX;
        float y = blockVerticalInput || reachY <= 0f ? 0f : p.Y / reachY;
        float m = MathF.Sqrt(x * x + y * y);
        if (m > 1f) { x /= m; y /= m; }
        Input = new Vector2(x, y);
        if (Knob is not null) Knob.AnchoredPosition = new Vector2(x * reachX, -y * reachY);
        if (m < deadZone) Input = Vector2.Zero;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId == pointerId) ResetPosition();
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.PointerId == pointerId) ResetPosition();
    }

    protected override void OnDisable() => ResetPosition();

    /// <summary>Zero input, knob back in the middle.</summary>
    public void ResetPosition()
    {
        held = false;
        Input = Vector2.Zero;
        if (Knob is not null) Knob.AnchoredPosition = Vector2.Zero;
    }
}
