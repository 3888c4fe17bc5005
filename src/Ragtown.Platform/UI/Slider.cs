/*
 * Turns pointer presses and drags, or values assigned in code, into a number within a range, and
 * mirrors it in the anchors of two optional rects. Pointer handlers convert the screen position to
 * a fraction, which NormalizedValue scales to the range. Assignments to the value, the limits or
 * whole-number mode all end in Set, which clamps, rounds, moves the visuals and raises the event
 * if the value changed.
 */
using System.Numerics;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.UI;

public enum SliderDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the slider's
/// rect (when interactable). <see cref="FillRect"/> is stretched from the start to the value, <see cref="HandleRect"/>
/// anchored at the value. Changes raise <see cref="OnValueChanged"/>.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    float min, max = 1f, value;
    bool wholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    /// <summary>
    /// Plain fields, like Direction: assigning one moves nothing until the next call to Set, which
    /// repositions both rects even for an unchanged value.
    /// </summary>
    public RectTransform FillRect, HandleRect;
    public readonly UiEvent<float> OnValueChanged = new("slider value");

    /// <summary>
    /// Changing a limit can change the value and notify. From 0..1 at value 0, setting MinValue to
    /// 5 gives a span of 1..5 and value 1.
    /// </summary>
    public float MinValue { get => min; set { min = value; Set(this.value, true); } }
    public float MaxValue { get => max; set { max = value; Set(this.value, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    public float Value { get => value; set => Set(value, notify: true); }
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(max - min) < 1e-12f ? 0f : (value - min) / (max - min);
        set => Value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        // Ordered limits are needed because Math.Clamp throws when its minimum exceeds its
        // maximum.
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        // Runs before the equality check because a new range can move the handle while the value
        // stays the same.
        UpdateVisuals(v);
        if (v == value) return;
        value = v;
        UpdateVisuals(v);
        if (notify) OnValueChanged.Invoke(v);
    }

    void UpdateVisuals(float v)
    {
        float n = MathF.Abs(max - min) < 1e-12f ? 0f : Math.Clamp((v - min) / (max - min), 0f, 1f);
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;
        int axis = horizontal ? 0 : 1;
        if (FillRect is not null)
        {
            var amin = FillRect.AnchorMin; var amax = FillRect.AnchorMax;
            if (axis == 0) { amin.X = reversed ? 1f - n : 0f; amax.X = reversed ? 1f : n; }
            else { amin.Y = reversed ? 1f - n : 0f; amax.Y = reversed ? 1f : n; }
            FillRect.AnchorMin = amin; FillRect.AnchorMax = amax;
        }
        if (HandleRect is not null)
        {
            // Reversed directions measure from the far edge: n = 0.25 puts the handle at 0.75 and
            // the fill from 0.75 to 1.
            float p = reversed ? 1f - n : n;
            var amin = HandleRect.AnchorMin; var amax = HandleRect.AnchorMax;
            if (axis == 0) amin.X = amax.X = p; else amin.Y = amax.Y = p;
            HandleRect.AnchorMin = amin; HandleRect.AnchorMax = amax;
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) => SetFromPointer(e.Position);
    public void OnDrag(PointerEventData e) => SetFromPointer(e.Position);

    void SetFromPointer(Vector2 screen)
    {
        if (!CanInteract) return;
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt is null) return;
        var r = rt.ScreenRect;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float size = horizontal ? r.Width : r.Height;
        if (size <= 0f) return;
        // With X = 100 and width 200, a pointer at 150 gives 0.25, or 0.75 when reversed.
        // Positions beyond the rect are clamped by NormalizedValue.
        float n = horizontal ? (screen.X - r.X) / size : (screen.Y - r.Y) / size;
        if (Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop) n = 1f - n;
        NormalizedValue = n;
    }
}
