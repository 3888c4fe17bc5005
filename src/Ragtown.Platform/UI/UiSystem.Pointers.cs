/*
 * Turns raw pointer samples into UI callbacks. Dispatch merges the input's pointers with the
 * queued ones and feeds them by phase to Move, Press and Release, which pick receivers with FindUp
 * and call their handlers through Send. What a pointer is over, pressed on or dragging is kept per
 * id in a PointerEventData that lives on between frames, so a later sample can be judged against
 * the press that came before it. Move has to run before Press, because Press takes its target from
 * the hover state that Move has just refreshed.
 */
using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.UI;

public sealed partial class UiSystem
{
    /// <summary>Queues a pointer event for the next dispatch (tests, and input the window backend does not report).</summary>
    public void SimulatePointer(int id, Vector2 position, PointerPhase phase) => queued.Add(new Pointer(id, position, phase));

    /// <summary>Queues a press and release at one spot for the next dispatch (a tap).</summary>
    public void SimulateClick(Vector2 position, int id = -1)
    {
        // Both events run in the same dispatch, so the click arrives there too. The default id −1
        // shares its state with the real mouse.
        queued.Add(new Pointer(id, position, PointerPhase.Down));
        queued.Add(new Pointer(id, position, PointerPhase.Up));
    }

    /// <summary>The pointer's state as the UI last saw it, or null if it never appeared.</summary>
    public PointerEventData GetPointer(int id) => pointers.TryGetValue(id, out var p) ? p : null;

    /// <summary>True when the pointer is over a raycast target or pressed on one (so the game should not also treat it as a camera drag or world tap).</summary>
    public bool IsPointerOverUi(int id = -1)
    {
        var p = GetPointer(id);
        // The second case keeps a pointer that was pressed on a widget and then slid off it
        // counted as the UI's until it is released.
        return p is not null && (p.Hovered is not null || p.IsPressed && p.PointerPress is not null);
    }

    /// <summary>Runs one frame of pointer events (called by the driver; tests may call it directly).</summary>
    public void Dispatch()
    {
        // Sorting and layout come first so that the hit tests below work with this frame's order
        // and positions.
        SortCanvases();
        ApplyLayouts();
        NavigateFocus();
        frame.Clear();
        var input = Input.Pointers;
        for (int i = 0; i < input.Count; i++) frame.Add(input[i]);
        frame.AddRange(queued);
        // Emptied before any handler runs, so an event queued from inside a handler waits for the
        // next dispatch.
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
                    // A second down without an up closes the old press first, at its last
                    // position, so its receiver gets an up before the new down.
                    if (e.IsPressed) Release(e, e.Position, allowClick: false);
                    Move(e, p.Position);
                    Press(e);
                    break;
                case PointerPhase.Held:
                    if (!e.IsPressed) { Move(e, p.Position); Press(e); } // a press we missed
                    else Move(e, p.Position);
                    break;
                case PointerPhase.Up:
                    // Moving first lets a fast flick still count as a drag: down at x=10 and up at
                    // x=20 passes the default threshold of 5, giving begin, drag and end in this
                    // one step.
                    Move(e, p.Position);
                    if (e.IsPressed) Release(e, p.Position, allowClick: true);
                    // A lifted touch hovers over nothing, while the mouse stays where it is.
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
        // A mouse press that vanished was released in the loop above, so this move can no longer
        // continue a drag.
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
            // The first drag is measured from the press, so the distance covered below the
            // threshold is not lost: press at x=100, move to 103, then 107 gives a delta of 7, not
            // 4.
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
        // The receivers may be different objects, such as a child that handles down inside a
        // parent that handles click. Without a down handler, the click receiver also gets the up.
        var down = FindUp(hit, Ev.Down);
        e.clickTarget = FindUp(hit, Ev.Click);
        e.PointerPress = down ?? e.clickTarget;
        // An object that handles only the end of a drag is not picked here and so gets no drag
        // events.
        e.PointerDrag = FindUp(hit, Ev.Drag) ?? FindUp(hit, Ev.BeginDrag);
        // Sent last, so the handler sees the press fully recorded.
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
        // Receivers are compared, not the objects hit: pressing a button's label and releasing on
        // its icon is still a click.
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
        // Set before the events go out, so handlers already read the new target.
        e.Hovered = hit;
        // exit from the objects only the old chain has, enter into those only the new chain has
        for (var o = old; o is not null; o = o.Parent)
        {
            // Stops at the first shared ancestor: going from one button to another in the same
            // panel exits the first and enters the second, and the panel hears nothing.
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

    /// <summary>
    /// EndDrag is the default arm in Handles, Send and NameOf, so a new value needs its own arm in
    /// all three or it is treated as EndDrag.
    /// </summary>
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
            // Skips the destroyed object but still looks at its parents.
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
            // Caught per handler, so one that throws stops neither the object's other handlers nor
            // the state clean-up in Release.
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
}
