using System.Numerics;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.UI;

public sealed partial class UiSystem
{
    /// <summary>
    /// Everything visible, in draw order: canvases by ascending sort order, inside each a depth-first walk (parents
    /// below their children, earlier siblings below later ones). Graphics that are disabled, on inactive objects,
    /// fully transparent, or texts with no characters are left out. The list is reused: read it before the next call.
    /// </summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList()
    {
        SortCanvases();
        ApplyLayouts();
        drawList.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsShown || c.EffectiveRenderMode == CanvasRenderMode.Texture) continue;
            LayoutOfCanvas(c, out var layout);
            DrawNode(c.SceneObject, in layout, c, default, false);
        }
        AddFocusOutline();
        return drawList;
    }

    /// <summary>
    /// What a <see cref="CanvasRenderMode.Texture"/> canvas draws into its texture, in its own pixels (the same list
    /// object as <see cref="BuildDrawList"/>'s: read it before the next call). Empty for any other canvas.
    /// </summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList(Canvas textureCanvas)
    {
        drawList.Clear();
        if (textureCanvas is null || textureCanvas.EffectiveRenderMode != CanvasRenderMode.Texture || !textureCanvas.IsShown) return drawList;
        ApplyLayouts();
        LayoutOfCanvas(textureCanvas, out var layout);
        DrawNode(textureCanvas.SceneObject, in layout, textureCanvas, default, false);
        return drawList;
    }

    /// <summary>
    /// The result of the latest build as it stands; reading it rebuilds nothing.
    /// </summary>
    public IReadOnlyList<UiDrawItem> DrawList => drawList;

    static bool HasEnabled<T>(SceneObject o) where T : Component
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>
    /// Rects that do not overlap give zero size, not a negative one: x spans 0..10 and 20..30 give
    /// x0 = 20, x1 = 10 and width 0.
    /// </summary>
    static UiRect Intersect(UiRect a, UiRect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>
    /// The clip is passed by value, so a mask narrows it for its own descendants and leaves
    /// siblings untouched.
    /// </summary>
    void DrawNode(SceneObject o, in UiLayout layout, Canvas canvas, UiRect clip, bool clipped)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var rect = layout.ScreenRect;
        // wholly outside the mask: its own graphics are left out (children are checked on their own)
        if (!clipped || rect.X < clip.XMax && rect.XMax > clip.X && rect.Y < clip.YMax && rect.YMax > clip.Y)
            DrawGraphics(o, in layout, canvas, clip, clipped);
        // Tested after the node's own graphics are added, so a mask clips its children but not
        // itself.
        if (HasEnabled<RectMask>(o))
        {
            // Nested masks combine: a child shows only where all enclosing mask rects overlap.
            clip = clipped ? Intersect(clip, rect) : rect;
            clipped = true;
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            // A nested canvas has its own entry in the canvas list; descending here would draw it
            // twice.
            if (child.GetComponent<Canvas>() is not null) continue;
            RectTransform.ChildLayout(child, in layout, out var cl);
            DrawNode(child, in cl, canvas, clip, clipped);
        }
    }

    void DrawGraphics(SceneObject o, in UiLayout layout, Canvas canvas, UiRect clip, bool clipped)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            var color = g.DrawColor;
            if (color.A <= 0f) continue;
            var item = new UiDrawItem
            {
                Rect = layout.ScreenRect,
                Color = color,
                Rotation = layout.Rotation,
                PivotPoint = layout.ToScreen(layout.Rect.PointAt(o.GetComponent<RectTransform>()?.Pivot ?? new Vector2(0.5f))),
                Canvas = canvas,
                Graphic = g,
                ClipRect = clip,
                Clipped = clipped,
            };
            // Font size and corner radius are single numbers, so they follow the vertical scale
            // alone; the absolute value keeps them positive under a mirrored scale.
            float s = MathF.Abs(layout.Scale.Y);
            if (g is Image img)
            {
                item.Kind = UiDrawKind.Image;
                item.Shape = img.Shape;
                item.CornerRadius = img.CornerRadius * s;
                item.Sprite = img.Sprite;
                item.SpriteCutColor = img.SpriteCutColor;
                item.FillAmount = Math.Clamp(img.FillAmount, 0f, 1f);
                item.FillDirection = img.FillDirection;
                if (item.FillAmount <= 0f) continue;
            }
            else if (g is Text txt)
            {
                if (txt.Value.Length == 0) continue;
                item.Kind = UiDrawKind.Text;
                item.Text = txt.Value;
                item.FontSize = txt.FontSize * s;
                item.Alignment = txt.Alignment;
                item.Wrap = txt.Wrap;
            }
            else if (g is RawImage raw)
            {
                if (raw.Texture is null) continue;
                item.Kind = UiDrawKind.RawImage;
                item.Texture = raw.Texture;
            }
            else continue;
            // Reached only by the three known graphic kinds with something to show. Several
            // graphics on one object are added in component order, later ones on top.
            drawList.Add(item);
        }
    }

    protected internal override void OnUnload()
    {
        canvases.Clear();
        drawList.Clear();
        focusCandidates.Clear();
        Focused = null;
        pointers.Clear();
        pointerList.Clear();
        queued.Clear();
    }
}
