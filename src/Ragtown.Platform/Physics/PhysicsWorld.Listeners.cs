using Ragtown.Platform.Core;

namespace Ragtown.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // whether a component type has collision hooks: a fact about the type, shared by every context (under its lock)
    static readonly Dictionary<Type, bool> listenerCache = new();

    static bool HasCollisionListener(Collider c)
    {
        if (ObjectListens(c.SceneObject)) return true;
        var rb = FindBodyFor(c, null);
        return rb != null && !ReferenceEquals(rb.SceneObject, c.SceneObject) && ObjectListens(rb.SceneObject);
    }

    static bool ObjectListens(SceneObject so)
    {
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++) if (TypeListens(comps[i].GetType())) return true;
        return false;
    }

    static bool TypeListens(Type t)
    {
        lock (listenerCache)
        {
            if (listenerCache.TryGetValue(t, out bool v)) return v;
            v = Overrides(t, nameof(Component.OnCollisionEnter)) || Overrides(t, nameof(Component.OnCollisionStay)) || Overrides(t, nameof(Component.OnCollisionExit));
            listenerCache[t] = v;
            return v;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, new[] { typeof(Collision) });
        // GetMethod finds the most derived version, so a hook still declared by Component means
        // that no subclass overrides it.
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>Re-reads which colliders have components with collision hooks (call after adding such a component at run time).</summary>
    public void RefreshCollisionListeners()
    {
        int n = 0;
        // The single = is an assignment: it stores the fresh flag and tests it for the count in
        // one go.
        foreach (var rb in bodies) foreach (var c in rb.colliders) if (c.listens = HasCollisionListener(c)) n++;
        foreach (var c in statics) if (c.listens = HasCollisionListener(c)) n++;
        collisionListenerColliders = n;
    }
}
