using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;

namespace Ragtown.Platform.Ragdoll;

public sealed partial class Puppet
{
    // per step, driven by PuppetSystem
    internal bool BodiesInWorld => Muscles.Length > 0 && Muscles[0].RigidBody.IsInWorld;

    internal void FixedStep(PhysicsWorld world, float dt)
    {
        if (Mode != PuppetMode.Active || Muscles.Length == 0 || !BodiesInWorld) return;
        for (int i = 0; i < solvers.Count; i++) if (solvers[i].IsActive) solvers[i].Solve();
        if (moveToTargetPending) ForgetLastTargets();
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
                m.hasTargetVelocity = true;
            }
            else { m.targetVelocity = Vector3.Zero; m.hasTargetVelocity = false; }

            m.lastTargetPosition = p;
            m.targetPosition = p;
            m.hasLastTarget = true;
            m.PositionOffset = Vector3.Distance(m.RigidBody.Position, p);
        }
        ReadRootVelocity();
    }

    /// <summary>
    /// Back in the world after a time away: the targets and the followed character's velocity last read belong to
    /// the moment the puppet left, so neither makes a velocity nor a change of velocity now (a character that walked
    /// on while simple would otherwise read as stopped short, and be knocked over, on its first step awake).
    /// </summary>
    void ForgetLastTargets()
    {
        for (int i = 0; i < Muscles.Length; i++) Muscles[i].hasLastTarget = false;
        hadRootVelocity = false;
    }

    Vector3 lastRootVelocity;
    bool hadRootVelocity;
    RigidBody rootBody;
    Transform rootBodyOf;

    /// <summary>
    /// How much the velocity of the character the puppet follows changed since the step before (m/s): that of the
    /// body carrying the animated character, or of the pelvis target when there is none. Large when the character
    /// is stopped short, as by a landing from a fall; zero after a teleport or a return to the world.
    /// </summary>
    public float TargetRootVelocityChange { get; private set; }

    void ReadRootVelocity()
    {
        // the body can be taken away and added again (a mover switching to simple movement and back)
        if (!ReferenceEquals(rootBodyOf, targetRoot) || rootBody is null || rootBody.IsDestroyed) { rootBodyOf = targetRoot; rootBody = targetRoot?.SceneObject.GetComponent<RigidBody>(); }
        var pelvis = Muscles[0];
        bool has = pelvis.hasTargetVelocity; // false right after a teleport
        Vector3 v = pelvis.targetVelocity;
        if (rootBody is not null && rootBody.IsInWorld && !rootBody.IsKinematic) v = rootBody.Velocity;
        TargetRootVelocityChange = has && hadRootVelocity ? Vector3.Distance(v, lastRootVelocity) : 0f;
        lastRootVelocity = v;
        hadRootVelocity = has;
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
}
