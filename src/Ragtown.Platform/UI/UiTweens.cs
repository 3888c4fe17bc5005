using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Tweening;

namespace Ragtown.Platform.UI;

/// <summary>Tweens of UI layout and colours, bound to the widget's life (kill them with <c>TweenSystem.KillTweensOf(widget)</c>).</summary>
public static class UiTweens
{
    static ValueTween<T> Bind<T>(Component c, ValueTween<T> t) => Tween.Register(t, c, c.Scene);

    public static ValueTween<Vector2> TweenAnchoredPosition(this RectTransform rt, Vector2 end, float duration) =>
        Bind(rt, new ValueTween<Vector2>(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, end, duration, Lerps.Vector2));

    /// <summary>Only the horizontal anchored position (a panel sliding in from the side).</summary>
    public static ValueTween<float> TweenAnchoredPositionX(this RectTransform rt, float end, float duration) =>
        Bind(rt, new ValueTween<float>(() => rt.AnchoredPosition.X, v => rt.AnchoredPosition.X = v, end, duration, Lerps.Float));

    /// <summary>Only the vertical anchored position (y down: a larger value is lower on screen).</summary>
    public static ValueTween<float> TweenAnchoredPositionY(this RectTransform rt, float end, float duration) =>
        Bind(rt, new ValueTween<float>(() => rt.AnchoredPosition.Y, v => rt.AnchoredPosition.Y = v, end, duration, Lerps.Float));

    public static ValueTween<Vector2> TweenSizeDelta(this RectTransform rt, Vector2 end, float duration) =>
        Bind(rt, new ValueTween<Vector2>(() => rt.SizeDelta, v => rt.SizeDelta = v, end, duration, Lerps.Vector2));

    public static ValueTween<Color> TweenColor(this Graphic g, Color end, float duration) =>
        Bind(g, new ValueTween<Color>(() => g.Color, v => g.Color = v, end, duration, Lerps.Color));
}
