/*
 * Destroys objects and components in two steps. RequestDestroy flags the target at once and queues
 * it; ProcessDestroys later runs OnDisable and OnDestroy and takes it out of the scene. Delayed
 * requests wait in timedDestroys until TickTimedDestroys moves them to that queue. Unload bypasses
 * the queue and ends the whole scene directly.
 */
using Ragtown.Platform.Timing;

namespace Ragtown.Platform.Core;

public sealed partial class Scene
{
    internal void RequestDestroy(EngineObject o, float delay)
    {
        // The target stays live until it is due: at game time 10, a delay of 2.5 ends on the first
        // tick at 12.5 or later.
        if (delay > 0f) { timedDestroys.Add((o, Time.GameTime + delay)); return; }
        if (o is SceneObject so) MarkDestroyed(so);
        else o.destroyed = true;
        destroyQueue.Add(o);
    }

    /// <summary>
    /// Flags the objects but not their components, whose own flag tells TearDown which of them were
    /// destroyed separately.
    /// </summary>
    static void MarkDestroyed(SceneObject o)
    {
        o.destroyed = true;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) MarkDestroyed(t.GetChild(i).SceneObject);
    }

    internal void TickTimedDestroys()
    {
        if (timedDestroys.Count == 0) return;
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = timedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = timedDestroys[i];
            if (Time.GameTime >= at)
            {
                timedDestroys.RemoveAt(i);
                if (!obj.destroyed) RequestDestroy(obj, 0f);
            }
        }
    }

    internal void ProcessDestroys()
    {
        int guard = 0;
        // Stops after 64 rounds, so hooks that keep asking for destroys can't loop forever; the
        // rest stays queued for the next call.
        while (destroyQueue.Count > 0 && guard++ < 64)
        {
            // the hooks of this batch may ask for more destroys: they queue for the next round
            destroyBatch.AddRange(destroyQueue);
            destroyQueue.Clear();
            try
            {
                foreach (var o in destroyBatch)
                {
                    if (o is SceneObject so) TearDown(so);
                    else if (o is Component c) TearDownComponent(c);
                }
            }
            finally { destroyBatch.Clear(); }
        }
        FlushLists();
    }

    void TearDownComponent(Component c)
    {
        if (c.SceneObject is null) return;
        c.destroyed = false; // let the hooks see a live component
        if (c.enableCalled) DisableComponent(c);
        if (c.created) Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.destroyed = true;
        // Needed again, because OnDisable and OnDestroy run after DisableComponent stopped the
        // routines and may have started new ones.
        Routines.StopAll(c);
        c.SceneObject.components.Remove(c);
        listsDirty = true;
    }

    void TearDown(SceneObject o)
    {
        // A child torn down with its parent has left objects already, so its own queue entry ends
        // here.
        if (!objects.Contains(o)) return;
        var comps = propagateLists.Count > 0 ? propagateLists.Pop() : new List<Component>();
        try
        {
            Collect(o, comps, requireActiveSelf: false);
            foreach (var c in comps) if (c.enableCalled) DisableComponent(c);
            // A component with its own queued destroy is skipped here; TearDownComponent calls its
            // OnDestroy.
            foreach (var c in comps) if (c.created && !c.destroyed) Call(c, static x => x.OnDestroy(), "OnDestroy");
            foreach (var c in comps) { c.destroyed = true; Routines.StopAll(c); }
        }
        finally
        {
            comps.Clear();
            propagateLists.Push(comps);
        }
        var parent = o.Transform.Parent;
        // The cast works only because Children hands out the backing list itself; a copy or
        // wrapper there would break this removal.
        if (parent != null) ((List<Transform>)parent.Children).Remove(o.Transform);
        else roots.Remove(o);
        RemoveTree(o);
        listsDirty = true;
    }

    void RemoveTree(SceneObject o)
    {
        o.destroyed = true;
        objects.Remove(o);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) RemoveTree(t.GetChild(i).SceneObject);
    }

    internal void Unload()
    {
        // every component gets disable and destroy; services first learn the scene is going
        var comps = new List<Component>();
        foreach (var r in roots.ToArray()) Collect(r, comps, requireActiveSelf: false);
        foreach (var c in comps) if (c.enableCalled) DisableComponent(c);
        foreach (var c in comps) if (c.created && !c.destroyed) Call(c, static x => x.OnDestroy(), "OnDestroy");
        foreach (var c in comps) c.destroyed = true;
        foreach (var o in objects) o.destroyed = true;
        // Comes after the component hooks, so the systems have not yet been told to unload while
        // those run.
        RunSystems(static s => s.OnUnload());
        Routines.StopEverything();
        objects.Clear(); roots.Clear(); updateList.Clear(); fixedList.Clear(); lateList.Clear();
        startQueue.Clear(); destroyQueue.Clear(); timedDestroys.Clear(); batchPending.Clear(); pendingLists.Clear();
        IsLoaded = false;
    }
}
