/*
 * Builds and runs one full-screen video card, from Open to a single report back to the service.
 * Open creates the objects through Build, then Update adds real time to `Elapsed` each frame and
 * either ends the card or has Refresh redraw it from that time. The card finishes through End,
 * called by Update, the close button or the service, or through OnDestroy when its object is
 * removed from outside. Both paths share the `ended` flag, so whichever comes first is the one
 * that calls OnCardEnded.
 */
using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;
using Ragtown.Platform.UI;

namespace Ragtown.Platform.Ads;

/// <summary>
/// The full-screen "video" of the local mediation service: a generated animated card above every
/// other canvas (it also catches every tap), with the advertiser's name and line, a countdown of
/// the seconds left, a progress bar, and a close button that stays locked until the video has
/// played to its end. It runs on real time, so a stopped game clock does not stop it. However it
/// ends — closed, closed early, failed, interrupted, or removed with its scene — it tells the
/// service once.
/// </summary>
public sealed class RewardedVideoCard : Component
{
    /// <summary>
    /// The service treats Failed as a show failure and the other reasons as a close. ClosedEarly
    /// and Failed never earn the reward; the rest earn it if the video had played to its end.
    /// </summary>
    public enum EndReason { Closed, ClosedEarly, Failed, Interrupted, Removed }

    /// <summary>Above every screen of the game.</summary>
    public const int CanvasSortOrder = 10000;

    public float Duration { get; private set; }
    public float Elapsed { get; private set; }
    /// <summary>
    /// Reached by equality, since Update caps `Elapsed` at `Duration`.
    /// </summary>
    public bool Completed => Elapsed >= Duration;
    /// <summary>Real seconds after which the video closes itself before its end (below 0: never).</summary>
    public float AutoCloseAfter { get; set; } = -1f;
    /// <summary>Real seconds after which the video stops playing with a failure (below 0: never).</summary>
    public float FailAfter { get; set; } = -1f;

    public Button CloseButton { get; private set; }
    public Text CountdownText { get; private set; }
    public Text StatusText { get; private set; }
    public Image ProgressBar { get; private set; }

    LocalMediationService service;
    Image backdrop, panel, logo;
    readonly List<RectTransform> bubbles = new();
    RectTransform logoRect, titleRect;
    Color baseColor;
    bool ended;
    /// <summary>
    /// Starts at a value the countdown cannot produce, so the first Refresh always writes both
    /// texts.
    /// </summary>
    int shownSeconds = -1;

    internal static RewardedVideoCard Open(Scene scene, LocalMediationService service, string title, string line, string network, float seconds)
    {
        RewardedVideoCard card;
        using (scene.BeginBatch())
        {
            var root = new SceneObject("RewardedVideo", null, scene);
            var canvas = root.AddComponent<Canvas>();
            canvas.SortOrder = CanvasSortOrder;
            card = root.AddComponent<RewardedVideoCard>();
            card.service = service;
            // The floor keeps a zero or negative length from completing the video at once. It has
            // to be set before Build, whose closing Refresh already reads it.
            card.Duration = MathF.Max(0.1f, seconds);
            card.Build(root, title, line, network);
        }
        return card;
    }

    static RectTransform Rect(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        new SceneObject(name, parent).AddComponent<RectTransform>().Place(anchor, position, size);

    static Text Label(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string value, float fontSize)
    {
        var t = Rect(name, parent, anchor, position, size).SceneObject.AddComponent<Text>();
        t.Value = value; t.FontSize = fontSize; t.Color = Color.White;
        return t;
    }

    void Build(SceneObject root, string title, string line, string network)
    {
        // The remainder of a hash can be negative, which HueColor wraps: -270 gives -0.75 + 0.5 =
        // -0.25, drawn as hue 0.75. String hashes differ between runs of .NET, so a title does not
        // keep its colour from one run to the next.
        baseColor = HueColor(title.GetHashCode() % 360 / 360f + 0.5f, 0.55f, 0.85f);
        var backObj = new SceneObject("Backdrop", root);
        backObj.AddComponent<RectTransform>().Fill();
        backdrop = backObj.AddComponent<Image>();
        backdrop.Color = new Color(0.03f, 0.03f, 0.05f, 1f); // opaque, and it takes every tap

        var panelRect = Rect("Video", root, new Vector2(0.5f), new Vector2(0f, -20f), new Vector2(1600f, 820f));
        panel = panelRect.SceneObject.AddComponent<Image>();
        panel.Shape = ImageShape.RoundedRectangle; panel.CornerRadius = 36f; panel.Color = baseColor;
        var videoObj = panelRect.SceneObject;

        for (int i = 0; i < 7; i++)
        {
            var b = Rect($"Bubble{i}", videoObj, new Vector2(0.5f), Vector2.Zero, new Vector2(90f + 30f * (i % 3)));
            var img = b.SceneObject.AddComponent<Image>();
            img.Shape = ImageShape.Circle; img.RaycastTarget = false;
            img.Color = HueColor(i / 7f, 0.45f, 1f).WithAlpha(0.55f);
            bubbles.Add(b);
        }
        logoRect = Rect("Logo", videoObj, new Vector2(0.5f), new Vector2(0f, -110f), new Vector2(220f, 220f));
        logo = logoRect.SceneObject.AddComponent<Image>();
        logo.Shape = ImageShape.RoundedRectangle; logo.CornerRadius = 40f; logo.RaycastTarget = false;
        logo.Color = new Color(1f, 1f, 1f, 0.92f);
        // Needs a title of at least one character; the range throws on an empty one.
        var initial = Label(logoRect.SceneObject, "Initial", new Vector2(0.5f), Vector2.Zero, new Vector2(220f, 220f), title[..1], 150f);
        initial.Color = baseColor * 0.6f;
        var titleText = Label(videoObj, "Title", new Vector2(0.5f), new Vector2(0f, 110f), new Vector2(1400f, 140f), title, 110f);
        titleRect = titleText.SceneObject.GetComponent<RectTransform>();
        Label(videoObj, "Line", new Vector2(0.5f), new Vector2(0f, 220f), new Vector2(1400f, 80f), line, 54f);
        var badge = Label(videoObj, "Badge", new Vector2(0f, 0f), new Vector2(40f, 30f), new Vector2(700f, 60f), $"AD  ·  {network}", 38f);
        badge.Alignment = TextAlignment.Left; badge.Color = new Color(1f, 1f, 1f, 0.85f);

        var barBack = Rect("ProgressBack", root, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(1600f, 18f));
        var barBackImage = barBack.SceneObject.AddComponent<Image>();
        barBackImage.Color = new Color(1f, 1f, 1f, 0.2f); barBackImage.RaycastTarget = false;
        var bar = Rect("Progress", barBack.SceneObject, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(1600f, 18f));
        ProgressBar = bar.SceneObject.AddComponent<Image>();
        ProgressBar.Color = new Color(1f, 0.85f, 0.2f); ProgressBar.FillAmount = 0f; ProgressBar.RaycastTarget = false;

        StatusText = Label(root, "Status", new Vector2(0.5f, 1f), new Vector2(0f, -78f), new Vector2(1600f, 56f), "", 38f);

        var countdown = Rect("Countdown", root, new Vector2(1f, 0f), new Vector2(-190f, 30f), new Vector2(120f, 120f));
        var countdownImage = countdown.SceneObject.AddComponent<Image>();
        countdownImage.Shape = ImageShape.Circle; countdownImage.Color = new Color(0f, 0f, 0f, 0.6f); countdownImage.RaycastTarget = false;
        CountdownText = Label(countdown.SceneObject, "Seconds", new Vector2(0.5f), Vector2.Zero, new Vector2(120f, 120f), "", 56f);

        var close = Rect("CloseButton", root, new Vector2(1f, 0f), new Vector2(-40f, 30f), new Vector2(120f, 120f));
        var closeImage = close.SceneObject.AddComponent<Image>();
        closeImage.Shape = ImageShape.Circle; closeImage.Color = new Color(0.9f, 0.92f, 0.95f, 0.95f);
        CloseButton = close.SceneObject.AddComponent<Button>();
        CloseButton.TargetGraphic = closeImage;
        CloseButton.Colors.Disabled = new Color(0.45f, 0.45f, 0.5f, 0.45f);
        CloseButton.Interactable = false;
        CloseButton.OnClick.AddListener(OnCloseClicked);
        var cross = Label(close.SceneObject, "Cross", new Vector2(0.5f), Vector2.Zero, new Vector2(120f, 120f), "\u2715", 64f);
        cross.Color = new Color(0.1f, 0.1f, 0.12f);
        // Has to come last: it touches the panel, bubbles, logo, title, bar, texts and button made
        // above, and puts them in their state for time 0.
        Refresh();
    }

    protected internal override void Update()
    {
        if (ended) return;
        Elapsed = MathF.Min(Duration, Elapsed + Time.UnscaledDeltaTime);
        // Failure is tested first, so it wins when both limits are passed in the same frame. An
        // early close must also come before the end: a limit of 15 on a 15 second video never
        // fires, and the viewer closes it as usual.
        if (FailAfter >= 0f && Elapsed >= FailAfter) { End(EndReason.Failed); return; }
        if (AutoCloseAfter >= 0f && Elapsed >= AutoCloseAfter && !Completed) { End(EndReason.ClosedEarly); return; }
        Refresh();
    }

    void Refresh()
    {
        float t = Elapsed;
        // The hue goes round once in 20 seconds, and the blend towards it swings between 0.10 and
        // 0.60, so the card's own colour keeps showing through.
        panel.Color = Color.Lerp(baseColor, HueColor(t * 0.05f, 0.55f, 0.85f), 0.35f + 0.25f * MathF.Sin(t * 0.7f));
        for (int i = 0; i < bubbles.Count; i++)
        {
            // Each bubble gets its own speed, phase and reach, so they do not move as one: bubble
            // 0 turns at 0.4 radians per second and swings 560 sideways, bubble 6 at 1.18 and 320.
            float a = t * (0.4f + 0.13f * i) + i * 0.9f;
            bubbles[i].AnchoredPosition = new Vector2(MathF.Sin(a) * (560f - 40f * i), MathF.Cos(a * 1.3f) * (300f - 20f * i));
        }
        logoRect.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(t * 1.6f) * 0.25f);
        float pulse = 1f + 0.06f * MathF.Sin(t * 3f);
        titleRect.Transform.LocalScale = new Vector3(pulse, pulse, 1f);
        ProgressBar.FillAmount = Duration > 0f ? Elapsed / Duration : 1f;

        // Rounds up, so 9.8 seconds left shows 10. The small subtraction keeps float error from
        // adding a second: 9.00001 would otherwise show 10 instead of 9.
        int left = (int)MathF.Ceiling(Duration - Elapsed - 1e-4f);
        if (left != shownSeconds)
        {
            shownSeconds = left;
            CountdownText.Value = left > 0 ? left.ToString() : "\u2713";
            StatusText.Value = left > 0 ? $"Reward in {left} s" : "Reward unlocked \u2014 close the video to collect it";
        }
        if (Completed && !CloseButton.Interactable) CloseButton.Interactable = true;
    }

    void OnCloseClicked()
    {
        // Guards the reward even if a click arrives while the button should be locked.
        if (!Completed) return;
        End(EndReason.Closed);
    }

    /// <summary>Ends the video (once) and removes the card.</summary>
    public void End(EndReason reason)
    {
        if (ended) return;
        // Set before Destroy, so that the OnDestroy it leads to returns without a second report.
        ended = true;
        Destroy(SceneObject);
        // An interruption after the end still counts as watched: a pause at 15 of 15 seconds earns
        // the reward, one at 14 does not.
        service?.OnCardEnded(this, reason, Completed && reason != EndReason.ClosedEarly && reason != EndReason.Failed);
    }

    /// <summary>
    /// Covers removal without End, such as the scene going away. Without this report the service
    /// would keep the card as current and refuse further shows.
    /// </summary>
    protected internal override void OnDestroy()
    {
        if (ended) return;
        ended = true;
        service?.OnCardEnded(this, EndReason.Removed, Completed);
    }

    /// <summary>
    /// Converts hue, saturation and value to red, green and blue, with the hue as a fraction of a
    /// full turn. Hue 0.75 falls in sector 4, halfway along; with saturation 0.55 and value 0.85
    /// that gives about (0.62, 0.38, 0.85), a violet.
    /// </summary>
    static Color HueColor(float h, float s, float v)
    {
        h = h - MathF.Floor(h);
        float i = MathF.Floor(h * 6f), f = h * 6f - i;
        float p = v * (1f - s), q = v * (1f - f * s), u = v * (1f - (1f - f) * s);
        // A tiny negative hue can round up to exactly 1 when wrapped, giving sector 6; the
        // remainder brings it back to 0, which is red.
        return ((int)i % 6) switch
        {
            0 => new Color(v, u, p), 1 => new Color(q, v, p), 2 => new Color(p, v, u),
            3 => new Color(p, q, v), 4 => new Color(u, p, v), _ => new Color(v, p, q),
        };
    }
}
