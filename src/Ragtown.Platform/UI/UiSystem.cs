using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.UI;

public enum UiDrawKind : byte { Image, Text }

/// <summary>One thing for the renderer to draw, in draw order (later items on top).</summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    /// <summary>Screen pixels for overlay canvases; canvas-local units (y down) for world-space ones.</summary>
    public UiRect Rect;
    /// <summary>Final colour (state tint included).</summary>
    public Color Color;
    /// <summary>Degrees clockwise on screen about <see cref="PivotPoint"/> (0 for most widgets).</summary>
    public float Rotation;
    public Vector2 PivotPoint;
    public ImageShape Shape;
    /// <summary>Corner radius in the same units as <see cref="Rect"/>.</summary>
    public float CornerRadius;
    public string Sprite;
    public float FillAmount;
    public FillDirection FillDirection;
    public string Text;
    /// <summary>Font size in the same units as <see cref="Rect"/>.</summary>
    public float FontSize;
    public TextAlignment Alignment;
    public bool Wrap;
    /// <summary>When <see cref="Clipped"/>, draw only inside this rect (same units as <see cref="Rect"/>).</summary>
    public UiRect ClipRect;
    public bool Clipped;
    public Canvas Canvas;
    public Graphic Graphic;
    public bool WorldSpace => Canvas is not null && Canvas.EffectiveRenderMode == CanvasRenderMode.WorldSpace;
}

/// <summary>
/// The scene's UI: its canvases, pointer event dispatch and the draw list.
/// <para>Order in a frame: pointer events are dispatched first in the update phase (by a driver component with
/// execution order <see cref="DispatchOrder"/>, made when the first canvas is enabled), so every component's own
/// update already sees this frame's clicks and drags. Input comes from <see cref="Input.Pointers"/> (mouse left = id −1,
/// touches 0..n), the mouse position for hovering, and pointers queued with <see cref="SimulatePointer"/>.</para>
/// <para>Hit-testing goes through the shown screen-space canvases from the highest sort order down; inside a canvas
/// later siblings and children are on top. Only active objects with an enabled <see cref="Graphic"/> whose
/// <see cref="Graphic.RaycastTarget"/> is set are hit; the topmost one takes the pointer even without handlers.
/// An event goes to the first object, from the hit object upwards, that has a handler for it (every handler
/// component of that object gets it). Enter and exit go to every object whose hovered state changed. The mouse
/// hovers (enter/exit without a button) once it has been away from the window origin.</para>
/// <para>A press remembers its receiver: up goes back to it, a click follows when the pointer is released over the
/// same click receiver, drags start after the pointer moved <see cref="DragThreshold"/> pixels and go to the first
/// drag handler above the pressed object. A pressed pointer that vanishes without an up is released without a click.</para>
/// </summary>
public sealed class UiSystem : SceneSystem
{
    public const int DispatchOrder = -1_000_000;

    /// <summary>Text measuring for layout; the desktop renderer installs its font-backed measurer.</summary>
    public static ITextMeasurer TextMeasurer { get; set; } = new HeadlessTextMeasurer();

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold = 5f;
    /// <summary>Hover the mouse position while no button is down (off on touch devices).</summary>
    public bool HoverWithMouse = true;

    readonly List<Canvas> canvases = new();
    readonly List<UiDrawItem> drawList = new(128);
    readonly List<Pointer> frame = new(8), queued = new(8);
    readonly Dictionary<int, PointerEventData> pointers = new();
    readonly List<PointerEventData> pointerList = new();
    readonly HashSet<int> seen = new();
    bool mouseMoved;

    public IReadOnlyList<Canvas> Canvases => canvases;

    protected internal override void OnAttach()
    {
        var driver = new SceneObject("UI Events", scene: Scene);
        driver.AddComponent<UiEventDriver>().system = this;
    }

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);
    internal void Register(LayoutGroup g) { if (!layouts.Contains(g)) layouts.Add(g); }
    internal void Unregister(LayoutGroup g) => layouts.Remove(g);

    readonly List<LayoutGroup> layouts = new();

    /// <summary>Applies every enabled layout group, deepest first (done before dispatch and before the draw list).</summary>
    public void ApplyLayouts()
    {
        for (int i = 1; i < layouts.Count; i++)
        {
            var g = layouts[i];
            int key = g.Depth, j = i - 1;
            while (j >= 0 && layouts[j].Depth < key) { layouts[j + 1] = layouts[j]; j--; }
            layouts[j + 1] = g;
        }
        for (int i = 0; i < layouts.Count; i++)
        {
            var g = layouts[i];
            if (!g.IsActiveAndEnabled || !g.SceneObject.ActiveInHierarchy) continue;
            try { g.Apply(); }
            catch (Exception e) { Log.Exception(e, $"layout group on '{g.Name}'"); }
        }
    }

    /// <summary>Stable insertion sort by effective sort order (allocation-free; ties keep enable order).</summary>
    void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int key = c.EffectiveSortOrder, j = i - 1;
            while (j >= 0 && canvases[j].EffectiveSortOrder > key) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    // ---------------- pointers ----------------

    /// <summary>Queues a pointer event for the next dispatch (tests, and input the window backend does not report).</summary>
    public void SimulatePointer(int id, Vector2 position, PointerPhase phase) => queued.Add(new Pointer(id, position, phase));

    /// <summary>Queues a press and release at one spot for the next dispatch (a tap).</summary>
    public void SimulateClick(Vector2 position, int id = -1)
    {
        queued.Add(new Pointer(id, position, PointerPhase.Down));
        queued.Add(new Pointer(id, position, PointerPhase.Up));
    }

    /// <summary>The pointer's state as the UI last saw it, or null if it never appeared.</summary>
    public PointerEventData GetPointer(int id) => pointers.TryGetValue(id, out var p) ? p : null;

    /// <summary>True when the pointer is over a raycast target or pressed on one (so the game should not also treat it as a camera drag or world tap).</summary>
    public bool IsPointerOverUi(int id = -1)
    {
        var p = GetPointer(id);
        return p is not null && (p.Hovered is not null || p.IsPressed && p.PointerPress is not null);
    }

    /// <summary>Runs one frame of pointer events (called by the driver; tests may call it directly).</summary>
    public void Dispatch()
    {
        SortCanvases();
        ApplyLayouts();
        frame.Clear();
        var input = Input.Pointers;
        for (int i = 0; i < input.Count; i++) frame.Add(input[i]);
        frame.AddRange(queued);
        queued.Clear();

        seen.Clear();
        bool mouseSeen = false;
        for (int i = 0; i < frame.Count; i++)
        {
            var p = frame[i];
            var e = State(p.Id);
            seen.Add(p.Id);
            if (p.Id == -1) mouseSeen = true;
            switch (p.Phase)
            {
                case PointerPhase.Down:
                    if (e.IsPressed) Release(e, e.Position, allowClick: false);
                    Move(e, p.Position);
                    Press(e);
                    break;
                case PointerPhase.Held:
                    if (!e.IsPressed) { Move(e, p.Position); Press(e); } // a press we missed
                    else Move(e, p.Position);
                    break;
                case PointerPhase.Up:
                    Move(e, p.Position);
                    if (e.IsPressed) Release(e, p.Position, allowClick: true);
                    if (!e.IsMouse) SetHovered(e, null);
                    break;
            }
        }

        // pressed pointers that vanished: released where they were, no click
        for (int i = 0; i < pointerList.Count; i++)
        {
            var e = pointerList[i];
            if (seen.Contains(e.PointerId)) continue;
            if (e.IsPressed) Release(e, e.Position, allowClick: false);
            if (!e.IsMouse && e.Hovered is not null) SetHovered(e, null);
        }

        // a mouse that never left the origin is taken for no mouse at all (touch-only and headless runs)
        if (Input.MousePosition != Vector2.Zero) mouseMoved = true;
        if (!mouseSeen && mouseMoved && HoverWithMouse && !Input.IsMobilePlatform) Move(State(-1), Input.MousePosition);
    }

    PointerEventData State(int id)
    {
        if (!pointers.TryGetValue(id, out var e))
        {
            e = new PointerEventData { PointerId = id };
            pointers[id] = e;
            pointerList.Add(e);
        }
        return e;
    }

    void Move(PointerEventData e, Vector2 pos)
    {
        e.Delta = pos - e.Position;
        e.Position = pos;
        SetHovered(e, Raycast(pos));
        if (!e.IsPressed || e.PointerDrag is null) return;
        if (!e.Dragging)
        {
            if (Vector2.Distance(pos, e.PressPosition) < DragThreshold) return;
            e.Dragging = true;
            e.Delta = pos - e.PressPosition;
            Send(e.PointerDrag, Ev.BeginDrag, e);
            Send(e.PointerDrag, Ev.Drag, e);
            return;
        }
        if (e.Delta != Vector2.Zero) Send(e.PointerDrag, Ev.Drag, e);
    }

    void Press(PointerEventData e)
    {
        var hit = e.Hovered;
        e.IsPressed = true;
        e.Dragging = false;
        e.PressPosition = e.Position;
        e.Delta = Vector2.Zero;
        var down = FindUp(hit, Ev.Down);
        e.clickTarget = FindUp(hit, Ev.Click);
        e.PointerPress = down ?? e.clickTarget;
        e.PointerDrag = FindUp(hit, Ev.Drag) ?? FindUp(hit, Ev.BeginDrag);
        if (down is not null) Send(down, Ev.Down, e);
    }

    void Release(PointerEventData e, Vector2 pos, bool allowClick)
    {
        var press = e.PointerPress;
        var click = e.clickTarget;
        e.IsPressed = false;
        if (press is not null) Send(press, Ev.Up, e);
        // a press that became a drag of something else (a scroll list) is no click
        if (e.Dragging && !ReferenceEquals(e.PointerDrag, click)) allowClick = false;
        if (allowClick && click is not null && ReferenceEquals(FindUp(Raycast(pos), Ev.Click), click)) Send(click, Ev.Click, e);
        if (e.Dragging && e.PointerDrag is not null) Send(e.PointerDrag, Ev.EndDrag, e);
        e.Dragging = false;
        e.PointerPress = null;
        e.PointerDrag = null;
        e.clickTarget = null;
    }

    void SetHovered(PointerEventData e, SceneObject hit)
    {
        var old = e.Hovered;
        if (ReferenceEquals(old, hit)) return;
        e.Hovered = hit;
        // exit from the objects only the old chain has, enter into those only the new chain has
        for (var o = old; o is not null; o = o.Parent)
        {
            if (hit is not null && IsSelfOrAncestor(o, hit)) break;
            Send(o, Ev.Exit, e);
        }
        for (var o = hit; o is not null; o = o.Parent)
        {
            if (old is not null && IsSelfOrAncestor(o, old)) break;
            Send(o, Ev.Enter, e);
        }
    }

    static bool IsSelfOrAncestor(SceneObject candidate, SceneObject of)
    {
        for (var o = of; o is not null; o = o.Parent) if (ReferenceEquals(o, candidate)) return true;
        return false;
    }

    enum Ev : byte { Enter, Exit, Down, Up, Click, BeginDrag, Drag, EndDrag }

    static bool Handles(Component c, Ev ev) => ev switch
    {
        Ev.Enter => c is IPointerEnterHandler,
        Ev.Exit => c is IPointerExitHandler,
        Ev.Down => c is IPointerDownHandler,
        Ev.Up => c is IPointerUpHandler,
        Ev.Click => c is IPointerClickHandler,
        Ev.BeginDrag => c is IBeginDragHandler,
        Ev.Drag => c is IDragHandler,
        _ => c is IEndDragHandler,
    };

    static SceneObject FindUp(SceneObject o, Ev ev)
    {
        for (; o is not null; o = o.Parent)
        {
            if (o.IsDestroyed) continue;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].IsActiveAndEnabled && Handles(comps[i], ev)) return o;
        }
        return null;
    }

    static void Send(SceneObject o, Ev ev, PointerEventData e)
    {
        if (o is null || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled || !Handles(c, ev)) continue;
            try
            {
                switch (ev)
                {
                    case Ev.Enter: ((IPointerEnterHandler)c).OnPointerEnter(e); break;
                    case Ev.Exit: ((IPointerExitHandler)c).OnPointerExit(e); break;
                    case Ev.Down: ((IPointerDownHandler)c).OnPointerDown(e); break;
                    case Ev.Up: ((IPointerUpHandler)c).OnPointerUp(e); break;
                    case Ev.Click: ((IPointerClickHandler)c).OnPointerClick(e); break;
                    case Ev.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(e); break;
                    case Ev.Drag: ((IDragHandler)c).OnDrag(e); break;
                    default: ((IEndDragHandler)c).OnEndDrag(e); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.On{NameOf(ev)} on '{o.Name}'"); }
        }
    }

    static string NameOf(Ev ev) => ev switch
    {
        Ev.Enter => "PointerEnter", Ev.Exit => "PointerExit", Ev.Down => "PointerDown", Ev.Up => "PointerUp",
        Ev.Click => "PointerClick", Ev.BeginDrag => "BeginDrag", Ev.Drag => "Drag", _ => "EndDrag",
    };

    // ---------------- hit-testing ----------------

    /// <summary>The topmost raycast-target object at a screen point, or null.</summary>
    public SceneObject Raycast(Vector2 screen)
    {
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
        if (c.IsRootCanvas || rt is null) { if (c.IsRootCanvas) c.RootLayout(out layout); else RectTransform.LayoutOf(c.SceneObject, out layout); }
        else rt.GetLayout(out layout);
    }

    static SceneObject HitNode(SceneObject o, in UiLayout layout, Vector2 p)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        var t = o.Transform;
        // a mask hides its descendants outside its rect from the pointer too
        bool childrenReachable = !(HasEnabled<RectMask>(o) && !layout.ScreenRect.Contains(p));
        for (int i = t.ChildCount - 1; i >= 0 && childrenReachable; i--)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.GetComponent<Canvas>() is not null) continue; // a nested canvas is its own entry
            RectTransform.ChildLayout(child, in layout, out var cl);
            var hit = HitNode(child, in cl, p);
            if (hit is not null) return hit;
        }
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled && layout.ScreenRect.Contains(p)) return o;
        return null;
    }

    // ---------------- drawing ----------------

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
            if (!c.IsShown) continue;
            LayoutOfCanvas(c, out var layout);
            DrawNode(c.SceneObject, in layout, c, default, false);
        }
        return drawList;
    }

    public IReadOnlyList<UiDrawItem> DrawList => drawList;

    static bool HasEnabled<T>(SceneObject o) where T : Component
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    static UiRect Intersect(UiRect a, UiRect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    void DrawNode(SceneObject o, in UiLayout layout, Canvas canvas, UiRect clip, bool clipped)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var rect = layout.ScreenRect;
        // wholly outside the mask: its own graphics are left out (children are checked on their own)
        if (!clipped || rect.X < clip.XMax && rect.XMax > clip.X && rect.Y < clip.YMax && rect.YMax > clip.Y)
            DrawGraphics(o, in layout, canvas, clip, clipped);
        if (HasEnabled<RectMask>(o))
        {
            clip = clipped ? Intersect(clip, rect) : rect;
            clipped = true;
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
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
            float s = MathF.Abs(layout.Scale.Y);
            if (g is Image img)
            {
                item.Kind = UiDrawKind.Image;
                item.Shape = img.Shape;
                item.CornerRadius = img.CornerRadius * s;
                item.Sprite = img.Sprite;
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
            else continue;
            drawList.Add(item);
        }
    }

    protected internal override void OnUnload()
    {
        canvases.Clear();
        drawList.Clear();
        pointers.Clear();
        pointerList.Clear();
        queued.Clear();
    }
}

/// <summary>Runs the UI's pointer dispatch at the very start of the update phase.</summary>
[ExecutionOrder(UiSystem.DispatchOrder)]
internal sealed class UiEventDriver : Component
{
    internal UiSystem system;
    protected internal override void Update() => system?.Dispatch();
}
