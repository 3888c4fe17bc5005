using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Tweening;
using Ragtown.Platform.UI;
using Ragtown.Game.Common;

namespace Ragtown.Game.Ui;

/// <summary>
/// A foldable group of settings rows: a click on the header folds the group down to its header or
/// opens it to the full height of its children, with the foldout arrow turning, in real time (so a
/// paused or slowed game does not slow the screen).
/// </summary>
public class CollapsibleGroup : Component
{
    public const float tweenDuration = 0.3f;
    public const Ease tweenEase = Ease.InSine;
    public static readonly Vector3 foldoutArrowCollapsedRotation = new(0f, 0f, 180f);
    public static readonly Vector3 foldoutArrowExpandedRotation = new(0f, 0f, 90f);

    public Button button;
    public RectTransform headerRectTransform;
    public RectTransform foldoutArrowRectTransform;
    public bool collapsed;
    public Vector2 originalSizeDelta;
    public float headerHeight, totalHeight;

    RectTransform rectTransform;
    Tween sizeTween, arrowTween;
    Action onHeaderClicked;

    protected override void Start()
    {
        Measure();
        onHeaderClicked ??= OnHeaderClicked;
        if (button) button.OnClick.AddListener(onHeaderClicked);
    }

    void Measure()
    {
        rectTransform ??= GetComponent<RectTransform>();
        if (!rectTransform) return;
        // the rows' own stacking must be current before their heights are read
        foreach (var layout in GetComponentsInChildren<LayoutGroup>(includeInactive: false))
            if (!ReferenceEquals(layout.SceneObject, SceneObject)) layout.Apply();
        originalSizeDelta = rectTransform.SizeDelta;
        totalHeight = UtilityMethods.GetTotalHeightOfChildren(rectTransform);
        headerHeight = headerRectTransform ? headerRectTransform.SizeDelta.Y : 0f;
    }

    public void OnHeaderClicked()
    {
        if (!rectTransform) Measure();
        if (!rectTransform) return;
        StopAnimations();
        float height = collapsed ? totalHeight : headerHeight;
        var arrow = collapsed ? foldoutArrowExpandedRotation : foldoutArrowCollapsedRotation;
        sizeTween = rectTransform.TweenSizeDelta(new Vector2(originalSizeDelta.X, height), tweenDuration)
            .SetEase(tweenEase).SetUpdate(realTime: true);
        if (foldoutArrowRectTransform)
            arrowTween = foldoutArrowRectTransform.Transform.TweenLocalEulerAngles(arrow, tweenDuration)
                .SetEase(tweenEase).SetUpdate(realTime: true).SetTarget(foldoutArrowRectTransform);
        collapsed = !collapsed;
    }

    public void CollapseImmediately() => SetImmediately(true);
    public void ExpandImmediately() => SetImmediately(false);

    void SetImmediately(bool collapse)
    {
        Measure();
        if (!rectTransform) return;
        StopAnimations();
        rectTransform.SizeDelta = new Vector2(originalSizeDelta.X, collapse ? headerHeight : totalHeight);
        if (foldoutArrowRectTransform)
            foldoutArrowRectTransform.Transform.LocalEulerAngles = collapse ? foldoutArrowCollapsedRotation : foldoutArrowExpandedRotation;
        collapsed = collapse;
    }

    void StopAnimations()
    {
        if (Tween.Alive(sizeTween)) sizeTween.Kill();
        if (Tween.Alive(arrowTween)) arrowTween.Kill();
        sizeTween = arrowTween = null;
    }
}
