/*
 * Holds an object's components and its own active flag, and answers component queries on it, its
 * descendants and its ancestors. The constructor registers the object with a scene and places it
 * under a parent or among the roots. Adding a component or changing the effective active state is
 * reported to Scene, which runs the hooks. Component queries skip destroyed components but do not
 * check whether a component is enabled.
 */
namespace Ragtown.Platform.Core;

/// <summary>
/// A node of a scene: a name, tag, layer (0–31), active flag, a transform and components.
/// Created objects join the scene being built (inside a template or scene builder) or the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    string name;
    /// <summary>
    /// Null is stored as an empty string, so Name is not null.
    /// </summary>
    public override string Name { get => name; set => name = value ?? ""; }

    public string Tag = "Untagged";

    int layer;
    /// <summary>Layer index 0–31; physics and render masks select on it.</summary>
    public int Layer { get => layer; set => layer = Math.Clamp(value, 0, 31); }

    public Transform Transform { get; }
    public Scene Scene { get; internal set; }

    internal readonly List<Component> components = new(2);
    bool activeSelf = true;

    public SceneObject(string name = "Object", SceneObject parent = null, Scene scene = null)
    {
        this.name = name ?? "";
        Transform = new Transform(this);
        // The first scene found wins: the explicit one, the parent's, the one being built, then
        // the active one. An explicit scene is not checked against the parent's.
        Scene = scene ?? parent?.Scene ?? Scene.Building ?? SceneManager.ActiveScene;
        if (Scene == null) throw new InvalidOperationException("no scene to create the object in");
        Scene.Register(this);
        // A child is not added to the roots, and false is passed for worldPositionStays.
        if (parent != null) Transform.SetParent(parent.Transform, false);
        else Scene.AddRoot(this);
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // One switched-off ancestor makes the object inactive. Only this object's destroyed
            // flag is read, which is enough because Scene marks whole subtrees.
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return !destroyed;
        }
    }

    public SceneObject Parent => Transform.Parent?.SceneObject;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // Must be read before the flag changes. Under an inactive parent, SetActive(true) gives
        // false before and after, so no hooks run until the parent is activated.
        bool was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>
    /// Takes the effective state from before a change and tells the scene only if it differs now.
    /// </summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive || Scene == null) return;
        Scene.PropagateActive(this, now);
    }

    /// <summary>
    /// A null parent is passed on as a null transform.
    /// </summary>
    public void SetParent(SceneObject parent, bool worldPositionStays = true) =>
        Transform.SetParent(parent?.Transform, worldPositionStays);

    public bool CompareTag(string tag) => Tag == tag;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        // Outside a batch, on an active object in a loaded scene, OnCreate has already run when
        // this returns, as has OnEnable if the component is enabled.
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a component built by the caller (handy for constructor-configured components).</summary>
    public T AddComponent<T>(T c) where T : Component
    {
        AttachComponent(c);
        return c;
    }

    void AttachComponent(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{name}'");
        // A component belongs to one object for good; it cannot be attached a second time.
        if (c.SceneObject is not null) throw new InvalidOperationException("component already attached");
        // The link and list entry come before OnComponentAdded, because that may run OnCreate at
        // once and the hook may use both.
        c.SceneObject = this;
        components.Add(c);
        Scene.OnComponentAdded(c);
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>
    /// Returns the first match in the order of adding, or null. T may be an interface.
    /// </summary>
    public T GetComponent<T>() where T : class
    {
        foreach (var c in components) if (!c.destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T result) where T : class
    {
        result = GetComponent<T>();
        return result != null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, which CollectInChildren relies on to
    /// gather a whole tree in one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components) if (!c.destroyed && c is T t) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class { var l = new List<T>(); GetComponents(l); return l; }

    /// <summary>Depth-first search of this object and its descendants.</summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The ancestors are checked once here, so the recursion only needs each child's own flag.
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    static T FindInChildren<T>(SceneObject o, bool includeInactive) where T : class
    {
        // An object's own match comes before its children's, and a whole child branch is searched
        // before the next sibling.
        var own = o.GetComponent<T>();
        if (own != null) return own;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            // Skipping an inactive child skips its whole subtree too.
            if (!includeInactive && !child.activeSelf) continue;
            var r = FindInChildren<T>(child, includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // An inactive start object leaves results unchanged.
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectInChildren(this, results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var l = new List<T>();
        GetComponentsInChildren(l, includeInactive);
        return l;
    }

    static void CollectInChildren<T>(SceneObject o, List<T> results, bool includeInactive) where T : class
    {
        o.GetComponents(results);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!includeInactive && !child.activeSelf) continue;
            CollectInChildren(child, results, includeInactive);
        }
    }

    /// <summary>
    /// Starts with this object itself and goes up to the root. Inactive objects are searched too.
    /// </summary>
    public T GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls <paramref name="action"/> on every live component of type T on this object (no allocation).</summary>
    public void ForEachComponent<T>(Action<T> action) where T : class
    {
        // Indexing with a fresh Count lets the action add components, which are then visited as
        // well; a foreach would throw.
        for (int i = 0; i < components.Count; i++)
            if (!components[i].destroyed && components[i] is T t) action(t);
    }
}
