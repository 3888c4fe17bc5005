using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Cameras;

/// <summary>
/// The screen area a finger drags to turn the player camera. Each drag event turns the pointer's
/// movement into a smoothed rotation input, <see cref="DragDelta"/>, which lasts only for the frame
/// of the event: a finger that rests gives no rotation. The finger that began the drag owns it;
/// a second finger on the area turns the gesture into a pinch (<see cref="PinchDelta"/>, the change
/// of the fingers' distance) and stops the rotation until one lifts. Needs a raycast-target graphic
/// on its object to receive the events.
/// </summary>
public class MobileCameraDrag : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Rotation input per pixel of drag.</summary>
    public float sensitivity = 0.1f;
    /// <summary>Smoothing of the drag in 0–1 (1 = take each new delta as it is).</summary>
    public float smoothStepFactor = 0.5f;

    Vector2 dragDelta;
    Vector2 previousDragPosition;
    bool dragging;
    int onDragFrame = -1;
    int pointerId;
    // the second finger of a pinch
    bool pinching;
    int pinchPointerId;
    Vector2 pinchPosition;
    float pinchDelta;

    /// <summary>This frame's smoothed drag (x right, y up), zero in frames without a drag event.</summary>
    public Vector2 DragDelta => dragDelta;
    /// <summary>This frame's growth of the distance between two fingers, in pixels (positive = spreading).</summary>
    public float PinchDelta => pinchDelta;
    public bool Dragging => dragging;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled) return;
        if (!dragging)
        {
            previousDragPosition = e.Position;
            dragDelta = Vector2.Zero;
            dragging = true;
            pointerId = e.PointerId;
        }
        else if (!pinching && e.PointerId != pointerId)
        {
            pinching = true;
            pinchPointerId = e.PointerId;
            pinchPosition = e.Position;
            dragDelta = Vector2.Zero;
        }
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !dragging) return;
        int frame = Time.FrameCount;
        if (pinching && (e.PointerId == pointerId || e.PointerId == pinchPointerId))
        {
            if (onDragFrame != frame) pinchDelta = 0f; // the sum is per frame
            float before = Vector2.Distance(previousDragPosition, pinchPosition);
            if (e.PointerId == pointerId) previousDragPosition = e.Position; else pinchPosition = e.Position;
            pinchDelta += Vector2.Distance(previousDragPosition, pinchPosition) - before;
            dragDelta = Vector2.Zero;
            onDragFrame = frame;
            return;
        }
        if (e.PointerId != pointerId) return;
        // screen y grows downwards; the input's y grows upwards
        var moved = e.Position - previousDragPosition;
        var wanted = new Vector2(moved.X, -moved.Y) * sensitivity;
        dragDelta = new Vector2(SmoothStep(dragDelta.X, wanted.X, smoothStepFactor), SmoothStep(dragDelta.Y, wanted.Y, smoothStepFactor));
        previousDragPosition = e.Position;
        onDragFrame = frame;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (pinching && e.PointerId == pinchPointerId) { pinching = false; pinchDelta = 0f; return; }
        if (e.PointerId != pointerId) return;
        ResetDrag();
    }

    protected override void Update()
    {
        if (onDragFrame != Time.FrameCount)
        {
            dragDelta = Vector2.Zero;
            pinchDelta = 0f;
        }
    }

    protected override void OnDisable() => ResetDrag();

    /// <summary>Ends any drag and clears the input.</summary>
    public void ResetDrag()
    {
        dragDelta = Vector2.Zero;
        dragging = false;
        pinching = false;
        pinchDelta = 0f;
    }

    /// <summary>a + (b − a) × s with s the smooth-step curve of f clamped to 0–1.</summary>
    public static float SmoothStep(float a, float b, float f)
    {
        f = MathUtil.Clamp01(f);
        float s = f * f * (3f - 2f * f);
        return a + (b - a) * s;
    }
}
