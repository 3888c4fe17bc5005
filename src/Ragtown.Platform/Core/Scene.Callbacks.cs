/*
 * Keeps the three lists that RunList walks, sorted by CompareOrder and holding a component only
 * where its class overrides the hook. Enabled components come in through AddToLists, directly or
 * by way of pendingLists. FlushLists, called around each walk and after destroys, merges the
 * waiting ones and drops those disabled or destroyed.
 */
using System.Reflection;

namespace Ragtown.Platform.Core;

public sealed partial class Scene
{
    // facts about component types (which hooks they override, their execution order): the same for every
    // context, so shared, and read and filled under their locks because two hosts may build scenes at once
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

    /// <summary>
    /// The lookup returns the most derived parameterless method: if A overrides Update and B
    /// derives from A, the declaring type is A, so B counts too.
    /// </summary>
    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    void AddToLists(Component c)
    {
        if (c.inLists) return;
        // RunList walks by index, so an insert now could shift entries and run one twice. Setting
        // the flag already keeps a second enable from queueing it again.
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

    /// <summary>
    /// Searches from the end, since new components have the highest sequence: into orders 0, 0, 10
    /// a new 0 goes at index 2.
    /// </summary>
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
        // Flags are cleared before the removal, under the same condition as gone; one left set
        // would make AddToLists ignore the next enable.
        for (int i = 0; i < list.Count; i++) if (!list[i].enableCalled || list[i].destroyed) list[i].inLists = false;
        list.RemoveAll(gone);
    }
}
