/*
 * Plays a controller's layers of states and turns them into one pose, root motion and clip events.
 * Evaluate first enters the default states still waiting, then lets UpdateLayer advance, sample
 * and switch each layer in index order, and only afterwards blends the layers, writes the rig,
 * reports root motion and delivers events. Parameter values are shared by the layers, while
 * playback state is kept per layer in LayerRun. Contribute fills the root motion accumulators and
 * the event queue during the layer updates; Evaluate clears both at its start and reads them at
 * its end.
 */
using System.Numerics;
using System.Reflection;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Animation;

/// <summary>
/// AnimationSystem compares this with the pass it is running: AnimatePhysics animators tick before
/// each physics step with that step's dt, Normal ones after the fixed steps with Time.DeltaTime.
/// </summary>
public enum AnimatorUpdateMode { Normal, AnimatePhysics }

/// <summary>
/// CullCompletely has an effect only together with IsVisible being false; a culled animator's state
/// times stand still, so it resumes where it stopped.
/// </summary>
public enum AnimatorCullingMode { AlwaysAnimate, CullCompletely }

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the character of its object: parameters, layers with
/// masks, state transitions and cross-fades, state behaviours, animation events (delivered to the
/// object's components through <c>OnAnimationEvent</c>) and root motion (handed to <c>OnAnimatorMove</c>,
/// or applied to the transform when <see cref="ApplyRootMotion"/> is set and nobody handles it).
/// The pose is written to the bones of the object's <see cref="HumanoidRig"/>. Run by the scene's
/// <see cref="AnimationSystem"/>; evaluation allocates nothing.
/// </summary>
public sealed class Animator : Component
{
    AnimatorController controller;
    /// <summary>
    /// One float per controller parameter, at the index ParameterIndex gives for its hash. Bools
    /// and triggers are 0 or 1, and integers are stored as floats, exact up to 16,777,216.
    /// </summary>
    float[] values = Array.Empty<float>();
    /// <summary>
    /// Same order as the controller's layers. Index 0 is the base layer, the only one that yields
    /// root motion. Empty while no controller is bound.
    /// </summary>
    LayerRun[] layers = Array.Empty<LayerRun>();
    /// <summary>
    /// Rewritten by each evaluation and handed out by Pose as the same instance, so a caller that
    /// needs an older pose has to copy it.
    /// </summary>
    readonly Pose finalPose = new();
    /// <summary>
    /// Scratch for blending several clips in SampleLeaves, shared by the layers because they are
    /// sampled one after another.
    /// </summary>
    readonly PoseAccumulator acc = new();

    public AnimatorUpdateMode UpdateMode = AnimatorUpdateMode.Normal;
    public AnimatorCullingMode CullingMode = AnimatorCullingMode.AlwaysAnimate;
    /// <summary>Set by the renderer or the LOD: false culls a <see cref="AnimatorCullingMode.CullCompletely"/> animator.</summary>
    public bool IsVisible = true;
    /// <summary>
    /// Has no effect while an active component on the object handles OnAnimatorMove.
    /// </summary>
    public bool ApplyRootMotion;
    /// <summary>Playback speed of every layer (0 freezes, negative treated as 0).</summary>
    public float Speed = 1f;
    /// <summary>Clip events are delivered only while set.</summary>
    public bool FireEvents = true;
    /// <summary>Blended clips below this weight raise no events.</summary>
    public float EventWeightThreshold = 0.1f;
    /// <summary>The skeleton the pose is written to; found on the object (or below it) when not set.</summary>
    public HumanoidRig Rig;

    /// <summary>Root motion of the last update in world space.</summary>
    public Vector3 DeltaPosition { get; private set; }
    /// <summary>
    /// A turn about the vertical axis only, built from the accumulated yaw; identity while culled.
    /// </summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;
    /// <summary>Root motion of the last update in the character's own frame (x right, z forward).</summary>
    public Vector3 LocalDeltaPosition { get; private set; }
    public float DeltaYawDegrees { get; private set; }
    /// <summary>DeltaPosition over the last update's time step.</summary>
    public Vector3 Velocity { get; private set; }
    /// <summary>Evaluations so far (culled updates do not count).</summary>
    public int EvaluationCount { get; private set; }
    public bool IsCulled => CullingMode == AnimatorCullingMode.CullCompletely && !IsVisible;

    /// <summary>The pose of the last evaluation (all layers blended).</summary>
    public Pose Pose => finalPose;

    public int LayerCount => layers.Length;

    /// <summary>The bone object of the rig, or null without a rig.</summary>
    public Transform GetBoneTransform(HumanBone bone) => Rig is null || Rig.IsDestroyed ? null : Rig[bone];

    // ---------------- handlers ----------------
    // the components on this object with a root-motion or an event hook, called directly (the lists are refilled
    // when the object's components change, as when a character's mover trades its body on a detail switch: no
    // delegate is made for them)
    readonly List<Component> moveOwners = new();
    readonly List<Component> eventOwners = new();
    /// <summary>
    /// Component count at the last refill of the two lists; -1 matches no real count, so the first
    /// RefreshHandlers fills them.
    /// </summary>
    int handlerComponentCount = -1;
    /// <summary>
    /// Events found while the layers update, held back until pose and root motion are done. Queue
    /// doubles the array when it is full, and it is kept between updates.
    /// </summary>
    AnimationEvent[] pending = new AnimationEvent[16];
    int pendingCount;
    /// <summary>
    /// Written by AnimationSystem only. It guards against double registration, and an animator
    /// unregistered during a pass is skipped by this flag until the list can be compacted.
    /// </summary>
    internal bool registered;

    // which hooks a component type has depends on the type alone: one cache for every context, locked (hosts run on several threads)
    static readonly Dictionary<Type, (bool move, bool evt)> hookCache = new();

    public AnimatorController RuntimeAnimatorController
    {
        get => controller;
        // Assigning the controller already in use does nothing, so playback goes on; Rebind is the
        // way to restart it.
        set { if (!ReferenceEquals(controller, value)) Bind(value); }
    }

    /// <summary>Same as <see cref="RuntimeAnimatorController"/>.</summary>
    public AnimatorController Controller { get => controller; set => RuntimeAnimatorController = value; }

    protected internal override void OnCreate()
    {
        // Looks on this object only and keeps a rig that is already set. If none is found,
        // Evaluate searches again, children included.
        Rig ??= GetComponent<HumanoidRig>();
    }

    protected internal override void OnEnable() => Scene.GetSystem<AnimationSystem>().Register(this);
    /// <summary>
    /// Tolerates a scene or system that is already gone at teardown.
    /// </summary>
    protected internal override void OnDisable() => Scene?.FindSystem<AnimationSystem>()?.Unregister(this);

    // ---------------- hashing ----------------

    /// <summary>Stable 32-bit hash of a state or parameter name (FNV-1a over UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        if (name == null) return 0;
        unchecked
        {
            // The multiplication is meant to wrap, and the final cast keeps the bits, so hashes
            // can be negative: "a" gives 0xE40C292C. Null maps to 0, which StateSpeed reads as no
            // speed parameter.
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    // ---------------- binding ----------------

    void Bind(AnimatorController c)
    {
        // leaving the old states
        for (int i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            // Exit goes only to states that had their enter: a default state still pending never
            // started, whereas the target of a running fade was entered when the fade began. This
            // runs before the controller is replaced, so behaviours still see the old parameters.
            if (!l.PendingEnter && l.Cur != null) CallExit(l.Cur, l, l.CurTime, l.CurLen);
            if (l.InTransition && l.Next != null) CallExit(l.Next, l, l.NextTime, l.NextLen);
        }
        controller = c;
        if (c == null) { values = Array.Empty<float>(); layers = Array.Empty<LayerRun>(); return; }
        values = new float[c.Parameters.Count];
        for (int i = 0; i < values.Length; i++) values[i] = c.Parameters[i].DefaultValue;
        layers = new LayerRun[c.Layers.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            var def = c.Layers[i];
            int cap = 1;
            // Sizes both leaf lists of the layer for its largest motion: states with MaxLeaves 1
            // and 3 and one without motion give 3.
            foreach (var s in def.States) if (s.Motion != null) cap = Math.Max(cap, s.Motion.MaxLeaves);
            // The base layer has full weight whatever its definition says. The default state is
            // only marked here; its OnStateEnter waits for the first evaluation or for a
            // transition that leaves it.
            layers[i] = new LayerRun(def, i, cap) { Weight = i == 0 ? 1f : def.DefaultWeight, Cur = def.DefaultState, PendingEnter = def.DefaultState != null };
        }
    }

    /// <summary>Back to every layer's default state and the parameters' default values.</summary>
    public void Rebind() { var c = controller; controller = null; layers = Array.Empty<LayerRun>(); Bind(c); }

    // ---------------- parameters ----------------

    int Index(int hash, string name)
    {
        // Without a controller the result is -1 and no warning is raised; an unknown parameter
        // also gives -1 but is reported. Getters then return zero or false, and setters do
        // nothing.
        if (controller == null) return -1;
        int i = controller.ParameterIndex(hash);
        if (i < 0) controller.WarnMissingParameter(hash, name);
        return i;
    }

    /// <summary>
    /// Asks the controller directly rather than through Index, so probing for a parameter raises no
    /// warning.
    /// </summary>
    public bool HasParameter(int hash) => controller != null && controller.ParameterIndex(hash) >= 0;
    public bool HasParameter(string name) => HasParameter(StringToHash(name));

    public float GetFloat(int hash) { int i = Index(hash, null); return i < 0 ? 0f : values[i]; }
    public float GetFloat(string name) { int i = Index(StringToHash(name), name); return i < 0 ? 0f : values[i]; }
    /// <summary>
    /// NaN and infinity are stored as 0, which keeps them out of transition tests and speed
    /// factors.
    /// </summary>
    public void SetFloat(int hash, float v) { int i = Index(hash, null); if (i >= 0) values[i] = float.IsFinite(v) ? v : 0f; }
    public void SetFloat(string name, float v) { int i = Index(StringToHash(name), name); if (i >= 0) values[i] = float.IsFinite(v) ? v : 0f; }

    /// <summary>Moves a float towards <paramref name="value"/> with an exponential lag of <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        int i = Index(StringToHash(name), name);
        // A non-finite target leaves the current value alone, whereas the undamped SetFloat would
        // store 0.
        if (i < 0 || !float.IsFinite(value)) return;
        // The share of the remaining gap closed in this call. With dampTime 0.1 and deltaTime 0.1,
        // k is 1 - 1/e, about 0.63, so 0 moves to 0.63 on the way to 1. Two calls of 0.05 end at
        // the same value, so the lag does not depend on the frame rate. A dampTime near zero jumps
        // straight to the target.
        float k = dampTime <= 1e-5f ? 1f : 1f - MathF.Exp(-MathF.Max(0f, deltaTime) / dampTime);
        values[i] += (value - values[i]) * k;
    }

    /// <summary>
    /// The cast drops the fraction towards zero, so a parameter holding 2.7 reads as 2.
    /// </summary>
    public int GetInteger(int hash) { int i = Index(hash, null); return i < 0 ? 0 : (int)values[i]; }
    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public void SetInteger(int hash, int v) { int i = Index(hash, null); if (i >= 0) values[i] = v; }
    public void SetInteger(string name, int v) { int i = Index(StringToHash(name), name); if (i >= 0) values[i] = v; }

    /// <summary>
    /// The declared type is not checked; whatever is not zero reads as true, including a trigger
    /// that is still set.
    /// </summary>
    public bool GetBool(int hash) { int i = Index(hash, null); return i >= 0 && values[i] != 0f; }
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public void SetBool(int hash, bool v) { int i = Index(hash, null); if (i >= 0) values[i] = v ? 1f : 0f; }
    public void SetBool(string name, bool v) { int i = Index(StringToHash(name), name); if (i >= 0) values[i] = v ? 1f : 0f; }

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires (or <see cref="ResetTrigger(int)"/>).</summary>
    public void SetTrigger(int hash) { int i = Index(hash, null); if (i >= 0) values[i] = 1f; }
    public void SetTrigger(string name) { int i = Index(StringToHash(name), name); if (i >= 0) values[i] = 1f; }
    public void ResetTrigger(int hash) { int i = Index(hash, null); if (i >= 0) values[i] = 0f; }
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    // ---------------- layers and states ----------------

    public int GetLayerIndex(string name)
    {
        for (int i = 0; i < layers.Length; i++) if (layers[i].Def.Name == name) return i;
        return -1;
    }
    public string GetLayerName(int layer) => ValidLayer(layer) ? layers[layer].Def.Name : null;
    public float GetLayerWeight(int layer) => ValidLayer(layer) ? layers[layer].Weight : 0f;
    public void SetLayerWeight(int layer, float weight)
    {
        // The base layer's weight cannot be changed, and Evaluate does not read it. Other weights
        // are kept within 0..1, with non-finite input becoming 0.
        if (ValidLayer(layer) && layer > 0) layers[layer].Weight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
    }

    bool ValidLayer(int layer) => layer >= 0 && layer < layers.Length;

    public bool HasState(int layer, int stateHash) => ValidLayer(layer) && layers[layer].Def.FindState(stateHash) != null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (!ValidLayer(layer)) return default;
        var l = layers[layer];
        // CurTime is normalised and not wrapped: 2.25 means a quarter into the third pass through
        // the motion.
        return new AnimatorStateInfo(l.Cur, l.CurTime, l.CurLen, StateSpeed(l.Cur));
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        if (!ValidLayer(layer) || !layers[layer].InTransition) return default;
        var l = layers[layer];
        return new AnimatorStateInfo(l.Next, l.NextTime, l.NextLen, StateSpeed(l.Next));
    }

    public bool IsInTransition(int layer) => ValidLayer(layer) && layers[layer].InTransition;

    /// <summary>Progress 0..1 of the layer's running transition (0 when none).</summary>
    public float TransitionProgress(int layer)
    {
        if (!ValidLayer(layer) || !layers[layer].InTransition) return 0f;
        var l = layers[layer];
        // A transition without length counts as finished, which also avoids dividing by zero.
        return l.TransDuration <= 0f ? 1f : Math.Clamp(l.TransElapsed / l.TransDuration, 0f, 1f);
    }

    AnimatorState FindState(ref int layer, int hash)
    {
        // A negative layer means search them in order; the index found is written back so that
        // callers can use it directly. When nothing matches it stays negative, and the warning
        // then shows it that way.
        if (layer < 0)
        {
            for (int i = 0; i < layers.Length; i++)
            {
                var s = layers[i].Def.FindState(hash);
                if (s != null) { layer = i; return s; }
            }
            return null;
        }
        return ValidLayer(layer) ? layers[layer].Def.FindState(hash) : null;
    }

    /// <summary>Jumps to a state at once (layer -1: the first layer that has it), at a normalised time.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f) => Play(stateHash, layer, normalizedTime, null);

    void Play(int hash, int layer, float normalizedTime, string name)
    {
        var s = FindState(ref layer, hash);
        if (s == null) { WarnState(name ?? hash.ToString(), layer); return; }
        var l = layers[layer];
        // Both sides of a running fade have been entered, so both get their exit before the jump.
        // A default state still pending gets none.
        if (!l.PendingEnter && l.Cur != null) CallExit(l.Cur, l, l.CurTime, l.CurLen);
        if (l.InTransition && l.Next != null) CallExit(l.Next, l, l.NextTime, l.NextLen);
        l.Cur = s;
        // Previous and current time start equal, so the jump itself covers no stretch of the
        // motion and yields neither root motion nor events.
        l.CurTime = l.CurPrev = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        // PendingEnter is cleared because the enter callback is sent below; left set, the next
        // evaluation would send it a second time.
        l.InTransition = false; l.Frozen = false; l.PendingEnter = false;
        // The length has to be known before the enter callback, which reports it in its state
        // info.
        l.CurLen = Resolve(s, l.CurLeaves);
        CallEnter(s, l, l.CurTime, l.CurLen);
    }

    /// <summary>Cross-fades to a state over <paramref name="fixedDuration"/> seconds, starting it <paramref name="fixedTimeOffset"/> seconds in.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        CrossFadeInFixedTime(StringToHash(stateName), fixedDuration, layer, fixedTimeOffset, stateName);

    public void CrossFadeInFixedTime(int stateHash, float fixedDuration, int layer = -1, float fixedTimeOffset = 0f) =>
        CrossFadeInFixedTime(stateHash, fixedDuration, layer, fixedTimeOffset, null);

    void CrossFadeInFixedTime(int hash, float duration, int layer, float offsetSeconds, string name)
    {
        var s = FindState(ref layer, hash);
        if (s == null) { WarnState(name ?? hash.ToString(), layer); return; }
        var l = layers[layer];
        float len = Resolve(s, l.NextLeaves);
        // Turns seconds into the normalised time StartTransition expects: 0.5 s into a 2 s motion
        // is 0.25. The leaves resolved above serve only to get the length, as StartTransition
        // resolves the state again.
        float offset = len > 1e-6f ? (float.IsFinite(offsetSeconds) ? offsetSeconds : 0f) / len : 0f;
        StartTransition(l, s, float.IsFinite(duration) ? duration : 0f, offset);
    }

    /// <summary>Cross-fades over a fraction of the current state's length, starting at a normalised time.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedOffset = 0f)
    {
        int hash = StringToHash(stateName);
        var s = FindState(ref layer, hash);
        if (s == null) { WarnState(stateName, layer); return; }
        var l = layers[layer];
        // The fraction becomes seconds through the current state's length: 0.25 of a 2 s state
        // fades over 0.5 s.
        StartTransition(l, s, normalizedDuration * l.CurLen, normalizedOffset);
    }

    void WarnState(string name, int layer) => Log.Warning($"Animator on '{SceneObject?.Name}': state '{name}' not found on layer {layer}");

    // ---------------- evaluation ----------------

    float StateSpeed(AnimatorState s)
    {
        if (s == null) return 0f;
        float v = s.Speed;
        // The parameter scales the state's own speed, so a speed of 1.5 with a parameter of 2
        // plays at 3. Hash 0 means that no parameter is bound.
        if (s.speedParameterHash != 0) v *= GetFloat(s.speedParameterHash);
        return v;
    }

    float Resolve(AnimatorState s, LeafList leaves)
    {
        // Refills the list with the clips and weights that the motion yields for the present
        // parameter values, and returns their common length. A state without motion gets length 1,
        // so its normalised time counts seconds at speed 1 and exit times still work.
        leaves.Clear();
        if (s?.Motion == null) return 1f;
        s.Motion.CollectLeaves(this, 1f, leaves);
        return leaves.Duration();
    }

    /// <summary>Called by the animation system: evaluates unless culled.</summary>
    internal void Tick(float dt)
    {
        // EvaluationCount stays as it is on this path, which is how AnimationSystem tells a culled
        // tick from an evaluated one.
        if (IsCulled)
        {
            // no motion while culled: movers read zero and substitute their own
            DeltaPosition = Vector3.Zero; LocalDeltaPosition = Vector3.Zero; Velocity = Vector3.Zero;
            DeltaRotation = Quaternion.Identity; DeltaYawDegrees = 0f;
            return;
        }
        Evaluate(dt);
    }

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds, writes the pose and delivers root motion and events.</summary>
    public void Evaluate(float deltaTime)
    {
        if (controller == null || layers.Length == 0) return;
        // The finite test is needed besides the clamp because MathF.Max passes NaN through.
        // Negative steps become 0, so time does not run backwards.
        float dt = float.IsFinite(deltaTime) ? MathF.Max(0f, deltaTime) : 0f;
        float speed = float.IsFinite(Speed) ? MathF.Max(0f, Speed) : 0f;
        EvaluationCount++;
        pendingCount = 0;
        rootLocal = Vector3.Zero; rootYaw = 0f;

        for (int i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            // All layers enter their default states before any layer updates, so a behaviour gets
            // OnStateEnter ahead of its first OnStateUpdate.
            if (l.PendingEnter && l.Cur != null)
            {
                // Cleared before the callback: if the behaviour calls Play from its enter, the
                // state already counts as entered and receives its exit.
                l.PendingEnter = false;
                l.CurLen = Resolve(l.Cur, l.CurLeaves);
                CallEnter(l.Cur, l, l.CurTime, l.CurLen);
            }
        }

        for (int i = 0; i < layers.Length; i++) UpdateLayer(layers[i], dt * speed);

        // blend the layers
        var base0 = layers[0];
        // Starts from the rest pose, so whatever the base layer does not cover stays at rest
        // instead of keeping the previous update's pose.
        finalPose.SetRest();
        finalPose.BlendTowards(base0.Output, base0.Coverage, BoneMask.All);
        for (int i = 1; i < layers.Length; i++)
        {
            var l = layers[i];
            // A layer counts by its weight times how much it has to show: weight 0.8 at coverage
            // 0.5 blends in at 0.4. An empty state has coverage 0 and leaves the layers below
            // visible.
            float w = l.Weight * l.Coverage;
            if (w > 1e-4f) finalPose.BlendTowards(l.Output, w, l.Def.Mask);
        }
        RefreshHandlers();
        if (Rig is null) Rig = GetComponent<HumanoidRig>() ?? GetComponentInChildren<HumanoidRig>(true);
        // The bones are written before the handlers below run, so these find the new pose in
        // place.
        if (Rig is not null && !Rig.IsDestroyed) Rig.ApplyPose(finalPose);

        // root motion
        LocalDeltaPosition = rootLocal;
        DeltaYawDegrees = rootYaw * MathUtil.Rad2Deg;
        var rot = Transform.Rotation;
        // Uses the rotation before this update's turn is applied. For a character turned 90
        // degrees about Y, a local step of (0, 0, 0.1) becomes (0.1, 0, 0) in the world.
        DeltaPosition = Vector3.Transform(rootLocal, rot);
        DeltaRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rootYaw);
        // Divides by the unscaled step, so Speed shows up in the result: at Speed 2 the distance
        // doubles and so does the velocity.
        Velocity = dt > 1e-6f ? DeltaPosition / dt : Vector3.Zero;
        bool handled = false;
        for (int i = 0; i < moveOwners.Count; i++)
        {
            var c = moveOwners[i];
            if (!c.IsActiveAndEnabled) continue;
            // Set before the call, so a handler that throws still counts and the built-in motion
            // is not applied on top of what it did.
            handled = true;
            try { c.OnAnimatorMove(); }
            catch (Exception ex) { Engine.ReportCaught(ex, $"{c.GetType().Name}.OnAnimatorMove on '{c.SceneObject?.Name}'"); }
        }
        if (!handled && ApplyRootMotion) ApplyBuiltinRootMotion();

        // events
        for (int e = 0; e < pendingCount; e++)
        {
            var ev = pending[e];
            for (int i = 0; i < eventOwners.Count; i++)
            {
                var c = eventOwners[i];
                if (!c.IsActiveAndEnabled) continue;
                try { c.OnAnimationEvent(ev); }
                catch (Exception ex) { Engine.ReportCaught(ex, $"{c.GetType().Name}.OnAnimationEvent on '{c.SceneObject?.Name}'"); }
            }
        }
        pendingCount = 0;
    }

    /// <summary>Moves and turns the animator's object by the last update's root motion.</summary>
    public void ApplyBuiltinRootMotion()
    {
        var t = Transform;
        // The turn is multiplied on the left so that it acts about the world's vertical axis,
        // after the object's existing rotation.
        t.SetPositionAndRotation(t.Position + DeltaPosition, DeltaRotation * t.Rotation);
    }

    /// <summary>
    /// Weighted sum of the base layer's clip movement in the character's frame; rootYaw is its turn
    /// in radians.
    /// </summary>
    Vector3 rootLocal;
    float rootYaw;

    void UpdateLayer(LayerRun l, float scaledDt)
    {
        bool isBase = l.Index == 0;
        // resolve the blend of the states' motions for this update's parameters
        l.CurLen = Resolve(l.Cur, l.CurLeaves);
        if (l.InTransition) l.NextLen = Resolve(l.Next, l.NextLeaves);

        l.CurPrev = l.CurTime;
        // Seconds become normalised time: 0.1 s at speed 1 in a 2 s motion adds 0.05. The lower
        // bound on the length avoids dividing by zero.
        l.CurTime += scaledDt * StateSpeedClamped(l.Cur) / MathF.Max(1e-4f, l.CurLen);
        float w = 0f;
        if (l.InTransition)
        {
            l.NextPrev = l.NextTime;
            l.NextTime += scaledDt * StateSpeedClamped(l.Next) / MathF.Max(1e-4f, l.NextLen);
            // Fades run on the animator's scaled time and ignore the states' own speeds, so a
            // state standing still can still be faded in or out.
            l.TransElapsed += scaledDt;
            // Weight of the incoming state: 0.1 s into a 0.4 s fade gives 0.25, leaving 0.75 for
            // the outgoing one.
            w = l.TransDuration <= 1e-6f ? 1f : Math.Clamp(l.TransElapsed / l.TransDuration, 0f, 1f);
        }

        // A frozen side is a still picture and adds no movement or events; only the incoming state
        // does.
        if (!l.Frozen) Contribute(l, l.CurLeaves, l.CurPrev, l.CurTime, 1f - w, isBase);
        if (l.InTransition) Contribute(l, l.NextLeaves, l.NextPrev, l.NextTime, w, isBase);

        // pose: each side covers the layer fully, partly (a frozen pose from a fade that had not finished)
        // or not at all (an empty state, which shows the layers below)
        float ca, cb = 0f;
        if (l.Frozen) { l.A.CopyFrom(l.FrozenPose); ca = l.FrozenCoverage; }
        else ca = SampleLeaves(l.CurLeaves, l.CurTime, l.A) ? 1f : 0f;
        if (l.InTransition) cb = SampleLeaves(l.NextLeaves, l.NextTime, l.B) ? 1f : 0f;
        // Coverage is the weighted sum of both sides, and the pose mix uses their relative shares.
        // Fading from an empty state to a clip at w 0.25 gives total 0.25 and tb 1: the clip's
        // pure pose at a quarter strength. From a pose frozen at coverage 0.5 with w 0.5, total is
        // 0.75 and tb about 0.67.
        float total = ca * (1f - w) + cb * w;
        if (total <= 1e-5f) l.Coverage = 0f;
        else
        {
            float tb = cb * w / total;
            if (tb <= 0f) l.Output.CopyFrom(l.A);
            else if (tb >= 1f) l.Output.CopyFrom(l.B);
            else l.Output.SetBlend(l.A, l.B, tb);
            l.Coverage = total;
        }

        // Only the current state gets OnStateUpdate; the target of a fade starts receiving it once
        // it has become current.
        if (l.Cur != null && l.Cur.Behaviours.Count > 0)
            for (int i = 0; i < l.Cur.Behaviours.Count; i++) CallBehaviour(l.Cur.Behaviours[i], 1, l.Cur, l, l.CurTime, l.CurLen);

        // Completed only after the pose at full weight has been sampled. Transitions are then
        // tested in the same update, so a state can be left again at once. While a fade runs, none
        // are tested, and only Play or a cross-fade call can interrupt it.
        if (l.InTransition && w >= 1f) CompleteTransition(l);
        if (!l.InTransition) CheckTransitions(l);
    }

    /// <summary>
    /// Negative and non-finite speeds count as 0, so state time does not decrease.
    /// </summary>
    static float StateSpeedClampedStatic(float v) => float.IsFinite(v) ? MathF.Max(0f, v) : 0f;
    float StateSpeedClamped(AnimatorState s) => StateSpeedClampedStatic(StateSpeed(s));

    bool SampleLeaves(LeafList leaves, float time, Pose into)
    {
        if (leaves.Count == 0) return false;
        // A single clip is sampled directly, without its weight. With several, the same normalised
        // time is used for each, which keeps clips of different lengths in step.
        if (leaves.Count == 1) { leaves.Clips[0].Sample(time, into); return true; }
        acc.Clear();
        for (int i = 0; i < leaves.Count; i++) leaves.Clips[i].SampleAdd(time, acc, leaves.Weights[i]);
        acc.Finish(into);
        return true;
    }

    void Contribute(LayerRun l, LeafList leaves, float n0, float n1, float w, bool isBase)
    {
        // A state that did not advance has nothing to add; this covers speed 0 and a zero time
        // step.
        if (w <= 1e-5f || leaves.Count == 0 || n1 <= n0) return;
        int stateStart = pendingCount;
        for (int i = 0; i < leaves.Count; i++)
        {
            var clip = leaves.Clips[i];
            // Weight in the fade times weight in the blend: a clip at 0.6 in a state at 0.5 moves
            // the character by 0.3 of its own step.
            float lw = w * leaves.Weights[i];
            if (isBase)
            {
                clip.RootDelta(n0, n1, out var d, out float y);
                rootLocal += d * lw;
                rootYaw += y * lw;
            }
            // Comes after the root motion, so switching events off or a low weight does not change
            // the movement.
            if (!FireEvents || lw < EventWeightThreshold || clip.Events.Count == 0) continue;
            // Entries from stateStart up to here belong to this state's earlier clips, the only
            // ones Queue may merge with. The clip's own events lie beyond it, so the same step in
            // two loops is raised twice.
            int leafStart = pendingCount;
            if (clip.Loop)
            {
                // loop by loop so that events arrive in time order, at most 8 loops per update
                int kFirst = Math.Max(0, (int)MathF.Floor(n0)), kLast = Math.Min((int)MathF.Floor(n1), kFirst + 7);
                // From 1.9 to 2.1 this visits loops 1 and 2: an event at 0.95 matches as 1.95 and
                // one at 0.05 as 2.05.
                for (int k = kFirst; k <= kLast; k++)
                    for (int e = 0; e < clip.Events.Count; e++)
                    {
                        var ev = clip.Events[e];
                        float at = k + ev.Time;
                        // The range includes its start and excludes its end. An event exactly at
                        // n1 is left to the next update, which starts there, so it is neither lost
                        // nor raised twice.
                        if (n0 <= at && at < n1) Queue(new AnimationEvent(ev, clip, lw, l.Index), stateStart, leafStart);
                    }
            }
            else
            {
                for (int e = 0; e < clip.Events.Count; e++)
                {
                    var ev = clip.Events[e];
                    if (n0 <= ev.Time && ev.Time < n1) Queue(new AnimationEvent(ev, clip, lw, l.Index), stateStart, leafStart);
                }
            }
        }
    }

    void Queue(in AnimationEvent e, int stateStart, int leafStart)
    {
        // the same event of clips blended in one state (a walk and its turning variant) sounds once
        for (int i = stateStart; i < leafStart; i++)
        {
            ref var p = ref pending[i];
            // A footstep with weight 0.3 at Time 0.50 and the same one with 0.2 at 0.52 become one
            // event of weight 0.5, which keeps the first clip's data. Each had to reach
            // EventWeightThreshold by itself before getting here.
            if (p.Name == e.Name && p.StringParameter == e.StringParameter && p.IntParameter == e.IntParameter && MathF.Abs(p.Time - e.Time) < 0.03f)
            {
                p = p.WithWeight(p.Weight + e.Weight);
                return;
            }
        }
        if (pendingCount == pending.Length) Array.Resize(ref pending, pending.Length * 2);
        pending[pendingCount++] = e;
    }

    void CheckTransitions(LayerRun l)
    {
        var def = l.Def;
        // Any-state transitions go before the state's own, and within each list the first that
        // passes wins, so list order is priority. They are also the only way out for a layer
        // without a current state.
        for (int i = 0; i < def.AnyStateTransitions.Count; i++)
        {
            var t = def.AnyStateTransitions[i];
            if (t.Destination == null) continue;
            // Without this, a condition that stays true would restart the state on each update.
            if (t.Destination == l.Cur && !t.CanTransitionToSelf) continue;
            if (Passes(t, l, anyState: true)) { Fire(l, t); return; }
        }
        if (l.Cur == null) return;
        var list = l.Cur.Transitions;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.Destination == null) continue;
            if (Passes(t, l, anyState: false)) { Fire(l, t); return; }
        }
    }

    bool Passes(AnimatorTransition t, LayerRun l, bool anyState)
    {
        // A transition with nothing to test would otherwise fire immediately.
        if (t.Conditions.Count == 0 && !t.HasExitTime) return false;
        if (t.HasExitTime && !anyState)
        {
            float e = t.ExitTime;
            // In a looping state, an exit time below 1 passes only in the update that crosses it,
            // once per loop. With 0.9, going from 1.85 to 1.95 raises the floor from 0 to 1 and
            // passes; from 1.95 to 2.05 it stays 1 and does not. Conditions must hold in that same
            // update. Otherwise the test keeps passing once the time is reached.
            if (l.Cur.Loop && e < 1f) { if (MathF.Floor(l.CurTime - e) <= MathF.Floor(l.CurPrev - e)) return false; }
            else if (l.CurTime < e) return false;
        }
        for (int i = 0; i < t.Conditions.Count; i++)
        {
            var c = t.Conditions[i];
            int pi = controller.ParameterIndex(c.ParameterHash);
            // A condition on an unknown parameter blocks the transition without a warning.
            if (pi < 0) return false;
            float v = values[pi];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => MathF.Abs(v - c.Threshold) < 1e-4f,
                AnimatorConditionMode.NotEqual => MathF.Abs(v - c.Threshold) >= 1e-4f,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Fire(LayerRun l, AnimatorTransition t)
    {
        // Only the triggers this transition tested are reset. Values are shared and layers update
        // in order, so a trigger used up by one layer is no longer set for those after it.
        for (int i = 0; i < t.Conditions.Count; i++)
        {
            int pi = controller.ParameterIndex(t.Conditions[i].ParameterHash);
            if (pi >= 0 && controller.Parameters[pi].Type == AnimatorParameterType.Trigger) values[pi] = 0f;
        }
        // A relative duration is a fraction of the current state's length: 0.25 of 1.2 s is 0.3 s.
        float duration = t.HasFixedDuration ? t.Duration : t.Duration * l.CurLen;
        Resolve(t.Destination, l.NextLeaves);
        StartTransition(l, t.Destination, duration, t.Offset);
    }

    void StartTransition(LayerRun l, AnimatorState dest, float duration, float offset)
    {
        // The default state is entered first, so that the exit it gets when this fade ends has a
        // matching enter.
        if (l.PendingEnter && l.Cur != null)
        {
            // nothing has played yet: the fade starts from the state's first frame
            l.PendingEnter = false;
            l.CurLen = Resolve(l.Cur, l.CurLeaves);
            CallEnter(l.Cur, l, l.CurTime, l.CurLen);
        }
        // A layer can play two sides only, so a third state, or a state fading into itself, needs
        // the outgoing side reduced to a stored pose. Output still holds the last blend and is
        // copied because the next update overwrites it.
        if (l.InTransition || dest == l.Cur)
        {
            // interrupting: fade from the pose on screen
            l.FrozenPose.CopyFrom(l.Output);
            l.FrozenCoverage = l.Coverage;
            if (l.InTransition)
            {
                // The outgoing state ends here, and the interrupted target takes its place as
                // current. It was entered when its fade began, so it gets no second enter.
                if (l.Cur != null) CallExit(l.Cur, l, l.CurTime, l.CurLen);
                l.Cur = l.Next; l.CurTime = l.NextTime; l.CurPrev = l.NextPrev; l.CurLen = l.NextLen;
                SwapLeaves(l);
            }
            l.Frozen = true;
        }
        l.Next = dest;
        // Equal times make the first update count movement and events from the offset onwards.
        l.NextTime = l.NextPrev = offset;
        l.NextLen = Resolve(dest, l.NextLeaves);
        l.InTransition = true;
        l.TransElapsed = 0f;
        l.TransDuration = MathF.Max(0f, duration);
        // The target is entered when the fade starts, while the old state gets its exit only when
        // the fade ends, so during a fade both count as active.
        CallEnter(dest, l, l.NextTime, l.NextLen);
        if (l.TransDuration <= 0f) CompleteTransition(l);
    }

    /// <summary>
    /// The clip lists change owner together with their states; exchanging the references avoids
    /// copying them.
    /// </summary>
    static void SwapLeaves(LayerRun l) { var t = l.CurLeaves; l.CurLeaves = l.NextLeaves; l.NextLeaves = t; }

    void CompleteTransition(LayerRun l)
    {
        // The old state's values are saved first because its exit is sent last. By then the layer
        // is fully in the new state, and a behaviour that calls Play or CrossFade from its exit
        // acts on settled data.
        var old = l.Cur;
        float oldTime = l.CurTime, oldLen = l.CurLen;
        l.Cur = l.Next; l.CurTime = l.NextTime; l.CurPrev = l.NextPrev; l.CurLen = l.NextLen;
        SwapLeaves(l);
        l.Next = null;
        l.InTransition = false;
        l.Frozen = false;
        if (old != null) CallExit(old, l, oldTime, oldLen);
    }

    void CallEnter(AnimatorState s, LayerRun l, float time, float len)
    {
        for (int i = 0; i < s.Behaviours.Count; i++) CallBehaviour(s.Behaviours[i], 0, s, l, time, len);
    }

    void CallExit(AnimatorState s, LayerRun l, float time, float len)
    {
        for (int i = 0; i < s.Behaviours.Count; i++) CallBehaviour(s.Behaviours[i], 2, s, l, time, len);
    }

    void CallBehaviour(StateBehaviour b, int which, AnimatorState s, LayerRun l, float time, float len)
    {
        // Reports the speed as computed, without the clamp used for advancing time, so it can be
        // negative.
        var info = new AnimatorStateInfo(s, time, len, StateSpeed(s));
        try
        {
            // 0 is enter, 1 is update, anything else is exit. An exception is logged here and goes
            // no further, so the other behaviours and the rest of the evaluation still run.
            switch (which)
            {
                case 0: b.OnStateEnter(this, info, l.Index); break;
                case 1: b.OnStateUpdate(this, info, l.Index); break;
                default: b.OnStateExit(this, info, l.Index); break;
            }
        }
        catch (Exception e) { Log.Exception(e, $"{b.GetType().Name} on state '{s.Name}' of '{SceneObject?.Name}'"); }
    }

    // ---------------- handler discovery ----------------

    void RefreshHandlers()
    {
        var comps = SceneObject.Components;
        if (comps.Count == handlerComponentCount) return;
        handlerComponentCount = comps.Count;
        moveOwners.Clear(); eventOwners.Clear();
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // The animator does not deliver its hooks to itself.
            if (c == this) continue;
            var (move, evt) = HooksOf(c.GetType());
            if (move) moveOwners.Add(c);
            if (evt) eventOwners.Add(c);
        }
    }

    static (bool move, bool evt) HooksOf(Type t)
    {
        lock (hookCache)
        {
            if (hookCache.TryGetValue(t, out var h)) return h;
            // NonPublic is needed for hooks that are not declared public.
            const BindingFlags f = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var m = t.GetMethod("OnAnimatorMove", f, Type.EmptyTypes);
            var e = t.GetMethod("OnAnimationEvent", f, new[] { typeof(AnimationEvent) });
            // The lookup also finds the hooks inherited from Component, so the declaring type
            // decides: only a type that overrides one, itself or through a base class in between,
            // is listed as a handler.
            h = (m != null && m.DeclaringType != typeof(Component), e != null && e.DeclaringType != typeof(Component));
            hookCache[t] = h;
            return h;
        }
    }

    /// <summary>
    /// Playback state of one layer, built anew by Bind. Next and its fields carry meaning only
    /// while InTransition is set; Cur is null when the layer has no default state and nothing was
    /// played.
    /// </summary>
    sealed class LayerRun
    {
        public readonly AnimatorControllerLayer Def;
        public readonly int Index;
        public float Weight = 1f;
        public AnimatorState Cur, Next;
        /// <summary>
        /// Times are normalised and count whole loops; lengths are in seconds. The Prev values hold
        /// the time before the last advance, for the crossing tests of exit times and events.
        /// </summary>
        public float CurTime, CurPrev, CurLen = 1f, NextTime, NextPrev, NextLen = 1f;
        public bool InTransition, Frozen, PendingEnter;
        public float TransElapsed, TransDuration, FrozenCoverage;
        public LeafList CurLeaves, NextLeaves;
        /// <summary>
        /// Output keeps the layer's last blend between updates; A and B are scratch for the
        /// outgoing and incoming side.
        /// </summary>
        public readonly Pose Output = new(), A = new(), B = new(), FrozenPose = new();
        /// <summary>
        /// How much of the layer Output stands for, from 0 (nothing to show) to 1.
        /// </summary>
        public float Coverage;

        public LayerRun(AnimatorControllerLayer def, int index, int leafCapacity)
        {
            Def = def; Index = index;
            CurLeaves = new LeafList(leafCapacity);
            NextLeaves = new LeafList(leafCapacity);
        }
    }
}
