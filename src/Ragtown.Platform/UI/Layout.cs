using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;

namespace Ragtown.Platform.UI;

public enum LayoutAxis { Vertical, Horizontal }

/// <summary>
/// Stacks the active children of its object along an axis (top to bottom, or left to right) with
/// <see cref="Spacing"/> and padding, in child order. Children keep their size along the axis; across it they are
/// stretched to the inner width (or height) when <see cref="StretchChildren"/>. With <see cref="FitContent"/> the
/// group's own size along the axis follows its content, so nested groups (a folding section in a list) push the
/// rows after them. Hidden (inactive) children take no room. Groups are applied by the UI system before pointer
/// dispatch and before the draw list, deepest first; <see cref="Apply"/> forces it at once.
/// </summary>
public sealed class LayoutGroup : Component
{
    public LayoutAxis Axis = LayoutAxis.Vertical;
    public float Spacing;
    public float PaddingLeft, PaddingTop, PaddingRight, PaddingBottom;
    public bool StretchChildren = true;
    public bool FitContent = true;
    UiSystem system;

    protected internal override void OnEnable()
    {
        system = Scene.GetSystem<UiSystem>();
        system.Register(this);
    }

    protected internal override void OnDisable() => system?.Unregister(this);

    /// <summary>Depth in the hierarchy (deeper groups are applied first).</summary>
    internal int Depth { get { int d = 0; for (var t = Transform.Parent; t != null; t = t.Parent) d++; return d; } }

    public void Apply()
    {
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt is null) return;
        int a = Axis == LayoutAxis.Vertical ? 1 : 0, c = 1 - a; // along, across
        float startPad = a == 1 ? PaddingTop : PaddingLeft, endPad = a == 1 ? PaddingBottom : PaddingRight;
        float crossStart = c == 0 ? PaddingLeft : PaddingTop, crossEnd = c == 0 ? PaddingRight : PaddingBottom;
        float cursor = startPad;
        int placed = 0;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt is null) continue;
            var size = crt.LocalRect.Size;
            Vector2 amin = default, amax = default, pos = default, delta = crt.SizeDelta;
            // along: pinned to the start edge, its current size kept
            Set(ref amin, a, 0f); Set(ref amax, a, 0f);
            Set(ref delta, a, Get(size, a));
            Set(ref pos, a, cursor + Get(size, a) * Get(crt.Pivot, a));
            // across: stretched between the paddings, or pinned to the start edge
            if (StretchChildren)
            {
                Set(ref amin, c, 0f); Set(ref amax, c, 1f);
                Set(ref delta, c, -(crossStart + crossEnd));
                Set(ref pos, c, crossStart - (crossStart + crossEnd) * Get(crt.Pivot, c));
            }
            else
            {
                Set(ref amin, c, 0f); Set(ref amax, c, 0f);
                Set(ref delta, c, Get(size, c));
                Set(ref pos, c, crossStart + Get(size, c) * Get(crt.Pivot, c));
            }
            crt.AnchorMin = amin; crt.AnchorMax = amax; crt.SizeDelta = delta; crt.AnchoredPosition = pos;
            cursor += Get(size, a) + Spacing;
            placed++;
        }
        if (placed > 0) cursor -= Spacing;
        if (FitContent) rt.SetSize(a, MathF.Max(0f, cursor + endPad));
    }

    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }
}

/// <summary>Clips the drawing and the hit-testing of its object's descendants to its rect (a scroll viewport, a folding section).</summary>
public sealed class RectMask : Component { }

/// <summary>
/// Scrolls <see cref="Content"/> inside this object's rect (the viewport) by dragging anywhere on it or with the
/// mouse wheel over it. The content is kept from leaving the viewport: a taller content can move until its bottom
/// reaches the viewport's bottom, a shorter one stays at the top. Pair it with a <see cref="RectMask"/> on the
/// same object and a raycast-target image so empty parts of the viewport catch drags. A press that turns into a
/// scroll drag does not click the button it started on.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform Content;
    public bool Vertical = true, Horizontal;
    /// <summary>Reference pixels per unit of mouse wheel.</summary>
    public float WheelStep = 60f;
    UiSystem system;

    public bool IsDragging { get; private set; }

    protected internal override void OnEnable() => system = Scene.GetSystem<UiSystem>();
    protected internal override void OnDisable() => IsDragging = false;

    public void OnBeginDrag(PointerEventData e) => IsDragging = true;
    public void OnEndDrag(PointerEventData e) => IsDragging = false;

    public void OnDrag(PointerEventData e)
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        float s = canvas is null ? 1f : MathF.Max(1e-4f, canvas.ScaleFactor);
        ScrollBy(e.Delta / s);
    }

    protected internal override void Update()
    {
        float wheel = Input.MouseWheel;
        if (wheel == 0f || system is null || Content is null) return;
        var p = system.GetPointer(-1);
        if (p?.Hovered is null || !p.Hovered.Transform.IsChildOf(Transform)) return;
        // wheel up (positive) shows what is above: the content moves down
        ScrollBy(Vertical ? new Vector2(0f, wheel * WheelStep) : new Vector2(wheel * WheelStep, 0f));
    }

    /// <summary>Moves the content by a reference-pixel offset (y down), clamped to the viewport.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content is null) return;
        if (!Horizontal) delta.X = 0f;
        if (!Vertical) delta.Y = 0f;
        Content.AnchoredPosition += delta;
        Clamp();
    }

    /// <summary>Pulls the content back inside the viewport.</summary>
    public void Clamp()
    {
        if (Content is null) return;
        var view = SceneObject.GetComponent<RectTransform>();
        if (view is null) return;
        var v = view.ScreenRect;
        var c = Content.ScreenRect;
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        float s = canvas is null ? 1f : MathF.Max(1e-4f, canvas.ScaleFactor);
        var fix = Vector2.Zero;
        fix.Y = Fit(c.Y, c.Height, v.Y, v.Height);
        fix.X = Fit(c.X, c.Width, v.X, v.Width);
        Content.AnchoredPosition += fix / s;
    }

    /// <summary>Screen-pixel correction that keeps [pos, pos+size] covering [viewPos, viewPos+viewSize] (or aligned to its start if smaller).</summary>
    static float Fit(float pos, float size, float viewPos, float viewSize)
    {
        if (size <= viewSize) return viewPos - pos;
        if (pos > viewPos) return viewPos - pos;
        if (pos + size < viewPos + viewSize) return viewPos + viewSize - (pos + size);
        return 0f;
    }
}
