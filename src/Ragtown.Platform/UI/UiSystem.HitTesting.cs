/*
 * Finds what lies under a screen point by walking the trees in the reverse of drawing order, so
 * the first hit is the topmost. Raycast picks the canvas and HitNode searches its nodes;
 * RaycastGraphic then narrows the object found to one of its graphics. Focus navigation uses the
 * same search to decide whether a widget can be reached.
 */
using System.Numerics;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.UI;

public sealed partial class UiSystem
{
    /// <summary>The topmost raycast-target object at a screen point, or null.</summary>
    public SceneObject Raycast(Vector2 screen)
    {
        // Runs from the last canvas to the first and does no sorting itself, so it relies on the
        // order the list already has.
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (c.EffectiveRenderMode != CanvasRenderMode.ScreenSpaceOverlay || !c.IsShown) continue;
            LayoutOfCanvas(c, out var layout);
            var hit = HitNode(c.SceneObject, in layout, screen);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>The topmost raycast-target graphic at a screen point, or null.</summary>
    public Graphic RaycastGraphic(Vector2 screen)
    {
        var o = Raycast(screen);
        if (o is null) return null;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled && g.RaycastTarget) return g;
        return null;
    }

    static void LayoutOfCanvas(Canvas c, out UiLayout layout)
    {
        var rt = c.SceneObject.GetComponent<RectTransform>();
        // A root canvas supplies its own layout; a nested one is placed by its RectTransform, or
        // by the static lookup if it has none.
        if (c.IsRootCanvas || rt is null) { if (c.IsRootCanvas) c.RootLayout(out layout); else RectTransform.LayoutOf(c.SceneObject, out layout); }
        else rt.GetLayout(out layout);
    }

    static SceneObject HitNode(SceneObject o, in UiLayout layout, Vector2 p)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        var t = o.Transform;
        // a mask hides its descendants outside its rect from the pointer too
        bool childrenReachable = !(HasEnabled<RectMask>(o) && !layout.ScreenRect.Contains(p));
        // Children come before the node's own graphics, last sibling first, because they are drawn
        // over it.
        for (int i = t.ChildCount - 1; i >= 0 && childrenReachable; i--)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.GetComponent<Canvas>() is not null) continue; // a nested canvas is its own entry
            RectTransform.ChildLayout(child, in layout, out var cl);
            var hit = HitNode(child, in cl, p);
            if (hit is not null) return hit;
        }
        var comps = o.Components;
        // Colour is not checked, so a fully transparent raycast target still catches the pointer
        // though it is never drawn.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled && layout.ScreenRect.Contains(p)) return o;
        return null;
    }
}
