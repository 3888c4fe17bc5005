/*
 * Runs a scene's iterator-based routines cooperatively. Start runs a body at once up to its first
 * wait; later ResumeFrame and ResumeFixed go through Resume, which asks Due whether a routine's
 * wait is over and has Advance run it to the next one. Advance records the wait in the Routine
 * (kind plus its frame, time, condition or awaited routine) and Due reads it back. Stop and
 * StopAll only clear IsRunning; the entry leaves the list at the end of a Resume pass.
 */
using System.Collections;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;

namespace Ragtown.Platform.Routines;

/// <summary>Resumes a scene's routines: frame waits after the updates, physics waits after each fixed step.</summary>
public sealed class RoutineRunner
{
    readonly List<Routine> routines = new();
    readonly List<Routine> scratch = new();

    /// <summary>
    /// Includes stopped and finished routines until the next Resume pass removes them.
    /// </summary>
    public int Count => routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // A refused routine is still returned, already not running, so another routine that yields
        // it goes straight on.
        if (owner.destroyed || owner.SceneObject == null || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: component {owner.GetType().Name} on '{owner.Name}' is inactive");
            r.IsRunning = false;
            return r;
        }
        // Listed before its first run, so that a StopAll called from the body itself finds it.
        routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        r.IsRunning = false;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines) if (r.owner == (object)owner) r.IsRunning = false;
    }

    internal void StopEverything()
    {
        foreach (var r in routines) r.IsRunning = false;
        routines.Clear();
    }

    /// <summary>Resumes routines waiting on frames, time and conditions.</summary>
    internal void ResumeFrame()
    {
        Resume(fixedStep: false);
    }

    /// <summary>Resumes routines waiting on a physics step.</summary>
    internal void ResumeFixed()
    {
        Resume(fixedStep: true);
    }

    void Resume(bool fixedStep)
    {
        // Walks a copy, since a resumed body may call Start or StopEverything and change the list;
        // routines added meanwhile wait for a later pass.
        scratch.Clear();
        scratch.AddRange(routines);
        foreach (var r in scratch)
        {
            // A routine resumed earlier in this pass may have stopped this one.
            if (!r.IsRunning) continue;
            if (!Due(r, fixedStep)) continue;
            Advance(r);
        }
        routines.RemoveAll(static r => !r.IsRunning);
    }

    static bool Due(Routine r, bool fixedStep)
    {
        switch (r.kind)
        {
            case Routine.WaitKind.Fixed: return fixedStep;
            case Routine.WaitKind.Frame: return !fixedStep && Time.FrameCount >= r.resumeFrame;
            case Routine.WaitKind.GameTime: return !fixedStep && Time.GameTime >= r.wakeAt;
            case Routine.WaitKind.RealTime: return !fixedStep && Time.RealTime >= r.wakeAt;
            case Routine.WaitKind.Until: return !fixedStep && SafeCondition(r.until, r);
            // Stopped counts as finished. If the awaited routine ends earlier in the same pass,
            // the waiter resumes in that pass, otherwise in the next frame pass.
            case Routine.WaitKind.Routine: return !fixedStep && !r.waitingOn.IsRunning;
        }
        return false;
    }

    void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            if (r.owner.destroyed || r.owner.SceneObject == null || r.owner.SceneObject.destroyed)
            {
                r.IsRunning = false;
                return;
            }
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of {r.owner.GetType().Name} on '{r.owner.Name}'");
                r.IsRunning = false;
                return;
            }
            if (!moved)
            {
                // A finished nested iterator hands back to its parent within the same call, so no
                // frame is lost.
                r.stack.Pop();
                if (r.stack.Count == 0) { r.IsRunning = false; return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.kind = Routine.WaitKind.Frame;
                    // Yielding null in frame 10 gives 11, so a frame pass still to come in frame
                    // 10 does not resume it.
                    r.resumeFrame = Time.FrameCount + 1;
                    return;
                case WaitForFixedStep:
                    r.kind = Routine.WaitKind.Fixed;
                    return;
                case WaitSeconds ws:
                    r.kind = Routine.WaitKind.GameTime;
                    // Counted from the actual resume: a 0.5 s wait begun at 2.0 and resumed at
                    // 2.52 makes the next one end at 3.02.
                    r.wakeAt = Time.GameTime + ws.Seconds;
                    return;
                case WaitRealSeconds wr:
                    r.kind = Routine.WaitKind.RealTime;
                    r.wakeAt = Time.RealTime + wr.Seconds;
                    return;
                case WaitUntil wu:
                    // A condition that already holds costs no frame; one that throws has cleared
                    // IsRunning, so the wait recorded below is never polled.
                    if (SafeCondition(wu.Condition, r)) continue;
                    r.kind = Routine.WaitKind.Until;
                    r.until = wu.Condition;
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.kind = Routine.WaitKind.Routine;
                    r.waitingOn = other;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                default:
                    // anything else waits a frame
                    r.kind = Routine.WaitKind.Frame;
                    r.resumeFrame = Time.FrameCount + 1;
                    return;
            }
        }
    }

    /// <summary>Evaluates a wait condition; one that throws is logged and stops its routine.</summary>
    static bool SafeCondition(Func<bool> c, Routine r)
    {
        try { return c(); }
        catch (Exception e) { Log.Exception(e, $"routine condition of {r.owner.GetType().Name}"); r.IsRunning = false; return false; }
    }
}
