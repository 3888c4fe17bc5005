/*
 * Takes objects and components into the scene and drives the components' create, enable and
 * disable hooks. A new component is activated at once, or waits in batchPending while a batch is
 * open or the scene is loading, until ActivatePending runs. Later changes arrive through
 * PropagateActive and OnComponentEnabledChanged. These paths meet in EnableComponent and
 * DisableComponent, which keep enableCalled in step with the callback lists and the start queue.
 */
namespace Ragtown.Platform.Core;

public sealed partial class Scene
{
    internal void Register(SceneObject o) => objects.Add(o);
    internal void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => roots.IndexOf(o);
    internal void SetRootIndex(SceneObject o, int index)
    {
        roots.Remove(o);
        // Clamped after the removal, so int.MaxValue means last: of three roots two remain, and
        // the index becomes 2.
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    /// <summary>Builds objects from a template (a factory); creation callbacks run once the whole tree exists.</summary>
    public SceneObject Instantiate(Func<SceneObject> template)
    {
        SceneObject root;
        using (BeginBatch()) root = template();
        return root;
    }

    /// <summary>Defers creation callbacks of components added inside the batch until it closes.</summary>
    public BatchScope BeginBatch()
    {
        batchDepth++;
        var prev = building;
        building = this;
        return new BatchScope(this, prev);
    }

    /// <summary>
    /// Dispose each scope once, inner before outer and on the thread that opened it: every call
    /// lowers batchDepth and restores a per-thread field.
    /// </summary>
    public readonly struct BatchScope : IDisposable
    {
        readonly Scene scene; readonly Scene previous;
        internal BatchScope(Scene s, Scene prev) { scene = s; previous = prev; }
        public void Dispose()
        {
            building = previous;
            // During a load IsLoaded is still false here, so LoadNow calls ActivatePending itself.
            if (--scene.batchDepth == 0 && scene.IsLoaded) scene.ActivatePending();
        }
    }

    internal void OnComponentAdded(Component c)
    {
        c.sequence = sequenceCounter++;
        c.order = OrderOf(c.GetType());
        if (batchDepth > 0 || !IsLoaded) { batchPending.Add(c); return; }
        ActivateComponent(c);
    }

    /// <summary>Runs create/enable for everything added while loading or batching, in execution order.</summary>
    internal void ActivatePending()
    {
        while (batchPending.Count > 0)
        {
            // Copied and cleared before any hook runs, since a hook may call Instantiate, whose
            // closing batch enters this method again.
            var batch = batchPending.ToArray();
            batchPending.Clear();
            Array.Sort(batch, CompareOrder);
            foreach (var c in batch) ActivateComponent(c);
        }
    }

    /// <summary>
    /// The sequence breaks ties, as the library sorts are not stable: order -10 with sequence 12
    /// comes first, then order 0 with sequences 7 and 9.
    /// </summary>
    static int CompareOrder(Component a, Component b)
    {
        int o = a.order.CompareTo(b.order);
        return o != 0 ? o : a.sequence.CompareTo(b.sequence);
    }

    void ActivateComponent(Component c)
    {
        if (c.destroyed || c.SceneObject.destroyed) return;
        if (!c.SceneObject.ActiveInHierarchy) return; // created when first activated
        if (!c.created)
        {
            // Set before the call, so a hook that leads back here, or one that throws, does not
            // cause a second OnCreate.
            c.created = true;
            Call(c, static x => x.OnCreate(), "OnCreate");
        }
        // Everything is checked again because OnCreate may have disabled, destroyed or deactivated
        // the component, or already enabled it.
        if (c.Enabled && !c.enableCalled && !c.destroyed && c.SceneObject.ActiveInHierarchy) EnableComponent(c);
    }

    void EnableComponent(Component c)
    {
        c.enableCalled = true;
        AddToLists(c);
        // Disabling and enabling again before the first frame can queue it twice; RunStarts skips
        // the second entry by the started flag.
        if (!c.started) startQueue.Add(c);
        Call(c, static x => x.OnEnable(), "OnEnable");
    }

    void DisableComponent(Component c)
    {
        // Cleared first, so a walk in progress skips the component at once, though its list entry
        // stays until FlushLists.
        c.enableCalled = false;
        Routines.StopAll(c);
        listsDirty = true;
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!IsLoaded || c.destroyed) return;
        if (!c.created || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled && !c.enableCalled) EnableComponent(c);
        else if (!c.Enabled && c.enableCalled) DisableComponent(c);
    }

    // lists for the components an activation reaches, reused (an activation may activate others from their enable hooks)
    readonly Stack<List<Component>> propagateLists = new();

    internal void PropagateActive(SceneObject root, bool active)
    {
        if (!IsLoaded) return;
        var list = propagateLists.Count > 0 ? propagateLists.Pop() : new List<Component>();
        try
        {
            if (active)
            {
                // A child switched off itself keeps its whole subtree asleep. Deactivation below
                // collects everything instead and lets enableCalled pick out what was running.
                Collect(root, list, requireActiveSelf: true);
                list.Sort(CompareOrder);
                foreach (var c in list) ActivateComponent(c);
            }
            else
            {
                Collect(root, list, requireActiveSelf: false);
                foreach (var c in list) if (c.enableCalled) DisableComponent(c);
            }
        }
        finally
        {
            list.Clear();
            propagateLists.Push(list);
        }
    }

    static void Collect(SceneObject o, List<Component> list, bool requireActiveSelf)
    {
        if (requireActiveSelf && !o.ActiveSelf) return;
        list.AddRange(o.components);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).SceneObject, list, requireActiveSelf);
    }
}
