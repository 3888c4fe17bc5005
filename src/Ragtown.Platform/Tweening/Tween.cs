using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Tweening;

/// <summary>How a looping tween starts each new cycle.</summary>
public enum LoopType
{
    /// <summary>Every cycle runs from the start value to the end value.</summary>
    Restart,
    /// <summary>Cycles alternate forwards and backwards.</summary>
    Yoyo,
}

/// <summary>Anything with an alpha that a fade tween can drive (UI graphics, audio source volume).</summary>
public interface IFadeable
{
    float Alpha { get; set; }
}

/// <summary>
/// One running animation of a value. Made by the static factories (<see cref="To(Func{float}, Action{float}, float, float)"/>,
/// the transform extensions in <see cref="TweenExtensions"/>), configured fluently in the same frame, and advanced by the
/// scene's <see cref="TweenSystem"/> after the per-frame updates. A tween captures its start value when its delay is
/// over, so it always starts from where the value stands at that moment.
/// Defaults: ease <see cref="Ease.OutQuad"/>, no delay, game (scaled) time, one cycle.
/// Callbacks that throw are logged and the tween carries on; a setter that throws kills the tween.
/// A finished or killed tween leaves its system; <see cref="Restart"/> puts it back, so a game can keep one tween
/// object and replay it instead of making a new one.
/// </summary>
public abstract class Tween
{
    enum State : byte { Waiting, Running, Completed, Killed }

    internal TweenSystem system;
    internal bool inList;
    State state;
    bool started, paused;
    float delay, delayElapsed, elapsed;
    int loops = 1, completedLoops;
    Action onComplete, onUpdate, onStart, onKill, onStepComplete;

    /// <summary>The object this tween animates (a transform, a widget, or what <see cref="SetTarget"/> gave); used by kill-by-target.</summary>
    public object Target { get; private protected set; }
    /// <summary>When this engine object is destroyed the tween dies with it, without completing.</summary>
    public EngineObject LifeTarget { get; private set; }

    public float Duration { get; private protected set; }
    public float Delay => delay;
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool IsRealTime { get; private set; }
    public int Loops => loops;
    public LoopType LoopType { get; private set; }
    public int CompletedLoops => completedLoops;
    /// <summary>Seconds played into the current cycle (the delay not counted).</summary>
    public float Elapsed => elapsed;

    /// <summary>True until the tween completes or is killed (a paused tween is still active).</summary>
    public bool IsActive => state <= State.Running;
    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => IsActive && !paused;
    public bool IsComplete => state == State.Completed;
    /// <summary>The delay is over and the tween has taken its start value.</summary>
    public bool HasStarted => started;

    /// <summary>Null-safe activity check: a missing tween counts as inactive.</summary>
    public static bool Alive(Tween t) => t is not null && t.IsActive;

    // ---------------- fluent configuration ----------------

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    /// <summary>Seconds to wait before the tween starts (in the same time base as the tween).</summary>
    public Tween SetDelay(float seconds) { delay = Sanitize(seconds); return this; }
    /// <summary>With <paramref name="realTime"/> the tween runs on unscaled time: slow motion and a zero time scale do not touch it.</summary>
    public Tween SetUpdate(bool realTime) { IsRealTime = realTime; return this; }
    /// <summary>Number of cycles (1 = play once; -1 or any negative = forever).</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count < 0 ? -1 : Math.Max(1, count);
        LoopType = type;
        return this;
    }
    /// <summary>Binds the tween's life to an engine object: once it is destroyed the tween is killed without completing.</summary>
    public Tween SetTarget(EngineObject target)
    {
        LifeTarget = target;
        Target ??= target;
        return this;
    }

    /// <summary>Runs once when the last cycle ends (not when the tween is killed without completing).</summary>
    public Tween OnComplete(Action action) { onComplete = action; return this; }
    /// <summary>Runs after every advance that changed the value.</summary>
    public Tween OnUpdate(Action action) { onUpdate = action; return this; }
    /// <summary>Runs when the delay is over and the start value has been taken.</summary>
    public Tween OnStart(Action action) { onStart = action; return this; }
    /// <summary>Runs at the end of each cycle but the last.</summary>
    public Tween OnStepComplete(Action action) { onStepComplete = action; return this; }
    /// <summary>Runs once when the tween stops for any reason: completed, killed or its target destroyed.</summary>
    public Tween OnKill(Action action) { onKill = action; return this; }

    static float Sanitize(float v) => float.IsFinite(v) ? MathF.Max(0f, v) : 0f;

    // ---------------- control ----------------

    public void Pause() => paused = true;
    public void Play() => paused = false;

    /// <summary>
    /// Stops the tween where it is. With <paramref name="complete"/> it first jumps to its final value and runs
    /// its completion callback. Killing an inactive tween does nothing.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            if (!started) Begin(invokeStart: false);
            if (state == State.Killed) return; // the capture failed
            ApplyAt(FinalProgress());
            Finish(State.Completed);
        }
        else Finish(State.Killed);
    }

    /// <summary>Jumps to the end and completes (same as <c>Kill(true)</c>).</summary>
    public void Complete() => Kill(true);

    /// <summary>
    /// Plays the tween again from the beginning (delay included), taking a fresh start value. Works on a running,
    /// finished or killed tween; reuses this object.
    /// </summary>
    public Tween Restart()
    {
        if (system == null || !system.Scene.IsLoaded) return this;
        state = State.Waiting;
        started = false;
        paused = false;
        delayElapsed = 0f;
        elapsed = 0f;
        completedLoops = 0;
        system.Add(this);
        return this;
    }

    // ---------------- stepping (called by the system) ----------------

    internal void Advance(float dt)
    {
        if (paused || !IsActive) return;
        if (LifeTarget is not null && LifeTarget.IsDestroyed) { Finish(State.Killed); return; }
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;

        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay) return;
            dt = delayElapsed - delay;
            delayElapsed = delay;
        }
        if (!started)
        {
            Begin(invokeStart: true);
            if (!IsActive) return;
        }

        float duration = Duration;
        if (duration <= 0f)
        {
            ApplyAt(FinalProgress());
            if (IsActive) Finish(State.Completed);
            return;
        }

        float total = elapsed + dt;
        if (total < duration)
        {
            elapsed = total;
            ApplyAt(Progress(elapsed / duration, completedLoops));
            if (IsActive) Invoke(onUpdate, "update");
            return;
        }

        int done = (int)MathF.Min(total / duration, int.MaxValue / 2);
        if (loops > 0 && completedLoops + done >= loops)
        {
            completedLoops = loops - 1;
            elapsed = duration;
            ApplyAt(FinalProgress());
            if (!IsActive) return;
            Invoke(onUpdate, "update");
            if (IsActive) Finish(State.Completed);
            return;
        }
        completedLoops += done;
        elapsed = total - done * duration;
        ApplyAt(Progress(elapsed / duration, completedLoops));
        if (!IsActive) return;
        Invoke(onStepComplete, "step complete");
        if (IsActive) Invoke(onUpdate, "update");
    }

    /// <summary>Raw progress of cycle <paramref name="cycle"/> at fraction u, yoyo folded in.</summary>
    float Progress(float u, int cycle) => LoopType == LoopType.Yoyo && (cycle & 1) == 1 ? 1f - u : u;

    float FinalProgress()
    {
        if (loops < 0) return LoopType == LoopType.Yoyo && (completedLoops & 1) == 1 ? 0f : 1f;
        return LoopType == LoopType.Yoyo && ((loops - 1) & 1) == 1 ? 0f : 1f;
    }

    void Begin(bool invokeStart)
    {
        started = true;
        state = State.Running;
        try { CaptureStart(); }
        catch (Exception e)
        {
            Log.Exception(e, $"tween {GetType().Name} could not read its start value");
            Finish(State.Killed);
            return;
        }
        if (invokeStart) Invoke(onStart, "start");
    }

    void ApplyAt(float progress)
    {
        try { Apply(Easing.Evaluate(Ease, progress), progress); }
        catch (Exception e)
        {
            Log.Exception(e, $"tween {GetType().Name} setter");
            Finish(State.Killed);
        }
    }

    void Finish(State final)
    {
        state = final;
        if (final == State.Completed) Invoke(onComplete, "completion");
        Invoke(onKill, "kill");
    }

    /// <summary>Marks the tween dead without any callback (its scene is going away).</summary>
    internal void Abandon() => state = State.Killed;

    void Invoke(Action a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e, $"tween {what} callback"); }
    }

    /// <summary>Reads the start value (when the delay is over).</summary>
    protected abstract void CaptureStart();
    /// <summary>Writes the value for eased fraction <paramref name="eased"/> (raw progress <paramref name="linear"/>).</summary>
    protected abstract void Apply(float eased, float linear);

    // ---------------- factories ----------------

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
        return Register(new FadeTween(target, endAlpha, duration), target as EngineObject);
    }

    /// <summary>A pure wait that only runs its callbacks (a timer on the tween clock).</summary>
    public static Tween Wait(float duration) => Register(new WaitTween(duration), null);

    internal static T Register<T>(T t, EngineObject life, Scene scene = null) where T : Tween
    {
        if (life is not null) t.SetTarget(life);
        scene ??= SceneOf(life) ?? Scene.Building ?? SceneManager.ActiveScene;
        if (scene == null || !scene.IsLoaded && Scene.Building != scene)
        {
            Log.Warning($"Tween {typeof(T).Name} made with no loaded scene; it will not run");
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

/// <summary>Interpolation of the tweenable value types, unclamped so that back and elastic curves overshoot.</summary>
internal static class Lerps
{
    public static readonly Func<float, float, float, float> Float = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector2, Vector2, float, Vector2> Vector2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, float, Vector3> Vector3 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Color, Color, float, Color> Color = static (a, b, t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    public static readonly Func<Quaternion, Quaternion, float, Quaternion> Quaternion = static (a, b, t) =>
        System.Numerics.Quaternion.Normalize(System.Numerics.Quaternion.Slerp(a, b, t));
}
