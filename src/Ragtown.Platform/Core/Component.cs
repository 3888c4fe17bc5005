using System.Collections;
using Ragtown.Platform.Routines;

namespace Ragtown.Platform.Core;

/// <summary>
/// One behaviour on a scene object. Hooks (all optional): create, enable, start (before the
/// first update), update, fixed update, late update, disable, destroy, application pause.
/// Other services add hooks of their own in partial files (collisions, animation events).
/// An exception thrown from a hook is logged as an error and the frame carries on.
/// </summary>
public abstract partial class Component : EngineObject
{
    public SceneObject SceneObject { get; internal set; }
    public Transform Transform => SceneObject.Transform;
    public Scene Scene => SceneObject.Scene;

    public override string Name { get => SceneObject?.Name ?? GetType().Name; set { if (SceneObject is not null) SceneObject.Name = value; } }
    public string Tag => SceneObject.Tag;

    bool enabled = true;
    internal bool created, started, enableCalled, inLists;
    internal int sequence;     // creation order within the scene, ties in execution order
    internal int order;        // execution order

    /// <summary>Enabled flag. Switching it on an active object calls the enable / disable hooks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            SceneObject?.Scene?.OnComponentEnabledChanged(this);
        }
    }

    internal override bool Gone => destroyed || (SceneObject is not null && SceneObject.destroyed);

    public bool IsActiveAndEnabled => enabled && enableCalled && !destroyed;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    // ---- convenience ----
    public T GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T c) where T : class => SceneObject.TryGetComponent(out c);
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    // ---- routines ----

    /// <summary>Starts a routine owned by this component; it runs at once up to its first wait, and stops when this component is disabled or destroyed.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        if (body == null) throw new ArgumentNullException(nameof(body));
        return SceneObject.Scene.Routines.Start(this, body);
    }

    public void StopRoutine(Routine r) { if (r != null) SceneObject?.Scene?.Routines.Stop(r); }
    public void StopAllRoutines() => SceneObject?.Scene?.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of game time (or real time).</summary>
    public Routine Invoke(Action action, float delaySeconds, bool realTime = false) =>
        StartRoutine(DelayedCall(action, delaySeconds, realTime));

    static IEnumerator DelayedCall(Action action, float delay, bool realTime)
    {
        if (realTime) yield return new WaitRealSeconds(delay);
        else yield return new WaitSeconds(delay);
        action();
    }

    // ---- creation helpers usable from components ----
    public static SceneObject Instantiate(Func<SceneObject> template) => SceneManager.ActiveScene.Instantiate(template);
}
