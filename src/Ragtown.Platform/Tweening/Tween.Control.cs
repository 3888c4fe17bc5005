namespace Ragtown.Platform.Tweening;

public abstract partial class Tween
{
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
}
