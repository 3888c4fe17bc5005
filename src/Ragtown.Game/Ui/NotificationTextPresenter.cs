using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Ui;

/// <summary>
/// Floating messages: every posted notification gets its own copy of the template, held for a moment, then faded out,
/// and destroyed. Messages stack in a column under the template's place, the newest on top and each older one below
/// the one before, so none overlaps another; each is as tall as its text (a message may have several lines). The
/// column keeps off what covers the screen: beside the settings panel it moves into the free part of the screen; on a
/// full-screen panel (the shop, the controls screen, the consent dialog) the newest messages show in the panel's notice
/// band, clear of its content, and the others wait with their clocks stopped until it closes; behind a screen with no
/// band (the first-play card) or a full-screen advertisement they all wait. A message posted again while it still shows is not
/// stacked twice: it is counted where it is ("… (×3)"), its hold started again. A message that would
/// reach below <see cref="lowestEdge"/> of the screen is dropped. Everything runs on real time, so slow motion or a
/// stopped clock never freezes a message on screen.
/// </summary>
public sealed partial class NotificationTextPresenter : Component
{
    /// <summary>The template: a background image with a text child; hidden while the presenter is enabled.</summary>
    public RectTransform floatingTextInstance;
    /// <summary>Seconds of fading out.</summary>
    public float textFloatDuration = 1.2f;
    /// <summary>How far the lowest message of the column drifts down while it fades (reference pixels; nothing lies below it).</summary>
    public float textFloatDistance = 120f;
    /// <summary>Default hold time in seconds.</summary>
    public float textFloatStartDelay = 1.2f;
    /// <summary>Gap between two messages of the column (reference pixels).</summary>
    public float spacing = 12f;
    /// <summary>Room kept above and below the text inside a message's background (reference pixels).</summary>
    public float padding = 14f;
    /// <summary>At most this many messages show at once; a newer one makes the oldest fade out at once.</summary>
    public int maxVisible = 5;
    /// <summary>How far down the screen (a fraction of its height) the column may reach; the control hints lie below.</summary>
    public float lowestEdge = 0.85f;

    /// <summary>One message on screen or waiting to be.</summary>
    sealed class Notice
    {
        public RectTransform rect;
        public Text label;
        public Image background;
        public Color textColor, backgroundColor;
        public string text;
        public int count = 1;
        public float hold, fade;
        /// <summary>It began to fade as the lowest of the column, so it drifts down (nothing lies below it).</summary>
        public bool drifts;
        // the last measure of the text, kept while neither the text nor the column's width changes
        public string measuredText;
        public float measuredWidth, measuredHeight;
    }

    // newest first
    readonly List<Notice> notices = new();
    int shown;

    /// <summary>Messages on screen or waiting behind a panel (copies not yet destroyed).</summary>
    public int VisibleCount { get { Prune(); return notices.Count; } }

    protected override void OnEnable()
    {
        GlobalHub.Connect<string>(Messages.ShowNotificationText, OnShowNotificationText);
        GlobalHub.Connect<NotificationData>(Messages.ShowNotificationTextWithColor, OnShowNotificationTextWithColor);
        if (floatingTextInstance) floatingTextInstance.SceneObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        GlobalHub.Disconnect<string>(Messages.ShowNotificationText, OnShowNotificationText);
        GlobalHub.Disconnect<NotificationData>(Messages.ShowNotificationTextWithColor, OnShowNotificationTextWithColor);
    }

    public void OnShowNotificationText(string text) => ShowNotification(text, Color.White, textFloatStartDelay);

    public void OnShowNotificationTextWithColor(NotificationData data) =>
        ShowNotification(data.text, data.color, data.textFloatStartDelay);

    public void ShowNotification(string text, Color color, float floatStartDelay)
    {
        if (!floatingTextInstance)
        {
            Log.Warning($"Notification \"{text}\" not shown: the presenter has no text template");
            return;
        }
        if (!(floatStartDelay >= 0f)) floatStartDelay = textFloatStartDelay;
        text ??= "";
        Prune();
        if (Repeat(text, color, floatStartDelay)) return;
        var copy = CloneTemplate();
        var label = copy.SceneObject.GetComponentInChildren<Text>(true);
        var background = copy.SceneObject.GetComponent<Image>();
        if (label) { label.Value = text; label.Color = color; label.Wrap = true; }
        // drawn above the earlier messages
        copy.Transform.SetAsLastSibling();
        notices.Insert(0, new Notice
        {
            rect = copy, label = label, background = background, text = text,
            textColor = color, backgroundColor = background ? background.Color : default,
            hold = floatStartDelay, fade = 0f,
        });
        // too many: the oldest on screen leave at once
        for (int i = maxVisible; i < notices.Count; i++) notices[i].hold = MathF.Min(notices[i].hold, 0f);
        Layout(0f);
    }

    /// <summary>The same message still on screen is counted where it is, its hold started again (the column does not jump).</summary>
    bool Repeat(string text, Color color, float hold)
    {
        for (int i = 0; i < notices.Count; i++)
        {
            var n = notices[i];
            if (n.text != text || n.textColor != color) continue;
            n.count++;
            n.hold = hold;
            n.fade = 0f;
            n.drifts = false;
            if (n.label) n.label.Value = $"{text} (×{n.count})";
            Layout(0f);
            return true;
        }
        return false;
    }

    /// <summary>A fresh copy of the template (rect, background image and text child) under the template's parent.</summary>
    RectTransform CloneTemplate()
    {
        var template = floatingTextInstance;
        var obj = new SceneObject($"{template.SceneObject.Name} {++shown}", template.SceneObject.Parent) { Layer = template.SceneObject.Layer };
        obj.SetActive(false);
        var rect = obj.AddComponent<RectTransform>();
        CopyRect(template, rect);
        var bg = template.SceneObject.GetComponent<Image>();
        if (bg)
        {
            var img = obj.AddComponent<Image>();
            img.Color = bg.Color; img.Shape = bg.Shape; img.CornerRadius = bg.CornerRadius; img.RaycastTarget = false;
        }
        var srcText = template.SceneObject.GetComponentInChildren<Text>(true);
        if (srcText)
        {
            var child = new SceneObject(srcText.SceneObject.Name, obj) { Layer = obj.Layer };
            // the text fills the message's background, inside its padding, whatever the message's height
            child.AddComponent<RectTransform>().Fill(padding, padding, padding, padding);
            var t = child.AddComponent<Text>();
            t.FontSize = srcText.FontSize; t.Alignment = srcText.Alignment; t.Wrap = true; t.Color = srcText.Color;
        }
        return rect;
    }

    static void CopyRect(RectTransform from, RectTransform to)
    {
        to.AnchorMin = from.AnchorMin; to.AnchorMax = from.AnchorMax; to.Pivot = from.Pivot;
        to.SizeDelta = from.SizeDelta; to.AnchoredPosition = from.AnchoredPosition;
    }

    /// <summary>Forgets the messages whose copies went away early (destroyed with their parent, a scene clean-up).</summary>
    void Prune()
    {
        for (int i = notices.Count - 1; i >= 0; i--)
            if (!notices[i].rect || notices[i].rect.SceneObject.IsDestroyed) notices.RemoveAt(i);
    }
}
