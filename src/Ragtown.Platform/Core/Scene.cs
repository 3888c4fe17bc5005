using System.Reflection;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Routines;
using Ragtown.Platform.Timing;

namespace Ragtown.Platform.Core;

/// <summary>
/// A loaded scene: its objects, the per-callback component lists in execution order, routines,
/// scene systems, deferred destroys and one seeded random source.
/// </summary>
public sealed class Scene
{
    /// <summary>The scene whose builder or template is running; new objects join it.</summary>
    [ThreadStatic] internal static Scene building;
    public static Scene Building => building;

    public string Name { get; }
    public int BuildIndex { get; }
    public Random Random { get; }
    public RoutineRunner Routines { get; } = new();
    public bool IsLoaded { get; internal set; }

    readonly List<SceneObject> roots = new();
    readonly List<SceneObject> objects = new();
    readonly List<SceneSystem> systems = new();
    readonly Dictionary<Type, SceneSystem> systemByType = new();

    readonly List<Component> updateList = new(), fixedList = new(), lateList = new();
    readonly List<Component> pendingLists = new();
    readonly List<Component> startQueue = new(), startScratch = new();
    readonly List<Component> batchPending = new();
    readonly List<EngineObject> destroyQueue = new();
    readonly List<(EngineObject obj, float at)> timedDestroys = new();
    int iterating;
    int batchDepth;
    int sequenceCounter;
    bool listsDirty;

    internal Scene(string name, int buildIndex, int seed)
    {
        Name = name;
        BuildIndex = buildIndex;
        Random = new Random(seed);
    }

    public IReadOnlyList<SceneObject> RootObjects => roots;
    public int ObjectCount => objects.Count;

    // ---------------- registration ----------------

    internal void Register(SceneObject o) => objects.Add(o);
    internal void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => roots.IndexOf(o);
    internal void SetRootIndex(SceneObject o, int index)
    {
        roots.Remove(o);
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

    public readonly struct BatchScope : IDisposable
    {
        readonly Scene scene; readonly Scene previous;
        internal BatchScope(Scene s, Scene prev) { scene = s; previous = prev; }
        public void Dispose()
        {
            building = previous;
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
            var batch = batchPending.ToArray();
            batchPending.Clear();
            Array.Sort(batch, CompareOrder);
            foreach (var c in batch) ActivateComponent(c);
        }
    }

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
            c.created = true;
            Call(c, static x => x.OnCreate(), "OnCreate");
        }
        if (c.Enabled && !c.enableCalled && !c.destroyed && c.SceneObject.ActiveInHierarchy) EnableComponent(c);
    }

    void EnableComponent(Component c)
    {
        c.enableCalled = true;
        AddToLists(c);
        if (!c.started) startQueue.Add(c);
        Call(c, static x => x.OnEnable(), "OnEnable");
    }

    void DisableComponent(Component c)
    {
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

    internal void PropagateActive(SceneObject root, bool active)
    {
        if (!IsLoaded) return;
        if (active)
        {
            var list = new List<Component>();
            Collect(root, list, requireActiveSelf: true);
            list.Sort(CompareOrder);
            foreach (var c in list) ActivateComponent(c);
        }
        else
        {
            var list = new List<Component>();
            Collect(root, list, requireActiveSelf: false);
            foreach (var c in list) if (c.enableCalled) DisableComponent(c);
        }
    }

    static void Collect(SceneObject o, List<Component> list, bool requireActiveSelf)
    {
        if (requireActiveSelf && !o.ActiveSelf) return;
        list.AddRange(o.components);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).SceneObject, list, requireActiveSelf);
    }

    // ---------------- per-callback lists ----------------

    static readonly Dictionary<Type, (bool u, bool f, bool l)> hookCache = new();
    static readonly Dictionary<Type, int> orderCache = new();

    static int OrderOf(Type t)
    {
        lock (orderCache)
        {
            if (!orderCache.TryGetValue(t, out int o))
            {
                o = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
                orderCache[t] = o;
            }
            return o;
        }
    }

    static (bool u, bool f, bool l) HooksOf(Type t)
    {
        lock (hookCache)
        {
            if (!hookCache.TryGetValue(t, out var h))
            {
                h = (Overrides(t, "Update"), Overrides(t, "FixedUpdate"), Overrides(t, "LateUpdate"));
                hookCache[t] = h;
            }
            return h;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    void AddToLists(Component c)
    {
        if (c.inLists) return;
        if (iterating > 0) { pendingLists.Add(c); c.inLists = true; return; }
        InsertIntoLists(c);
    }

    void InsertIntoLists(Component c)
    {
        c.inLists = true;
        var h = HooksOf(c.GetType());
        if (h.u) InsertSorted(updateList, c);
        if (h.f) InsertSorted(fixedList, c);
        if (h.l) InsertSorted(lateList, c);
    }

    static void InsertSorted(List<Component> list, Component c)
    {
        int i = list.Count;
        while (i > 0 && CompareOrder(list[i - 1], c) > 0) i--;
        list.Insert(i, c);
    }

    void FlushLists()
    {
        if (iterating > 0) return;
        if (pendingLists.Count > 0)
        {
            var pend = pendingLists.ToArray();
            pendingLists.Clear();
            foreach (var c in pend) { c.inLists = false; if (c.enableCalled && !c.destroyed) InsertIntoLists(c); }
        }
        if (listsDirty)
        {
            listsDirty = false;
            Compact(updateList); Compact(fixedList); Compact(lateList);
        }
    }

    static readonly Predicate<Component> gone = static c => !c.enableCalled || c.destroyed;

    static void Compact(List<Component> list)
    {
        for (int i = 0; i < list.Count; i++) if (!list[i].enableCalled || list[i].destroyed) list[i].inLists = false;
        list.RemoveAll(gone);
    }

    // ---------------- frame phases (driven by Engine) ----------------

    internal void RunStarts()
    {
        if (startQueue.Count == 0) return;
        startScratch.Clear();
        startScratch.AddRange(startQueue);
        startQueue.Clear();
        startScratch.Sort(CompareOrder);
        foreach (var c in startScratch)
        {
            if (c.started || !c.enableCalled || c.destroyed) { if (!c.started && !c.destroyed) startQueue.Add(c); continue; }
            c.started = true;
            Call(c, static x => x.Start(), "Start");
        }
    }

    internal void RunUpdate() => RunList(updateList, 0);
    internal void RunFixedUpdate() => RunList(fixedList, 1);
    internal void RunLateUpdate() => RunList(lateList, 2);

    void RunList(List<Component> list, int which)
    {
        FlushLists();
        iterating++;
        try
        {
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var c = list[i];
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
        Log.Exception(e, $"{c.GetType().Name}.{hook} on '{c.SceneObject?.Name}'");

    // ---------------- systems ----------------

    public T GetSystem<T>() where T : SceneSystem, new()
    {
        if (systemByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T { Scene = this };
        systemByType[typeof(T)] = sys;
        int i = systems.Count;
        while (i > 0 && systems[i - 1].Order > sys.Order) i--;
        systems.Insert(i, sys);
        sys.OnAttach();
        return sys;
    }

    public T FindSystem<T>() where T : SceneSystem =>
        systemByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---------------- destroy ----------------

    internal void RequestDestroy(EngineObject o, float delay)
    {
        if (delay > 0f) { timedDestroys.Add((o, Time.GameTime + delay)); return; }
        if (o is SceneObject so) MarkDestroyed(so);
        else o.destroyed = true;
        destroyQueue.Add(o);
    }

    static void MarkDestroyed(SceneObject o)
    {
        o.destroyed = true;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) MarkDestroyed(t.GetChild(i).SceneObject);
    }

    internal void TickTimedDestroys()
    {
        if (timedDestroys.Count == 0) return;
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
        while (destroyQueue.Count > 0 && guard++ < 64)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch)
            {
                if (o is SceneObject so) TearDown(so);
                else if (o is Component c) TearDownComponent(c);
            }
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
        Routines.StopAll(c);
        c.SceneObject.components.Remove(c);
        listsDirty = true;
    }

    void TearDown(SceneObject o)
    {
        if (!objects.Contains(o)) return;
        var comps = new List<Component>();
        Collect(o, comps, requireActiveSelf: false);
        foreach (var c in comps) if (c.enableCalled) DisableComponent(c);
        foreach (var c in comps) if (c.created && !c.destroyed) Call(c, static x => x.OnDestroy(), "OnDestroy");
        foreach (var c in comps) { c.destroyed = true; Routines.StopAll(c); }
        var parent = o.Transform.Parent;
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
        RunSystems(static s => s.OnUnload());
        Routines.StopEverything();
        objects.Clear(); roots.Clear(); updateList.Clear(); fixedList.Clear(); lateList.Clear();
        startQueue.Clear(); destroyQueue.Clear(); timedDestroys.Clear(); batchPending.Clear(); pendingLists.Clear();
        IsLoaded = false;
    }

    // ---------------- finding ----------------

    public T FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in objects)
        {
            if (o.destroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.components)
                if (!c.destroyed && c is T t && (includeInactive || c.Enabled)) return t;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (o.destroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.components)
                if (!c.destroyed && c is T t && (includeInactive || c.Enabled)) list.Add(t);
        }
        return list;
    }

    /// <summary>First active object with this tag.</summary>
    public SceneObject FindWithTag(string tag)
    {
        foreach (var o in objects) if (!o.destroyed && o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public List<SceneObject> FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in objects) if (!o.destroyed && o.Tag == tag && o.ActiveInHierarchy) list.Add(o);
        return list;
    }

    /// <summary>First active object with this name (or a path "a/b" from a root).</summary>
    public SceneObject Find(string name)
    {
        if (name.Contains('/'))
        {
            var first = name[..name.IndexOf('/')];
            foreach (var r in roots)
                if (r.Name == first && r.ActiveInHierarchy)
                {
                    var t = r.Transform.Find(name[(name.IndexOf('/') + 1)..]);
                    if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
            return null;
        }
        foreach (var o in objects) if (!o.destroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Every object, active or not (read-only view).</summary>
    public IReadOnlyList<SceneObject> AllObjects => objects;
}
