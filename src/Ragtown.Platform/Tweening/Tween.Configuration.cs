using Ragtown.Platform.Core;

namespace Ragtown.Platform.Tweening;

public abstract partial class Tween
{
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
}
