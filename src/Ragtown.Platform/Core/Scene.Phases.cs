using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Core;

public sealed partial class Scene
{
    // frame phases, driven by Engine
    /// <summary>
    /// First frame of the components enabled since the last one, in execution order. One that was disabled again
    /// before its first frame leaves the queue: enabling it queues it anew (a scene with thousands of objects
    /// switched off by the level of detail would otherwise sort them all every frame).
    /// </summary>
    internal void RunStarts()
    {
        if (startQueue.Count == 0) return;
        startScratch.Clear();
        startScratch.AddRange(startQueue);
        startQueue.Clear();
        if (startScratch.Count > 1) startScratch.Sort(CompareOrder);
        foreach (var c in startScratch)
        {
            if (c.started || !c.enableCalled || c.destroyed) continue;
            c.started = true;
            Call(c, static x => x.Start(), "Start");
        }
        startScratch.Clear();
    }

    /// <summary>Components waiting for their first frame.</summary>
    internal int PendingStarts => startQueue.Count;

    internal void RunUpdate() => RunList(updateList, 0);
    internal void RunFixedUpdate() => RunList(fixedList, 1);
    internal void RunLateUpdate() => RunList(lateList, 2);

    void RunList(List<Component> list, int which)
    {
        // Does nothing in a nested run, because the outer run still depends on the list positions.
        FlushLists();
        iterating++;
        try
        {
            // The count holds for the whole loop, since additions are parked and removals put off
            // until iterating returns to zero.
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var c = list[i];
                // FixedUpdate (which 1) may run before Start, while Update and LateUpdate wait for
                // it.
                if (!c.enableCalled || c.destroyed || !c.started && which != 1) continue;
                try
                {
                    switch (which)
                    {
                        case 0: c.Update(); break;
                        case 1: c.FixedUpdate(); break;
                        default: c.LateUpdate(); break;
                    }
                }
                catch (Exception e) { LogHookFailure(c, which == 0 ? "Update" : which == 1 ? "FixedUpdate" : "LateUpdate", e); }
            }
        }
        finally { iterating--; }
        // Must follow the decrement, or the changes made during the run would not be applied here.
        FlushLists();
    }

    internal void RunSystems(Action<SceneSystem> phase)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            try { phase(systems[i]); }
            catch (Exception e) { Log.Exception(e, $"scene system {systems[i].GetType().Name}"); }
        }
    }

    /// <summary>The three fixed-step phases of every system, without a closure per step.</summary>
    internal void RunFixedSystems(float dt)
    {
        // The phase is the outer loop, so all systems finish BeforePhysicsStep before the first
        // PhysicsStep runs.
        for (int phase = 0; phase < 3; phase++)
            for (int i = 0; i < systems.Count; i++)
            {
                var sys = systems[i];
                try
                {
                    if (phase == 0) sys.BeforePhysicsStep(dt);
                    else if (phase == 1) sys.PhysicsStep(dt);
                    else sys.AfterPhysicsStep(dt);
                }
                catch (Exception e) { Log.Exception(e, $"scene system {sys.GetType().Name}"); }
            }
    }

    internal void BroadcastPause(bool paused)
    {
        // Copies let a pause hook add or remove objects and components without breaking the
        // enumeration.
        foreach (var o in objects.ToArray())
            foreach (var c in o.components.ToArray())
                if (c.enableCalled && !c.destroyed) Call(c, x => x.OnApplicationPause(paused), "OnApplicationPause");
    }

    /// <summary>Runs a hook with the engine's error policy: logged, never thrown.</summary>
    internal static void Call(Component c, Action<Component> hook, string name)
    {
        try { hook(c); }
        catch (Exception e) { LogHookFailure(c, name, e); }
    }

    /// <summary>Invokes a callback on a component under the engine's error policy (for services dispatching hooks).</summary>
    public static void SafeInvoke(Component c, string what, Action action)
    {
        try { action(); }
        catch (Exception e) { LogHookFailure(c, what, e); }
    }

    static void LogHookFailure(Component c, string hook, Exception e) =>
        Engine.ReportCaught(e, $"{c.GetType().Name}.{hook} on '{c.SceneObject?.Name}'");
}
