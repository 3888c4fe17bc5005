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
/// The on-screen steering slider: a finger's offset from the slider's middle over half its width is the
/// steering (the game sets the width from the steering sensitivity); let go, it springs back to the middle.
/// The <see cref="knob"/> follows the finger.
/// </summary>
public class SteeringSliderWidget : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public RectTransform area;
    public RectTransform knob;
    int pointerId = int.MinValue;

    public float Value { get; private set; }

    public void OnPointerDown(PointerEventData e) { pointerId = e.PointerId; Set(e.Position); }
    public void OnDrag(PointerEventData e) { if (e.PointerId == pointerId) Set(e.Position); }
    public void OnPointerUp(PointerEventData e) { if (e.PointerId == pointerId) Release(); }
    protected internal override void OnDisable() => Release();

    void Set(Vector2 screen)
    {
        if (!area) return;
        var r = area.ScreenRect;
        float offset = screen.X - (r.X + r.Width * 0.5f);
        // the rect's width in reference pixels decides the reach; screen pixels are scaled back to it
        float scale = area.Size.X > 0f ? r.Width / area.Size.X : 1f;
        Value = MobileSteering.Slider(offset / MathF.Max(1e-3f, scale), area.Size.X);
        if (knob) knob.AnchoredPosition = new Vector2(Value * area.Size.X * 0.5f, 0f);
    }

    void Release()
    {
        pointerId = int.MinValue;
        Value = 0f;
        if (knob) knob.AnchoredPosition = Vector2.Zero;
    }
}
