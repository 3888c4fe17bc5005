using System.Numerics;

namespace Ragtown.Platform.Core;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. World values are
/// cached and recomputed lazily when this transform or an ancestor changes.
/// Frame: x right, y up, z forward; forward = rotation × (0, 0, 1).
/// A change marks the subtree stale once: a transform already stale has a stale subtree (reading a world value
/// refreshes the ancestors first), so marking stops there, except where a watcher (a rigid body) lies below and
/// must hear of it. <see cref="Version"/> is derived from the changes counted along the chain of parents.
/// </summary>
public sealed class Transform
{
    public SceneObject SceneObject { get; }

    Transform parent;
    readonly List<Transform> children = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// Starts true so that the first world read computes the cache. A clean transform has only
    /// clean ancestors: marking goes down the whole subtree, and Refresh cleans the parent before
    /// its child.
    /// </summary>
    bool dirty = true;

    // changes of this transform itself; the version is their sum along the chain of parents (cached while fresh)
    int ownVersion, freshVersion;
    // who hears of every change of this transform or an ancestor (one, or more in the list), and how many of them
    // this subtree holds
    ITransformWatcher watcher;
    List<ITransformWatcher> moreWatchers;
    int watchedBelow;

    /// <summary>
    /// Grows on every change of this transform or an ancestor (and on re-parenting); lets caches tell a moved object.
    /// Costs a walk up to the nearest fresh ancestor while the world values are stale.
    /// </summary>
    public int Version => dirty ? ownVersion + (parent?.Version ?? 0) : freshVersion;

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public Transform Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// The live list, not a copy: re-parenting a child inside a foreach over it breaks the
    /// enumeration.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }

    /// <summary>
    /// Angles are not stored; they are rebuilt from the quaternion, so a read may not give back the
    /// numbers written.
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Matrix4x4 LocalToWorld { get { Refresh(); return localToWorld; } }
    /// <summary>
    /// Inverted again on each read, so keep the result in a local when converting many points.
    /// </summary>
    public Matrix4x4 WorldToLocal { get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; } }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set
        {
            localPosition = parent == null ? value : parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            // Solves world = parent * local for local: under a parent yawed 90°, a wanted world
            // yaw of 120° is stored as 30°.
            localRotation = parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    /// <summary>
    /// Setting it rebuilds the rotation from the direction and world up alone, so any earlier roll
    /// is lost.
    /// </summary>
    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        if (parent == null) { localPosition = position; localRotation = q; }
        else
        {
            localPosition = parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * q);
        }
        // One mark covers both writes, so Version rises by one here, where setting Position and
        // Rotation separately raises it by two.
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    /// <summary>
    /// Uses rotation only, so the vector keeps its length whatever the scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    /// <summary>A vector through rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.Euler(eulerDegrees);
        // The right-hand factor applies first: q on the left turns about world axes, q on the
        // right about the object's own.
        if (worldSpace) Rotation = q * Rotation; else LocalRotation = localRotation * q;
    }
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.Deg2Rad * degrees);
        var pos = Position;
        // Swings the offset from the point and turns the object by the same angle: around the
        // origin, 90° about Y takes (1, 0, 0) to (0, 0, -1).
        SetPositionAndRotation(point + Vector3.Transform(pos - point, q), q * Rotation);
    }
    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        // A target within 1e-6 units gives no usable direction, so the rotation is left as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up);
    }

    public int SiblingIndex
    {
        get => parent == null ? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0 : parent.children.IndexOf(this);
        set
        {
            if (parent == null) { SceneObject.Scene?.SetRootIndex(SceneObject, value); return; }
            parent.children.Remove(this);
            // Clamped against the count after removal: with three children two remain, so 2 or
            // anything above puts this one last.
            parent.children.Insert(Math.Clamp(value, 0, parent.children.Count), this);
        }
    }
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Finds a descendant by a name path ("a/b/c"), or a direct child by name.</summary>
    public Transform Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform next = null;
            // Takes the first child of that name and never backtracks: with two children "a",
            // "a/b" fails if only the second holds "b".
            foreach (var c in t.children) if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as its own child; SetParent relies on that to
        // refuse parenting to itself.
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    /// <summary>Re-parents; by default the world pose is kept.</summary>
    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (newParent != null && newParent.IsChildOf(this)) throw new InvalidOperationException("cannot parent a transform to its own descendant");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        bool wasActive = SceneObject.ActiveInHierarchy;
        int versionBefore = Version;
        var scene = SceneObject.Scene;
        if (parent != null) parent.children.Remove(this); else scene?.RemoveRoot(SceneObject);
        CountWatchersAbove(-watchedBelow);
        parent = newParent;
        CountWatchersAbove(watchedBelow);
        if (parent != null) parent.children.Add(this); else scene?.AddRoot(SceneObject);
        // the new chain of parents may have counted fewer changes: the version still grows, here and below
        ownVersion = versionBefore - (parent?.Version ?? 0);
        if (worldPositionStays)
        {
            if (parent == null) { localPosition = wp; localRotation = wr; localScale = ws; }
            else
            {
                var pInv = Quaternion.Inverse(parent.Rotation);
                localRotation = Quaternion.Normalize(pInv * wr);
                var ps = parent.LossyScale;
                localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
                localPosition = parent.InverseTransformPoint(wp);
            }
        }
        MarkDirty();
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>
    /// Turns a world scale into a local one: 6 under a parent of 2 gives 3. Under a parent scale
    /// near zero the world value is kept, avoiding an infinite result.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    /// <summary>
    /// Writes the local pose without telling the subtree; the caller marks the changed hierarchy once with
    /// <see cref="MarkHierarchyChanged"/> before anything reads a world value below it.
    /// </summary>
    internal void SetLocalPoseDeferred(Vector3 position, Quaternion normalizedRotation)
    {
        // Neither normalizes nor marks: until the hierarchy is marked, a clean cache keeps
        // returning the old world pose.
        localPosition = position;
        localRotation = normalizedRotation;
    }

    /// <summary>Marks this transform and every descendant changed, once (after deferred local writes).</summary>
    internal void MarkHierarchyChanged() => MarkDirty();

    void MarkDirty()
    {
        ownVersion++;
        MarkStale();
    }

    void MarkStale()
    {
        if (dirty)
        {
            // the subtree is stale already; only its watchers still need to hear of the change
            if (watchedBelow == 0) return;
            Notify();
            for (int i = 0; i < children.Count; i++) if (children[i].watchedBelow > 0) children[i].MarkStale();
            return;
        }
        dirty = true;
        Notify();
        for (int i = 0; i < children.Count; i++) children[i].MarkStale();
    }

    void Notify()
    {
        watcher?.TransformChanged();
        if (moreWatchers is null) return;
        for (int i = 0; i < moreWatchers.Count; i++) moreWatchers[i].TransformChanged();
    }

    /// <summary>From now on <paramref name="w"/> hears of every change of this transform or an ancestor.</summary>
    internal void AddWatcher(ITransformWatcher w)
    {
        if (watcher is null) watcher = w;
        else (moreWatchers ??= new List<ITransformWatcher>(1)).Add(w);
        watchedBelow++;
        CountWatchersAbove(1);
    }

    internal void RemoveWatcher(ITransformWatcher w)
    {
        if (ReferenceEquals(watcher, w)) watcher = null;
        else if (moreWatchers is null || !moreWatchers.Remove(w)) return;
        watchedBelow--;
        CountWatchersAbove(-1);
    }

    void CountWatchersAbove(int n)
    {
        if (n == 0) return;
        for (var t = parent; t != null; t = t.parent) t.watchedBelow += n;
    }

    void Refresh()
    {
        if (!dirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null) { localToWorld = local; worldRotation = localRotation; freshVersion = ownVersion; }
        else
        {
            localToWorld = local * parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
            freshVersion = ownVersion + parent.freshVersion;
        }
        dirty = false;
    }
}

/// <summary>Hears of every change of a transform or of one of its ancestors (on the main thread, as it happens).</summary>
internal interface ITransformWatcher
{
    void TransformChanged();
}
