using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;

namespace Ragtown.Platform.Ragdoll;

/// <summary>
/// The physical copy of an animated character: one rigid body per bone group (pelvis, chest, head, upper and
/// lower arms, upper and lower legs) joined by muscle joints with angular limits. Before every physics step the
/// muscles are aimed at the animated pose (<see cref="PuppetSystem"/>): each joint's drive turns its body towards
/// the animated rotation relative to its parent (strength scaled by <see cref="MuscleWeight"/> and the muscle's own
/// weights) and each body is pinned towards the animated position (scaled by <see cref="PinWeight"/>). Before drawing,
/// the animated bones are blended towards the physical bodies by <see cref="MappingWeight"/>.
/// Switching the puppet's object inactive takes every body out of the world; switching it on again puts the
/// bodies on the animated pose.
/// </summary>
public sealed class Puppet : Component
{
    /// <summary>The animated character's root (the object that carries the rig and moves it).</summary>
    public Transform targetRoot;
    public HumanoidRig rig;
    public Animator targetAnimator;

    float muscleWeight = 1f, pinWeight = 1f, mappingWeight = 1f;

    /// <summary>Strength of every muscle, 0..1 (1 = follows the animation, 0 = limp).</summary>
    public float MuscleWeight { get => muscleWeight; set => muscleWeight = Clamp01(value); }
    /// <summary>How hard the bodies are pulled to the animated positions, 0..1 (0 = free ragdoll).</summary>
    public float PinWeight { get => pinWeight; set => pinWeight = Clamp01(value); }
    /// <summary>How much of the drawn skeleton follows the bodies instead of the animation, 0..1.</summary>
    public float MappingWeight { get => mappingWeight; set => mappingWeight = Clamp01(value); }

    /// <summary>Pin strength falls off with the squared distance from the target: 1 / (1 + falloff × d²).</summary>
    public float pinDistanceFalloff = 4f;
    /// <summary>Fraction of the remaining distance a fully pinned body covers in one step.</summary>
    public float pinGain = 0.6f;
    /// <summary>Angular damping of the bodies while alive (per second).</summary>
    public float muscleDamper = 2f;

    /// <summary>
    /// Set when the renderer draws objects carried along with their interpolated rigid body (<c>RigidBody.GetRenderMatrix</c>):
    /// the mapped bones then undo the carrier's interpolation so they land on the bodies. Off while the renderer draws
    /// transforms as they are.
    /// </summary>
    public static bool CompensateCarrierInterpolation;

    /// <summary>Fired when the puppet is killed.</summary>
    public event Action OnDeath;

    public Muscle[] Muscles { get; private set; } = Array.Empty<Muscle>();
    /// <summary>The behaviours of this puppet (found below its object), in order.</summary>
    public readonly List<PuppetBehaviour> behaviours = new();
    public PropSlot PropSlot { get; internal set; }

    public PuppetState State { get; private set; } = PuppetState.Alive;
    public PuppetMode Mode { get; private set; } = PuppetMode.Active;
    public bool IsAlive => State == PuppetState.Alive;

    bool internalCollisions, angularLimits = true, internalCollisionsApplied = true;
    internal bool needsRebuild = true, moveToTargetPending = true;
    SceneObject musclesRoot;
    PuppetKillSettings killSettings;
    float deadBlend;
    internal readonly List<IPuppetSolver> solvers = new();

    // bones saved while the mapped pose is drawn
    readonly Vector3[] savedLocalPos = new Vector3[HumanSkeleton.BoneCount];
    readonly Quaternion[] savedLocalRot = new Quaternion[HumanSkeleton.BoneCount];
    internal bool mappedThisFrame;

    /// <summary>Whether muscles that are not joined collide with each other.</summary>
    public bool InternalCollisions
    {
        get => internalCollisions;
        set { internalCollisions = value; ApplyInternalCollisions(); }
    }

    /// <summary>Whether the joints keep their swing and twist limits.</summary>
    public bool AngularLimits
    {
        get => angularLimits;
        set { if (angularLimits == value) return; angularLimits = value; needsRebuild = true; }
    }

    public Muscle GetMuscle(HumanBone bone)
    {
        for (int i = 0; i < Muscles.Length; i++) if (Muscles[i].Bone == bone) return Muscles[i];
        return null;
    }

    /// <summary>Index of the muscle that owns <paramref name="body"/>, or -1.</summary>
    public int GetMuscleIndex(RigidBody body)
    {
        for (int i = 0; i < Muscles.Length; i++) if (ReferenceEquals(Muscles[i].RigidBody, body)) return i;
        return -1;
    }

    public bool ContainsBody(RigidBody body) => body is not null && GetMuscleIndex(body) >= 0;

    // ======================= building =======================

    /// <summary>
    /// Builds a puppet on <paramref name="puppetObject"/> for the rig's bones: a "Muscles" child with one body per
    /// muscle (on the ragdoll layer, <see cref="PuppetLayers.Ragdoll"/>), joints, collision relays, and the puppet component. The rig should be in its
    /// rest pose (as built). Behaviours are added by the caller below the puppet object.
    /// </summary>
    public static Puppet Build(SceneObject puppetObject, HumanoidRig rig, Animator animator, float totalMass = 70f)
    {
        var p = puppetObject.AddComponent<Puppet>();
        p.rig = rig;
        p.targetRoot = rig.Transform;
        p.targetAnimator = animator;
        p.musclesRoot = new SceneObject("Muscles", puppetObject) { Layer = PuppetLayers.Ragdoll };
        var defs = MuscleLayout.Definitions;
        var build = rig.Build;
        float s = build.Scale, bulk = build.Bulk > 0.3f ? build.Bulk : 1f;
        var muscles = new Muscle[defs.Length];
        float massSum = 0f;
        foreach (var d in defs) massSum += d.MassShare;
        for (int i = 0; i < defs.Length; i++)
        {
            var d = defs[i];
            var m = new Muscle(i, d.Name, d.Group, d.Bone, d.Parent) { Strength = d.Strength, Target = rig[d.Bone] };
            var o = new SceneObject(d.Name, p.musclesRoot) { Layer = PuppetLayers.Ragdoll };
            o.Transform.SetPositionAndRotation(m.Target.Position, m.Target.Rotation);
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = totalMass * d.MassShare / massSum;
            rb.AngularDrag = p.muscleDamper;
            rb.Interpolation = RigidBodyInterpolation.Interpolate;
            MuscleLayout.AddColliders(o, d, s, bulk, build);
            var relay = o.AddComponent<MuscleCollisionRelay>();
            relay.puppet = p; relay.muscleIndex = i;
            m.RigidBody = rb; m.Relay = relay;
            if (d.Parent >= 0)
            {
                var j = o.AddComponent<ConfigurableJoint>();
                j.Enabled = false; // built by the puppet in the rest configuration
                j.ConnectedBody = muscles[d.Parent].RigidBody;
                j.Anchor = d.AnchorBone is HumanBone ab ? Vector3.Transform(rig[ab].Position - m.Target.Position, Quaternion.Inverse(m.Target.Rotation)) : Vector3.Zero;
                j.Axis = d.Axis;
                j.UseLimits = true;
                // a knee or elbow gets its swing from the one-way stop alone (it lies inside the symmetric cone)
                j.SwingLimit = d.Hinge != 0 ? 180f : d.Swing;
                j.LowTwistLimit = -d.Twist; j.HighTwistLimit = d.Twist;
                j.MaxTorque = m.Strength;
                m.Joint = j;
            }
            muscles[i] = m;
        }
        // rest pose of every body relative to the pelvis, for rebuilding the joints
        var rootT = muscles[0].Target;
        var invRoot = Quaternion.Inverse(rootT.Rotation);
        foreach (var m in muscles)
        {
            m.restPositionInPelvis = Vector3.Transform(m.Target.Position - rootT.Position, invRoot);
            m.restRotationInPelvis = Quaternion.Normalize(invRoot * m.Target.Rotation);
        }
        p.Muscles = muscles;
        var slotObj = new SceneObject("PropSlot", puppetObject);
        var slot = slotObj.AddComponent<PropSlot>();
        slot.puppet = p;
        var forearm = muscles[MuscleLayout.RightForearm];
        slot.muscleIndex = forearm.Index;
        slot.handOffset = Vector3.Transform(rig[HumanBone.RightHand].Position - forearm.Target.Position, Quaternion.Inverse(forearm.Target.Rotation));
        p.PropSlot = slot;
        p.internalCollisionsApplied = true; // pairs collide until told otherwise
        p.ApplyInternalCollisions();
        return p;
    }

    protected internal override void OnCreate()
    {
        if (rig is null && targetRoot is not null) rig = targetRoot.SceneObject.GetComponent<HumanoidRig>();
        RefreshBehaviours();
    }

    /// <summary>Collects the behaviours below the puppet's object again (after adding one at run time).</summary>
    public void RefreshBehaviours()
    {
        behaviours.Clear();
        SceneObject.GetComponentsInChildren(behaviours, includeInactive: true);
        foreach (var b in behaviours) b.puppet ??= this;
    }

    protected internal override void OnEnable()
    {
        Scene.GetSystem<PuppetSystem>().Register(this);
        needsRebuild = true;
        moveToTargetPending = true;
    }

    protected internal override void OnDisable()
    {
        // joints are rebuilt in the rest configuration when the bodies come back
        for (int i = 0; i < Muscles.Length; i++) if (Muscles[i].Joint is not null) Muscles[i].Joint.Enabled = false;
        Scene?.FindSystem<PuppetSystem>()?.Unregister(this);
        if (mappedThisFrame) RestoreAnimatedPose();
    }

    // ======================= modes, teleport, kill =======================

    /// <summary>Physics on: the bodies (back) in the world, placed on the animated pose.</summary>
    public void SwitchToActiveMode()
    {
        if (Mode == PuppetMode.Active) return;
        Mode = PuppetMode.Active;
        musclesRoot?.SetActive(true);
        needsRebuild = true;
        moveToTargetPending = true;
    }

    /// <summary>Physics off at once: the bodies leave the world and the character is drawn as pure animation.</summary>
    public void DisableImmediately()
    {
        if (Mode == PuppetMode.Disabled) return;
        Mode = PuppetMode.Disabled;
        for (int i = 0; i < Muscles.Length; i++) if (Muscles[i].Joint is not null) Muscles[i].Joint.Enabled = false;
        musclesRoot?.SetActive(false);
    }

    /// <summary>
    /// Moves the animated character to a pose. With <paramref name="moveToTarget"/> the bodies jump onto the animated
    /// pose there (at rest); otherwise they are carried along rigidly, keeping their pose relative to the character.
    /// </summary>
    public void Teleport(Vector3 position, Quaternion rotation, bool moveToTarget)
    {
        if (targetRoot is null) return;
        var oldPos = targetRoot.Position; var oldRot = targetRoot.Rotation;
        rotation = Quaternion.Normalize(rotation);
        targetRoot.SetPositionAndRotation(position, rotation);
        var rootBody = targetRoot.SceneObject.GetComponent<RigidBody>();
        if (rootBody is not null && !rootBody.IsKinematic) { rootBody.Velocity = Vector3.Zero; }
        if (moveToTarget) { MoveToTarget(); return; }
        var dq = Quaternion.Normalize(rotation * Quaternion.Inverse(oldRot));
        for (int i = 0; i < Muscles.Length; i++)
        {
            var rb = Muscles[i].RigidBody;
            var t = rb.Transform;
            t.SetPositionAndRotation(position + Vector3.Transform(t.Position - oldPos, dq), dq * t.Rotation);
            if (rb.IsInWorld && !rb.IsKinematic)
            {
                rb.Velocity = Vector3.Transform(rb.Velocity, dq);
                rb.AngularVelocity = Vector3.Transform(rb.AngularVelocity, dq);
            }
            Muscles[i].hasLastTarget = false;
        }
    }

    /// <summary>Puts every body on its animated bone now, at rest.</summary>
    public void MoveToTarget()
    {
        for (int i = 0; i < Muscles.Length; i++)
        {
            var m = Muscles[i];
            var rb = m.RigidBody;
            rb.Transform.SetPositionAndRotation(m.Target.Position, m.Target.Rotation);
            if (rb.IsInWorld && !rb.IsKinematic) { rb.Velocity = Vector3.Zero; rb.AngularVelocity = Vector3.Zero; }
            m.hasLastTarget = false;
            m.PositionOffset = 0f;
        }
        moveToTargetPending = false;
    }

    /// <summary>
    /// Kills the puppet: over <c>killDuration</c> the muscles blend to the dead weight and the pins let go; with
    /// freezing, the body stops simulating once it lies still. Behaviours hear of it (the balance behaviour lets go).
    /// </summary>
    public void Kill(PuppetKillSettings settings)
    {
        if (State != PuppetState.Alive) return;
        killSettings = settings;
        State = PuppetState.Dead;
        deadBlend = settings.killDuration <= 0f ? 1f : 0f;
        if (settings.enableAngularLimitsOnKill) AngularLimits = true;
        if (settings.enableInternalCollisionsOnKill) InternalCollisions = true;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            Scene.SafeInvoke(b, "OnPuppetKilled", b.OnPuppetKilled);
        }
        for (int i = 0; i < Muscles.Length; i++) Muscles[i].RigidBody.WakeUp();
        OnDeath?.Invoke();
    }

    public void Kill() => Kill(PuppetKillSettings.Default);

    /// <summary>Back to life (not from a permanent freeze).</summary>
    public void Resurrect()
    {
        if (State == PuppetState.Alive) return;
        if (State == PuppetState.Frozen && killSettings.freezePermanently) return;
        if (State == PuppetState.Frozen) SetKinematic(false);
        State = PuppetState.Alive;
        deadBlend = 0f;
    }

    void SetKinematic(bool k)
    {
        for (int i = 0; i < Muscles.Length; i++) Muscles[i].RigidBody.IsKinematic = k;
    }

    // ======================= per step (driven by PuppetSystem) =======================

    internal bool BodiesInWorld => Muscles.Length > 0 && Muscles[0].RigidBody.IsInWorld;

    internal void FixedStep(PhysicsWorld world, float dt)
    {
        if (Mode != PuppetMode.Active || Muscles.Length == 0 || !BodiesInWorld) return;
        for (int i = 0; i < solvers.Count; i++) if (solvers[i].IsActive) solvers[i].Solve();
        ReadTargets(dt);
        if (needsRebuild) RebuildJoints(world);
        if (moveToTargetPending)
        {
            MoveToTarget();
            for (int i = 0; i < behaviours.Count; i++)
            {
                var b = behaviours[i];
                Scene.SafeInvoke(b, "OnPuppetReactivated", b.OnPuppetReactivated);
            }
        }

        if (State == PuppetState.Frozen) return;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (!b.IsActiveAndEnabled) continue;
            b.OnPuppetFixedStep(dt);
        }
        if (State == PuppetState.Dead) UpdateDeath(dt);
        Drive(dt);
    }

    void ReadTargets(float dt)
    {
        for (int i = 0; i < Muscles.Length; i++)
        {
            var m = Muscles[i];
            var p = m.Target.Position;
            m.targetRotation = m.Target.Rotation;
            if (m.hasLastTarget && dt > 0f)
            {
                var v = (p - m.lastTargetPosition) / dt;
                m.targetVelocity = v.LengthSquared() < 400f ? v : Vector3.Zero; // a jump of the target is a teleport
            }
            else m.targetVelocity = Vector3.Zero;
            m.lastTargetPosition = p;
            m.targetPosition = p;
            m.hasLastTarget = true;
            m.PositionOffset = Vector3.Distance(m.RigidBody.Position, p);
        }
    }

    void UpdateDeath(float dt)
    {
        if (deadBlend < 1f)
        {
            deadBlend = killSettings.killDuration <= 0f ? 1f : MathF.Min(1f, deadBlend + dt / killSettings.killDuration);
            // the muscles change under a body that may be resting: keep it awake while they let go
            for (int i = 0; i < Muscles.Length; i++) Muscles[i].RigidBody.WakeUp();
            return;
        }
        if (!killSettings.freezePermanently) return;
        // at rest: every body asleep or slower than the freeze speed
        bool resting = true;
        for (int i = 0; i < Muscles.Length && resting; i++)
        {
            var rb = Muscles[i].RigidBody;
            resting = rb.IsSleeping || rb.Velocity.LengthSquared() <= killSettings.maxFreezeSqrVelocity;
        }
        if (resting)
        {
            State = PuppetState.Frozen;
            SetKinematic(true);
        }
    }

    /// <summary>Strength of a muscle after every multiplier (what its drive gets, 0..).</summary>
    public float EffectiveMuscleWeight(Muscle m)
    {
        float w = muscleWeight * m.MuscleWeight * m.MuscleWeightMlp;
        if (State != PuppetState.Alive) w = w + (killSettings.deadMuscleWeight - w) * deadBlend;
        return MathF.Max(0f, w);
    }

    /// <summary>Pin of a muscle after every multiplier (0..1).</summary>
    public float EffectivePinWeight(Muscle m)
    {
        float w = pinWeight * Clamp01(m.PinWeight + m.AdditionalPinWeight) * m.PinWeightMlp;
        if (State != PuppetState.Alive) w *= 1f - deadBlend;
        return Clamp01(w);
    }

    void Drive(float dt)
    {
        var g = Physics.Physics.Gravity;
        float damper = State == PuppetState.Alive ? muscleDamper : muscleDamper + (killSettings.deadMuscleDamper - muscleDamper) * deadBlend;
        for (int i = 0; i < Muscles.Length; i++)
        {
            var m = Muscles[i];
            var rb = m.RigidBody;
            if (rb.AngularDrag != damper) rb.AngularDrag = damper;
            if (m.Joint is not null)
            {
                var parent = Muscles[m.ParentIndex];
                var rel = Quaternion.Normalize(Quaternion.Inverse(parent.targetRotation) * m.targetRotation);
                if (rel != m.lastJointTarget) { m.Joint.TargetRotation = rel; m.lastJointTarget = rel; }
                float torque = m.Strength * EffectiveMuscleWeight(m);
                if (MathF.Abs(torque - m.lastTorque) > 1e-3f) { m.Joint.MaxTorque = torque; m.lastTorque = torque; }
            }

            float w = EffectivePinWeight(m);
            if (w <= 0f || rb.IsKinematic) continue;
            if (!m.hasCom) { m.comLocal = rb.CenterOfMass; m.hasCom = true; }
            var com = rb.Position + Vector3.Transform(m.comLocal, rb.Rotation);
            var targetCom = m.targetPosition + Vector3.Transform(m.comLocal, m.targetRotation);
            var d = targetCom - com;
            float k = w / (1f + pinDistanceFalloff * d.LengthSquared());
            var desired = m.targetVelocity + d * (pinGain / dt);
            var v = rb.Velocity;
            v += (desired - v) * k - g * (dt * k);
            rb.Velocity = v;
            if (m.ParentIndex < 0)
            {
                // the root has no joint: hold its rotation the same way
                var dq = Quaternion.Normalize(m.targetRotation * Quaternion.Inverse(rb.Rotation));
                if (dq.W < 0f) dq = -dq;
                var axis = new Vector3(dq.X, dq.Y, dq.Z);
                float sin = axis.Length();
                var err = sin > 1e-6f ? axis / sin * (2f * MathF.Asin(MathF.Min(1f, sin))) : Vector3.Zero;
                var av = rb.AngularVelocity;
                av += (err * (pinGain / dt) - av) * k;
                rb.AngularVelocity = av;
            }
        }
    }

    /// <summary>Builds (or rebuilds) the joints with the bodies in the rest configuration, then puts them back.</summary>
    void RebuildJoints(PhysicsWorld world)
    {
        needsRebuild = false;
        int n = Muscles.Length;
        Span<Vector3> pos = stackalloc Vector3[n];
        Span<Quaternion> rot = stackalloc Quaternion[n];
        Span<Vector3> vel = stackalloc Vector3[n];
        Span<Vector3> ang = stackalloc Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var m = Muscles[i];
            if (m.Joint is not null) m.Joint.Enabled = false;
            var t = m.RigidBody.Transform;
            pos[i] = t.Position; rot[i] = t.Rotation;
            vel[i] = m.RigidBody.Velocity; ang[i] = m.RigidBody.AngularVelocity;
        }
        var rootPos = pos[0]; var rootRot = rot[0];
        for (int i = 0; i < n; i++)
        {
            var m = Muscles[i];
            m.RigidBody.Transform.SetPositionAndRotation(rootPos + Vector3.Transform(m.restPositionInPelvis, rootRot), Quaternion.Normalize(rootRot * m.restRotationInPelvis));
        }
        world.SyncTransforms();
        for (int i = 0; i < n; i++)
        {
            var j = Muscles[i].Joint;
            if (j is null) continue;
            j.UseLimits = angularLimits;
            j.Enabled = true;
            Muscles[i].lastTorque = -1f;
            Muscles[i].lastJointTarget = Quaternion.Identity;
        }
        for (int i = 0; i < n; i++)
        {
            var rb = Muscles[i].RigidBody;
            rb.Transform.SetPositionAndRotation(pos[i], rot[i]);
            if (!rb.IsKinematic) { rb.Velocity = vel[i]; rb.AngularVelocity = ang[i]; }
        }
        ApplyInternalCollisions();
        BuildHingeStops(world);
    }

    // ---- one-way stops for knees and elbows ----

    readonly List<ConeLimit> hingeStops = new(4);
    /// <summary>How far (degrees) a knee or elbow may bend the wrong way, and how far the right way.</summary>
    public const float HingeOverextension = 5f, HingeFlexion = 150f;

    /// <summary>
    /// A symmetric swing cone about the limb would let a limp knee or elbow fold the wrong way. Instead of one, each
    /// gets a cone about an axis on the parent that points halfway into its bend: the limb's axis must stay within the
    /// arc from slightly over-extended to fully bent (the joint's swing, at most <see cref="HingeFlexion"/>). Built
    /// with the joints (bodies leaving the world take their constraints with them).
    /// </summary>
    void BuildHingeStops(PhysicsWorld world)
    {
        RemoveHingeStops(world);
        if (!angularLimits) return;
        var w = world.World;
        var defs = MuscleLayout.Definitions;
        for (int i = 0; i < Muscles.Length && i < defs.Length; i++)
        {
            int hinge = defs[i].Hinge;
            if (hinge == 0) continue;
            // never bent further than the joint's own swing allows
            float flexion = MathF.Min(HingeFlexion, defs[i].Swing);
            float centre = (flexion - HingeOverextension) * 0.5f * MathUtil.Deg2Rad;
            float half = (flexion + HingeOverextension) * 0.5f;
            var child = Muscles[i].RigidBody; var parent = Muscles[Muscles[i].ParentIndex].RigidBody;
            if (child.body is null || parent.body is null) continue;
            // hinge +1 bends the limb backwards (-z), -1 forwards (+z), from hanging straight down
            var a1 = Vector3.Transform(new Vector3(0f, -MathF.Cos(centre), -hinge * MathF.Sin(centre)), parent.Rotation);
            var a2 = Vector3.Transform(-Vector3.UnitY, child.Rotation);
            var c = w.CreateConstraint<ConeLimit>(parent.body, child.body);
            c.Initialize(a1.ToJ(), a2.ToJ(), AngularLimit.FromDegree(0f, half));
            hingeStops.Add(c);
        }
    }

    void RemoveHingeStops(PhysicsWorld world)
    {
        var w = world?.World;
        for (int i = 0; i < hingeStops.Count; i++)
            if (w != null && !w.IsDisposed && hingeStops[i].IsValid) w.Remove(hingeStops[i]);
        hingeStops.Clear();
    }

    void ApplyInternalCollisions()
    {
        bool ignore = !internalCollisions;
        if (internalCollisionsApplied == !ignore) return;
        internalCollisionsApplied = !ignore;
        for (int i = 0; i < Muscles.Length; i++)
            for (int j = i + 1; j < Muscles.Length; j++)
            {
                var a = Muscles[i].RigidBody; var b = Muscles[j].RigidBody;
                a.IgnoreCollisionWith(b, ignore);
            }
    }

    // ======================= collisions =======================

    internal void OnMuscleCollision(int index, Collision c, bool stay)
    {
        if ((uint)index >= (uint)Muscles.Length) return;
        var other = c.RigidBody;
        if (other is not null && ContainsBody(other)) return;
        var point = c.ContactCount > 0 ? c.GetContact(0).Point : Muscles[index].RigidBody.Position;
        var mc = new MuscleCollision(index, c.Impulse, stay, c.Collider, other, c.RelativeVelocity, point);
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].HandleCollision(mc);
    }

    internal void OnMuscleHit(in MuscleHit hit)
    {
        if ((uint)hit.MuscleIndex >= (uint)Muscles.Length) return;
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].HandleHit(hit);
        bool handled = false;
        for (int i = 0; i < behaviours.Count; i++) if (behaviours[i].IsActiveAndEnabled && behaviours[i].AppliesHitForce) handled = true;
        if (!handled && hit.Force != Vector3.Zero) Muscles[hit.MuscleIndex].RigidBody.AddForceAtPosition(hit.Force, hit.Position);
    }

    // ======================= mapping (drawn pose) =======================

    internal void MapToBodies()
    {
        mappedThisFrame = false;
        if (rig is null || Mode != PuppetMode.Active || !BodiesInWorld) return;
        float w = mappingWeight;
        if (w <= 0f) return;
        var bones = rig.Bones;
        for (int i = 0; i < bones.Length; i++)
        {
            if (bones[i] is null) return;
            savedLocalPos[i] = bones[i].LocalPosition;
            savedLocalRot[i] = bones[i].LocalRotation;
        }
        mappedThisFrame = true;

        // the renderer carries the character's objects along with its interpolated body: undo that for the bones
        var rootBody = targetRoot?.SceneObject.GetComponent<RigidBody>();
        bool comp = CompensateCarrierInterpolation && rootBody is not null && rootBody.Interpolation != RigidBodyInterpolation.None && rootBody.IsInWorld;
        Quaternion qC = Quaternion.Identity, qCinv = Quaternion.Identity; Vector3 pd = default, pn = default;
        if (comp)
        {
            var qn = targetRoot.Rotation; pn = targetRoot.Position;
            var qd = rootBody.InterpolatedRotation; pd = rootBody.InterpolatedPosition;
            qC = Quaternion.Normalize(qn * Quaternion.Inverse(qd));
            qCinv = Quaternion.Inverse(qC);
            comp = (pn - pd).LengthSquared() > 1e-10f || MathF.Abs(qC.W) < 0.9999999f;
        }

        // read every animated pose first: writing a parent moves its children
        int n = Muscles.Length;
        Span<Vector3> animPos = stackalloc Vector3[n];
        Span<Quaternion> animRot = stackalloc Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            var t = Muscles[i].Target;
            animPos[i] = t.Position; animRot[i] = t.Rotation;
            if (comp) { animPos[i] = Vector3.Transform(animPos[i] - pn, qCinv) + pd; animRot[i] = Quaternion.Normalize(qCinv * animRot[i]); }
        }
        var spineAnim = rig[HumanBone.Spine].Rotation;
        var neckAnim = rig[HumanBone.Neck].Rotation;
        if (comp) { spineAnim = Quaternion.Normalize(qCinv * spineAnim); neckAnim = Quaternion.Normalize(qCinv * neckAnim); }

        Quaternion hipsPhys = Quaternion.Identity, chestPhys = Quaternion.Identity;
        for (int i = 0; i < n; i++)
        {
            var m = Muscles[i];
            var rb = m.RigidBody;
            var physPos = rb.InterpolatedPosition; var physRot = rb.InterpolatedRotation;
            if (m.Bone == HumanBone.Hips) hipsPhys = physRot;
            else if (m.Bone == HumanBone.Chest) { chestPhys = physRot; Bridge(HumanBone.Spine, spineAnim, hipsPhys, physRot, w, comp, qC); }
            else if (m.Bone == HumanBone.Head) Bridge(HumanBone.Neck, neckAnim, chestPhys, physRot, w, comp, qC);
            var p = Vector3.Lerp(animPos[i], physPos, w);
            var q = Quaternion.Slerp(animRot[i], physRot, w);
            if (comp) { p = Vector3.Transform(p - pd, qC) + pn; q = Quaternion.Normalize(qC * q); }
            m.Target.SetPositionAndRotation(p, q);
        }
    }

    /// <summary>A bone between two muscles (spine, neck) turns halfway between their bodies.</summary>
    void Bridge(HumanBone b, Quaternion animRot, Quaternion parentPhys, Quaternion childPhys, float w, bool comp, Quaternion qC)
    {
        var q = Quaternion.Slerp(animRot, Quaternion.Slerp(parentPhys, childPhys, 0.5f), w);
        if (comp) q = Quaternion.Normalize(qC * q);
        rig[b].Rotation = q;
    }

    internal void RestoreAnimatedPose()
    {
        if (!mappedThisFrame || rig is null) return;
        mappedThisFrame = false;
        var bones = rig.Bones;
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i].LocalPosition = savedLocalPos[i];
            bones[i].LocalRotation = savedLocalRot[i];
        }
    }

    static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
