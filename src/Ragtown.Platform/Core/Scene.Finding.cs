/*
 * Looks up live objects and components by type, tag, name or path with linear scans. Scans of the
 * objects list follow registration order, so the single-result methods return the earliest match,
 * or null. Objects already marked destroyed are skipped even though they stay listed until
 * teardown.
 */
namespace Ragtown.Platform.Core;

public sealed partial class Scene
{
    /// <summary>
    /// T may be an interface. includeInactive admits disabled components as well as inactive
    /// objects, but not destroyed ones.
    /// </summary>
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

    /// <summary>
    /// Returns a new list, empty when nothing matches.
    /// </summary>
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
        // ActiveInHierarchy is tested last because it walks up the parents.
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
            // Only the first slash splits the path: "a/b/c" looks for root "a", then passes "b/c"
            // to its transform.
            var first = name[..name.IndexOf('/')];
            foreach (var r in roots)
                if (r.Name == first && r.ActiveInHierarchy)
                {
                    var t = r.Transform.Find(name[(name.IndexOf('/') + 1)..]);
                    // If this root has no active match, the loop goes on to the next root of the
                    // same name.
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
