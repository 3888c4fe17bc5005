using Ragtown.Platform.Core;
using Ragtown.Platform.Tweening;

namespace Ragtown.Game.Ui;

/// <summary>
/// Pops a button in whenever it is shown: its scale jumps to <see cref="scaleFactor"/> and eases back to 1 over
/// <see cref="duration"/>, on real time (so it runs at normal speed in slow motion and while time stands still).
/// </summary>
public class AnimateButtonOnEnable : Component
{
    public float scaleFactor = 1.25f;
    public float duration = 0.3f;
    public Ease ease = Ease.OutBack;
    Tween pop;

    protected override void OnEnable()
    {
        if (Tween.Alive(pop)) pop.Kill();
        Transform.LocalScale = new Vector3(scaleFactor);
        pop = Transform.TweenScale(1f, duration).SetEase(ease).SetUpdate(realTime: true).SetTarget(this);
    }

    protected override void OnDisable()
    {
        if (Tween.Alive(pop)) pop.Kill();
        Transform.LocalScale = Vector3.One;
    }
}
