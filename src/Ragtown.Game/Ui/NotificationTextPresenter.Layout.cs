using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Timing;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Ui;

// The column of messages: where it may go (off the panels that cover the screen), the place of each message in it,
// and their clocks (hold, then fade), on real time.
public sealed partial class NotificationTextPresenter
{
    /// <summary>
    /// Panels the messages keep off while they show: a <see cref="RectTransform"/> its own rect (the settings panel:
    /// the column moves beside it), a <see cref="Canvas"/> the whole screen (the shop, the controls screen, the consent
    /// dialog, the first-play card: the messages go into that screen's notice band, or wait behind it when it has none).
    /// </summary>
    public readonly List<Component> panelsToAvoid = new();
    /// <summary>
    /// The places on full-screen panels where messages may show while the panel is open (clear of the panel's own
    /// content: the shop's header between its back button and its ammunition, the margin above the consent dialog).
    /// Each belongs to the panel whose canvas it lies on. Only as many messages as fit in the band show; the rest wait.
    /// </summary>
    public readonly List<RectTransform> noticeBands = new();
    /// <summary>Room kept between the column and a panel or the screen's edge (reference pixels).</summary>
    public float margin = 30f;
    /// <summary>A free part of the screen narrower than this (reference pixels) takes no message: they wait behind the panel.</summary>
    public float minimumWidth = 520f;
    /// <summary>While it returns true (a full-screen advertisement) the messages wait, their clocks stopped.</summary>
    public Func<bool> screenCovered = static () => Services.AdController.FullScreenAdOpen;

    bool waiting;

    /// <summary>True while the panels leave no room and the messages wait, their clocks stopped.</summary>
    public bool Waiting => waiting;

    protected override void Update()
    {
        Prune();
        Layout(Time.UnscaledDeltaTime);
    }

    /// <summary>Where the column goes now, in reference pixels: its centre, width, top and how far down it may reach.</summary>
    struct Column { public float centre, width, top, bottom; public bool band; }

    /// <summary>Advances the clocks by <paramref name="dt"/> real seconds and places every message.</summary>
    void Layout(float dt)
    {
        if (!floatingTextInstance || notices.Count == 0) return;
        var canvas = floatingTextInstance.Canvas;
        float scale = canvas ? canvas.ScaleFactor : 1f;
        if (!(scale > 0f)) scale = 1f;
        var template = floatingTextInstance.LocalRect;
        waiting = !Place(scale, template, out var column);
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;

        float y = column.top;
        bool full = false;
        for (int i = 0; i < notices.Count; i++)
        {
            var n = notices[i];
            float height = waiting ? 0f : HeightOf(n, column.width, template.Height);
            // the newest always shows; an older one that would reach past the column's end waits in a band and goes
            // below the hints
            if (!waiting && i > 0 && (full || y + height > column.bottom))
            {
                full = true;
                if (!column.band)
                {
                    Destroy(n.rect.SceneObject);
                    notices.RemoveAt(i);
                    i--;
                    continue;
                }
            }
            if (waiting || full) { if (n.rect.SceneObject.ActiveSelf) n.rect.SceneObject.SetActive(false); continue; }
            if (n.hold > 0f) n.hold -= dt;
            else
            {
                if (n.fade == 0f) n.drifts = i == notices.Count - 1 && !column.band;
                n.fade += dt;
            }
            float t = textFloatDuration > 0f ? Math.Clamp(n.fade / textFloatDuration, 0f, 1f) : (n.hold > 0f ? 0f : 1f);
            if (t >= 1f)
            {
                Destroy(n.rect.SceneObject);
                notices.RemoveAt(i);
                i--;
                continue;
            }
            var r = n.rect;
            r.AnchorMin = r.AnchorMax = Vector2.Zero;
            r.Pivot = new Vector2(0.5f, 0f);
            r.SizeDelta = new Vector2(column.width, height);
            r.AnchoredPosition = new Vector2(column.centre, y + (n.drifts ? textFloatDistance * t : 0f));
            if (n.label) n.label.Color = n.textColor with { A = n.textColor.A * (1f - t) };
            if (n.background) n.background.Color = n.backgroundColor with { A = n.backgroundColor.A * (1f - t) };
            if (!r.SceneObject.ActiveSelf) r.SceneObject.SetActive(true);
            y += height + spacing;
        }
    }

    /// <summary>
    /// Where the column stands this frame: in the notice band of the topmost full-screen panel shown, beside the side
    /// panels otherwise. False when the messages must wait (a full-screen panel without a band, an advertisement, no room).
    /// </summary>
    bool Place(float scale, UiRect template, out Column column)
    {
        column = default;
        if (screenCovered is not null && screenCovered()) return false;
        Canvas cover = null;
        for (int p = 0; p < panelsToAvoid.Count; p++)
            if (panelsToAvoid[p] is Canvas c && c && c.SceneObject.ActiveInHierarchy && c.IsShown && (cover is null || c.EffectiveSortOrder > cover.EffectiveSortOrder))
                cover = c;
        if (cover is not null)
        {
            for (int b = 0; b < noticeBands.Count; b++)
            {
                var band = noticeBands[b];
                if (!band || !band.SceneObject.ActiveInHierarchy || band.Canvas?.RootCanvas != cover) continue;
                var r = band.ScreenRect;
                column = new Column { centre = r.Center.X / scale, width = r.Width / scale, top = r.Y / scale, bottom = r.YMax / scale, band = true };
                return column.width > 0f;
            }
            return false;
        }
        float lowest = Input.WindowSize.Y / scale * lowestEdge;
        bool room = FreeColumn(scale, template.Y, out float centre, out float width, template.Width);
        column = new Column { centre = centre, width = width, top = template.Y, bottom = lowest };
        return room;
    }

    /// <summary>A message's height: its text wrapped to the column, with the padding, never below the template's (measured again only when its text or the column's width changes).</summary>
    float HeightOf(Notice n, float width, float minimum)
    {
        if (!n.label) return minimum;
        var value = n.label.Value;
        if (!ReferenceEquals(value, n.measuredText) || width != n.measuredWidth)
        {
            n.measuredText = value;
            n.measuredWidth = width;
            n.measuredHeight = UiSystem.TextMeasurer.Measure(value, n.label.FontSize, MathF.Max(1f, width - 2f * padding)).Y;
        }
        return MathF.Max(minimum, n.measuredHeight + 2f * padding);
    }

    /// <summary>
    /// The widest part of the screen's width that no shown panel covers at the column's height, in reference pixels:
    /// its centre and the column's width there (at most the template's). False when it is too narrow for a message.
    /// </summary>
    bool FreeColumn(float scale, float top, out float centre, out float width, float templateWidth)
    {
        float screen = Input.WindowSize.X / scale;
        // the free stretches, as (lo, hi) pairs; few panels, so a small fixed set is enough
        Span<float> lo = stackalloc float[8], hi = stackalloc float[8], nlo = stackalloc float[8], nhi = stackalloc float[8];
        int count = 1;
        lo[0] = 0f; hi[0] = screen;
        for (int p = 0; p < panelsToAvoid.Count; p++)
        {
            if (!Covers(panelsToAvoid[p], scale, top, screen, out float a, out float b)) continue;
            int next = 0;
            for (int k = 0; k < count; k++)
            {
                if (b <= lo[k] || a >= hi[k]) { Add(nlo, nhi, ref next, lo[k], hi[k]); continue; }
                if (a > lo[k]) Add(nlo, nhi, ref next, lo[k], a);
                if (b < hi[k]) Add(nlo, nhi, ref next, b, hi[k]);
            }
            count = next;
            for (int k = 0; k < count; k++) { lo[k] = nlo[k]; hi[k] = nhi[k]; }
        }
        float best = 0f; centre = screen * 0.5f;
        for (int k = 0; k < count; k++)
            if (hi[k] - lo[k] > best) { best = hi[k] - lo[k]; centre = (lo[k] + hi[k]) * 0.5f; }
        width = MathF.Min(templateWidth, best - 2f * margin);
        return width >= minimumWidth;
    }

    static void Add(Span<float> lo, Span<float> hi, ref int count, float a, float b)
    {
        if (count >= lo.Length || b - a <= 0f) return;
        lo[count] = a; hi[count] = b; count++;
    }

    /// <summary>Whether a panel shows now and how much of the width it takes below the column's top.</summary>
    static bool Covers(Component panel, float scale, float top, float screen, out float from, out float to)
    {
        from = to = 0f;
        if (!panel || !panel.SceneObject.ActiveInHierarchy) return false;
        if (panel is not RectTransform rt) return false;
        var owner = rt.Canvas;
        if (owner is null || !owner.IsShown) return false;
        var r = rt.ScreenRect;
        if (r.YMax / scale <= top) return false; // wholly above the column
        from = Math.Clamp(r.X / scale, 0f, screen);
        to = Math.Clamp(r.XMax / scale, 0f, screen);
        return to > from;
    }
}
