/*
 * Moves a tween through its life, one Advance per step: wait out the delay, capture the start
 * value, apply eased progress, then finish or enter the next cycle. The position is held in
 * delayElapsed, elapsed and completedLoops. Setters and callbacks are outside code that may kill
 * the tween, so IsActive is tested again after them before going on. Kill shares Begin, ApplyAt
 * and Finish to jump to the end.
 */
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Tweening;

public abstract partial class Tween
{
    // stepping, called by the system
    internal void Advance(float dt)
    {
        if (paused || !IsActive) return;
        if (LifeTarget is not null && LifeTarget.IsDestroyed) { Finish(State.Killed); return; }
        // A bad time step counts as zero rather than being skipped, so a tween without delay still
        // begins.
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;

        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay) return;
            // Time beyond the delay goes into the first cycle: delay 0.5, waited 0.4, step 0.25
            // leaves 0.15.
            dt = delayElapsed - delay;
            delayElapsed = delay;
        }
        if (!started)
        {
            Begin(invokeStart: true);
            if (!IsActive) return;
        }

        float duration = Duration;
        // Leaves before the divisions by duration below; even an endless tween completes at once
        // here.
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

        // Whole cycles covered by this step, capped so the cast stays in int range. With duration
        // 1 and total 2.25, done is 2 and elapsed becomes 0.25.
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
        // An endless tween ends where its current cycle would; a finite yoyo with 2 loops ends on
        // a backward cycle, so at 0.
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
        // Set before the callbacks, so a Kill made inside one finds the tween inactive and
        // returns.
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
}
