using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;

namespace Ragtown.Platform.UI;

/// <summary>
/// Layout of a UI object inside its parent's rectangle. All coordinates have their origin at the top-left and y
/// pointing down, in the canvas's reference pixels (1920 × 1080 by default, scaled to the window by the canvas):
/// <list type="bullet">
/// <item><see cref="AnchorMin"/>/<see cref="AnchorMax"/>: corners of the anchor box as fractions of the parent rect
/// ((0,0) top-left, (1,1) bottom-right). Equal anchors pin a point; different anchors stretch with the parent.</item>
/// <item><see cref="SizeDelta"/>: size added to the anchor box (the plain size when the anchors are equal).</item>
/// <item><see cref="Pivot"/>: the rect's own reference point as fractions of its size; <see cref="AnchoredPosition"/> is
/// the pivot's offset from the matching point of the anchor box. Scale and z rotation of the object's transform act
/// about the pivot (rotation is drawn, not hit-tested).</item>
/// </list>
/// Children are laid out in this rect; an object without a rect transform passes its parent's rect on unchanged.
/// Rects are computed on demand from the current values, so they are right straight after any change.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 SizeDelta = new(100f, 100f);
    public Vector2 AnchoredPosition;

    /// <summary>Pins the rect to a point of the parent (anchor and pivot the same) at an offset, with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent with margins (left, top, right, bottom) in reference pixels.</summary>
    public RectTransform Fill(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new Vector2(0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>Size of the rect in reference pixels.</summary>
    public Vector2 Size { get { GetLayout(out var l); return l.Rect.Size; } }

    /// <summary>Sets the size along one axis whatever the anchors (0 = width, 1 = height).</summary>
    public void SetSize(int axis, float size)
    {
        var parent = ParentRect().Size;
        if (axis == 0) SizeDelta.X = size - parent.X * (AnchorMax.X - AnchorMin.X);
        else SizeDelta.Y = size - parent.Y * (AnchorMax.Y - AnchorMin.Y);
    }

    /// <summary>The rect in screen pixels (origin top-left, y down), scale included.</summary>
    public UiRect ScreenRect { get { GetLayout(out var l); return l.ScreenRect; } }

    /// <summary>
    /// The rect in the space its parent lays it out in: reference pixels from the canvas's top-left corner, before
    /// this object's own scale (and the scale of any ancestor) is applied.
    /// </summary>
    public UiRect LocalRect { get { GetLayout(out var l); return l.Rect; } }

    /// <summary>The canvas this rect belongs to (nearest up the hierarchy), or null.</summary>
    public Canvas Canvas => SceneObject.GetComponentInParent<Canvas>();

    /// <summary>True when the screen point lies inside the rect.</summary>
    public bool Contains(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>A screen point in reference pixels relative to this rect's pivot (x right, y down).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        GetLayout(out var l);
        var p = l.FromScreen(screenPoint);
        return p - l.Rect.PointAt(Pivot);
    }

    /// <summary>The screen position of a point given relative to the pivot in reference pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        GetLayout(out var l);
        return l.ToScreen(l.Rect.PointAt(Pivot) + local);
    }

    UiRect ParentRect()
    {
        LayoutOf(SceneObject.Parent, out var p);
        return p.Rect;
    }

    internal void GetLayout(out UiLayout layout)
    {
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRootCanvas) { canvas.RootLayout(out layout); return; }
        LayoutOf(SceneObject.Parent, out var parent);
        Compute(in parent, out layout);
    }

    /// <summary>This rect inside a parent layout.</summary>
    internal void Compute(in UiLayout parent, out UiLayout me)
    {
        var pr = parent.Rect;
        var aMin = pr.PointAt(AnchorMin);
        var aMax = pr.PointAt(AnchorMax);
        var size = aMax - aMin + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        me.Rect = new UiRect(pivotPos - size * Pivot, size);
        var k = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        me.Scale = parent.Scale * k;
        me.Offset = parent.Offset + parent.Scale * pivotPos * (Vector2.One - k);
        me.Rotation = parent.Rotation + ZRotation(Transform);
    }

    internal static float ZRotation(Transform t)
    {
        var q = t.LocalRotation;
        if (q.X == 0f && q.Y == 0f && q.Z == 0f) return 0f;
        return MathUtil.WrapAngle(t.LocalEulerAngles.Z);
    }

    /// <summary>The layout an object gives its children.</summary>
    internal static void LayoutOf(SceneObject o, out UiLayout layout)
    {
        for (; o is not null; o = o.Parent)
        {
            var rt = o.GetComponent<RectTransform>();
            if (rt is not null) { rt.GetLayout(out layout); return; }
            var canvas = o.GetComponent<Canvas>();
            if (canvas is not null && canvas.IsRootCanvas) { canvas.RootLayout(out layout); return; }
        }
        // outside any canvas: plain window pixels
        var w = Input.WindowSize;
        layout = new UiLayout { Rect = new UiRect(0, 0, w.X, w.Y), Scale = Vector2.One, Offset = Vector2.Zero };
    }

    /// <summary>The layout of a child object inside a known parent layout (used by the tree walks).</summary>
    internal static void ChildLayout(SceneObject child, in UiLayout parent, out UiLayout me)
    {
        var rt = child.GetComponent<RectTransform>();
        if (rt is null) { me = parent; return; }
        rt.Compute(in parent, out me);
    }
}
