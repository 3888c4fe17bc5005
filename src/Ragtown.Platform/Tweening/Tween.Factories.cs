/*
 * Builds tweens and registers each with the tween system of a scene, which then advances it. The
 * factories differ in the tween type and interpolation they pass, but all go through Register,
 * which binds the life target, picks the scene and adds the tween. Each tween is returned after it
 * has been added, so fluent settings made by the caller act on an already registered tween.
 */
using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Tweening;

public abstract partial class Tween
{
    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Register(new ValueTween<float>(getter, setter, end, duration, Lerps.Float), null);
    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Register(new ValueTween<Vector2>(getter, setter, end, duration, Lerps.Vector2), null);
    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Register(new ValueTween<Vector3>(getter, setter, end, duration, Lerps.Vector3), null);
    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Register(new ValueTween<Color>(getter, setter, end, duration, Lerps.Color), null);
    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Register(new ValueTween<Quaternion>(getter, setter, end, duration, Lerps.Quaternion), null);

    /// <summary>A float running from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/>.</summary>
    public static ValueTween<float> Value(float from, float to, float duration, Action<float> onValue) =>
        Register(new ValueTween<float>(null, onValue, to, duration, Lerps.Float).SetFrom(from), null);

    /// <summary>Fades anything with an alpha; bound to the target's life when it is an engine object.</summary>
    public static Tween Fade(IFadeable target, float endAlpha, float duration)
    {
        if (target is null) throw new ArgumentNullException(nameof(target));
        // A fadeable that is not an engine object becomes null here, so its tween has no life
        // target and uses the building or active scene.
        return Register(new FadeTween(target, endAlpha, duration), target as EngineObject);
    }

    /// <summary>A pure wait that only runs its callbacks (a timer on the tween clock).</summary>
    public static Tween Wait(float duration) => Register(new WaitTween(duration), null);

    internal static T Register<T>(T t, EngineObject life, Scene scene = null) where T : Tween
    {
        if (life is not null) t.SetTarget(life);
        // An explicit scene wins, then the life object's own, then the one being built, then the
        // active one.
        scene ??= SceneOf(life) ?? Scene.Building ?? SceneManager.ActiveScene;
        // && binds tighter than ||, so a scene that is not loaded yet is still accepted while it
        // is being built.
        if (scene == null || !scene.IsLoaded && Scene.Building != scene)
        {
            Log.Warning($"Tween {typeof(T).Name} made with no loaded scene; it will not run");
            // The caller still gets a non-null but inactive tween; as its system stays unset,
            // Restart does nothing either.
            t.state = State.Killed;
            return t;
        }
        t.system = scene.GetSystem<TweenSystem>();
        t.system.Add(t);
        return t;
    }

    static Scene SceneOf(EngineObject o) => o switch
    {
        SceneObject so => so.Scene,
        Component c => c.SceneObject?.Scene,
        _ => null,
    };
}
