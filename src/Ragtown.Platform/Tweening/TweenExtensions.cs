using System.Numerics;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.Tweening;

/// <summary>
/// Tweens of transforms and fadeable things. Each is bound to the life of the transform's object and runs
/// in that object's scene.
/// </summary>
public static class TweenExtensions
{
    static Tween Add(Transform tr, Tween t) => Tween.Register(t, tr.SceneObject, tr.SceneObject.Scene);

    public static Tween TweenPosition(this Transform tr, Vector3 end, float duration) =>
        Add(tr, new TransformTween(tr, TransformChannel.Position, end, duration));
    public static Tween TweenLocalPosition(this Transform tr, Vector3 end, float duration) =>
        Add(tr, new TransformTween(tr, TransformChannel.LocalPosition, end, duration));
    /// <summary>Only the local x; the other axes keep what they had when the tween started.</summary>
    public static Tween TweenLocalPositionX(this Transform tr, float end, float duration) =>
        Add(tr, new TransformTween(tr, TransformChannel.LocalPosition, new Vector3(end, 0, 0), duration, 0));
    public static Tween TweenLocalPositionY(this Transform tr, float end, float duration) =>
        Add(tr, new TransformTween(tr, TransformChannel.LocalPosition, new Vector3(0, end, 0), duration, 1));
    public static Tween TweenLocalPositionZ(this Transform tr, float end, float duration) =>
        Add(tr, new TransformTween(tr, TransformChannel.LocalPosition, new Vector3(0, 0, end), duration, 2));

    /// <summary>Local scale.</summary>
    public static Tween TweenScale(this Transform tr, Vector3 end, float duration) =>
        Add(tr, new TransformTween(tr, TransformChannel.Scale, end, duration));
    public static Tween TweenScale(this Transform tr, float end, float duration) => TweenScale(tr, new Vector3(end), duration);

    /// <summary>World rotation, the shortest way.</summary>
    public static Tween TweenRotation(this Transform tr, Quaternion end, float duration) =>
        Add(tr, new TransformTween(tr, TransformChannel.Rotation, end, duration));
    public static Tween TweenLocalRotation(this Transform tr, Quaternion end, float duration) =>
        Add(tr, new TransformTween(tr, TransformChannel.LocalRotation, end, duration));
    /// <summary>World Euler angles in degrees; each axis turns the short way round.</summary>
    public static Tween TweenEulerAngles(this Transform tr, Vector3 end, float duration) =>
        Add(tr, new TransformTween(tr, TransformChannel.EulerAngles, end, duration));
    public static Tween TweenLocalEulerAngles(this Transform tr, Vector3 end, float duration) =>
        Add(tr, new TransformTween(tr, TransformChannel.LocalEulerAngles, end, duration));

    /// <summary>
    /// Kicks the local position by <paramref name="punch"/> and swings back to rest. <paramref name="vibrato"/> is the
    /// number of extra swings (0 = one bump out and back), <paramref name="elasticity"/> (0..1) how far the swings
    /// go past rest.
    /// </summary>
    public static Tween PunchPosition(this Transform tr, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Add(tr, new PunchTween(tr, PunchChannel.LocalPosition, punch, duration, vibrato, elasticity));
    /// <summary>Kicks the local scale by <paramref name="punch"/> (added to the rest scale) and swings back.</summary>
    public static Tween PunchScale(this Transform tr, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Add(tr, new PunchTween(tr, PunchChannel.Scale, punch, duration, vibrato, elasticity));
    /// <summary>Kicks the local rotation by Euler degrees <paramref name="punch"/> and swings back.</summary>
    public static Tween PunchRotation(this Transform tr, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Add(tr, new PunchTween(tr, PunchChannel.LocalRotation, punch, duration, vibrato, elasticity));

    /// <summary>Kills the tweens of this transform (and those bound to its object); returns how many.</summary>
    public static int KillTweens(this Transform tr, bool complete = false)
    {
        var sys = tr.SceneObject.Scene?.FindSystem<TweenSystem>();
        if (sys == null) return 0;
        return sys.KillTweensOf(tr, complete) + sys.KillTweensOf(tr.SceneObject, complete);
    }

    /// <summary>Fades the alpha to <paramref name="endAlpha"/>.</summary>
    public static Tween TweenFade(this IFadeable target, float endAlpha, float duration) => Tween.Fade(target, endAlpha, duration);
}
