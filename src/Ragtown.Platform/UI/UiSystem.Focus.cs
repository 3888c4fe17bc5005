using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;

namespace Ragtown.Platform.UI;

// Gamepad navigation: the d-pad or a flick of the left stick moves the focus to the nearest clickable widget in that
// direction, the pad's south button clicks it (as a tap at its centre would). Only widgets a tap at their centre would
// reach take the focus, so a full-screen panel keeps the focus on its own buttons. The focus is outlined while the pad
// is the device in use.
public sealed partial class UiSystem
{
    /// <summary>Pointer id of the taps the pad makes on the focused widget.</summary>
    public const int PadPointerId = 1000;
    sealed class FocusLook { public Color color = new(1f, 0.82f, 0.2f); }

    /// <summary>The colour of the focus outline (each engine context has its own).</summary>
    public static Color FocusColor
    {
        get => EngineContext.Current.Get<FocusLook>().color;
        set => EngineContext.Current.Get<FocusLook>().color = value;
    }
    const float FocusOutline = 4f;

    readonly List<Selectable> focusCandidates = new();
    bool stickCentred = true;

    /// <summary>The widget the pad points at, or null.</summary>
    public Selectable Focused { get; private set; }

    void NavigateFocus()
    {
        if (!Input.PadConnected) { Focused = null; stickCentred = true; return; }
        var dir = PadDirection();
        bool press = Input.GetPadButtonDown(PadButton.South);
        if (dir == Vector2.Zero && !press)
        {
            if (Focused is not null && !Reachable(Focused)) Focused = null;
            return;
        }
        CollectFocusCandidates();
        if (focusCandidates.Count == 0) { Focused = null; return; }
        if (Focused is null || !focusCandidates.Contains(Focused))
        {
            // the first move (or press) only shows where the focus is
            Focused = TopLeftMost();
            return;
        }
        if (dir != Vector2.Zero) Focused = Nearest(Focused, dir) ?? Focused;
        if (press)
        {
            var c = Focused.SceneObject.GetComponent<RectTransform>()?.ScreenRect ?? default;
            var centre = new Vector2(c.X + c.Width * 0.5f, c.Y + c.Height * 0.5f);
            queued.Add(new Pointer(PadPointerId, centre, PointerPhase.Down));
            queued.Add(new Pointer(PadPointerId, centre, PointerPhase.Up));
        }
    }

    /// <summary>A d-pad press, or the left stick pushed past half-way from rest; screen directions (y down).</summary>
    Vector2 PadDirection()
    {
        if (Input.GetPadButtonDown(PadButton.DpadUp)) return new Vector2(0, -1);
        if (Input.GetPadButtonDown(PadButton.DpadDown)) return new Vector2(0, 1);
        if (Input.GetPadButtonDown(PadButton.DpadLeft)) return new Vector2(-1, 0);
        if (Input.GetPadButtonDown(PadButton.DpadRight)) return new Vector2(1, 0);
        var s = new Vector2(Input.GetPadAxis(PadAxis.LeftX), -Input.GetPadAxis(PadAxis.LeftY));
        float m = s.Length();
        if (m < 0.3f) { stickCentred = true; return Vector2.Zero; }
        if (!stickCentred || m < 0.5f) return Vector2.Zero;
        stickCentred = false;
        return MathF.Abs(s.X) > MathF.Abs(s.Y) ? new Vector2(MathF.Sign(s.X), 0) : new Vector2(0, MathF.Sign(s.Y));
    }

    void CollectFocusCandidates()
    {
        focusCandidates.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.EffectiveRenderMode != CanvasRenderMode.ScreenSpaceOverlay || !c.IsShown || !c.RootCanvas.PadNavigable) continue;
            Collect(c.SceneObject);
        }
    }

    void Collect(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable s && s is IPointerClickHandler && s.IsActiveAndEnabled && s.Interactable && Reachable(s))
            { focusCandidates.Add(s); break; }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).SceneObject);
    }

    bool Reachable(Selectable s)
    {
        if (s is null || s.SceneObject.IsDestroyed || !s.IsActiveAndEnabled || !s.Interactable) return false;
        var rt = s.SceneObject.GetComponent<RectTransform>();
        if (rt is null) return false;
        var r = rt.ScreenRect;
        if (r.Width <= 0f || r.Height <= 0f) return false;
        var hit = Raycast(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, s.SceneObject)) return true;
        return false;
    }

    static Vector2 Centre(Selectable s)
    {
        var r = s.SceneObject.GetComponent<RectTransform>().ScreenRect;
        return new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
    }

    Selectable TopLeftMost()
    {
        Selectable best = null;
        float bestScore = float.MaxValue;
        foreach (var s in focusCandidates)
        {
            var c = Centre(s);
            float score = c.Y * 4f + c.X;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>The candidate ahead in <paramref name="dir"/> that is closest, counting sideways distance double.</summary>
    Selectable Nearest(Selectable from, Vector2 dir)
    {
        var origin = Centre(from);
        Selectable best = null;
        float bestScore = float.MaxValue;
        foreach (var s in focusCandidates)
        {
            if (ReferenceEquals(s, from)) continue;
            var d = Centre(s) - origin;
            float ahead = Vector2.Dot(d, dir);
            if (ahead <= 1f) continue;
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = ahead + 2f * side;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>The focus outline, drawn over everything while the pad is in use.</summary>
    void AddFocusOutline()
    {
        if (Focused is null || Input.LastDevice != InputDevice.Gamepad || !Reachable(Focused)) return;
        var r = Focused.SceneObject.GetComponent<RectTransform>().ScreenRect;
        var canvas = Focused.SceneObject.GetComponentInParent<Canvas>();
        float w = FocusOutline;
        Edge(new UiRect(r.X - w, r.Y - w, r.Width + 2 * w, w), canvas);
        Edge(new UiRect(r.X - w, r.YMax, r.Width + 2 * w, w), canvas);
        Edge(new UiRect(r.X - w, r.Y, w, r.Height), canvas);
        Edge(new UiRect(r.XMax, r.Y, w, r.Height), canvas);
    }

    void Edge(UiRect r, Canvas canvas) => drawList.Add(new UiDrawItem
    {
        Kind = UiDrawKind.Image, Rect = r, Color = FocusColor, Shape = ImageShape.Rectangle, FillAmount = 1f, Canvas = canvas,
        PivotPoint = new Vector2(r.X, r.Y),
    });
}
