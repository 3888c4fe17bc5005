using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Tweening;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Ui;

/// <summary>
/// Floating messages: every posted notification gets its own copy of the template, held for a
/// moment, then faded out while it drifts up, and destroyed. Messages overlap; nothing queues.
/// Runs on real time, so slow motion or a stopped clock never freezes a message on screen.
/// </summary>
public sealed class NotificationTextPresenter : Component
{
    /// <summary>The template: a background image with a text child; hidden while the presenter is enabled.</summary>
    public RectTransform floatingTextInstance;
    public float textFloatDuration = 1.2f;
    public float textFloatDistance = 120f;
    public float textFloatStartDelay = 1.2f;

    int shown;

    /// <summary>Messages on screen now (copies not yet destroyed).</summary>
    public int VisibleCount { get; private set; }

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
        var copy = CloneTemplate();
        var label = copy.SceneObject.GetComponentInChildren<Text>(true);
        var background = copy.SceneObject.GetComponent<Image>();
        if (label) { label.Value = text ?? ""; label.Color = color; }
        if (floatStartDelay < 0f) floatStartDelay = textFloatStartDelay;
        copy.Transform.SetAsLastSibling();
        copy.SceneObject.SetActive(true);
        VisibleCount++;

        if (label) Tween.Fade(label, 0f, textFloatDuration).SetEase(Ease.Linear).SetDelay(floatStartDelay).SetUpdate(realTime: true);
        if (background) Tween.Fade(background, 0f, textFloatDuration).SetEase(Ease.Linear).SetDelay(floatStartDelay).SetUpdate(realTime: true);
        float endY = copy.AnchoredPosition.Y - textFloatDistance;
        Tween.To(() => copy.AnchoredPosition.Y, y => copy.AnchoredPosition = new Vector2(copy.AnchoredPosition.X, y), endY, textFloatDuration)
            .SetTarget(copy)
            .SetEase(Ease.Linear).SetDelay(floatStartDelay).SetUpdate(realTime: true)
            .OnComplete(() => Destroy(copy.SceneObject))
            // also when the copy goes early (destroyed with its parent, tweens of it killed): the count never leaks
            .OnKill(() => VisibleCount--);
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
            var childRect = child.AddComponent<RectTransform>();
            if (srcText.RectTransform) CopyRect(srcText.RectTransform, childRect);
            var t = child.AddComponent<Text>();
            t.FontSize = srcText.FontSize; t.Alignment = srcText.Alignment; t.Wrap = srcText.Wrap; t.Color = srcText.Color;
        }
        return rect;
    }

    static void CopyRect(RectTransform from, RectTransform to)
    {
        to.AnchorMin = from.AnchorMin; to.AnchorMax = from.AnchorMax; to.Pivot = from.Pivot;
        to.SizeDelta = from.SizeDelta; to.AnchoredPosition = from.AnchoredPosition;
    }
}
