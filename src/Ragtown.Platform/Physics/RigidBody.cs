using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ragtown.Platform.Physics;

/// <summary>
/// A simulated body: dynamic (moved by forces, gravity and contacts) or kinematic (moved by code; pushes dynamic
/// bodies when moved with <see cref="MovePosition"/> / <see cref="MoveRotation"/> or by its velocity). Colliders on
/// its object and on child objects without a closer body make up its shape. After every physics step the body
/// writes its object's transform; moving the transform from code teleports the body.
/// Values set before the body joins the world are kept and applied when it does.
/// </summary>
public sealed class RigidBody : Component
{
    float mass = 1f, drag, angularDrag = 0.05f;
    bool isKinematic, useGravity = true, comExplicit;
    Vector3 centerOfMass;
    RigidBodyConstraints constraints;
    Vector3 velocity, angularVelocity;   // kept while out of the world

    internal PhysicsWorld world;
    internal JBody body;
    internal readonly List<Collider> colliders = new(1);
    /// <summary>Bodies this one never touches; a body listed twice (a joint and a rule) needs both lifted.</summary>
    internal readonly List<RigidBody> noCollide = new(0);
    internal bool inWorld, shapesDirty;
    internal Vector3 comLocal;           // centre of mass in the body's own frame (unscaled, world units)
    internal int writtenVersion = -1;
    internal int depth;
    internal float appliedDragDt = -1f;

    internal Vector3 prevPos, curPos;
    internal Quaternion prevRot = Quaternion.Identity, curRot = Quaternion.Identity;
    internal bool hasMovePosition, hasMoveRotation, velocityDrivenByMove;
    internal Vector3 movePosition;
    internal Quaternion moveRotation;
    internal Vector3 preStepVelocity;

    /// <summary>Mass in kilograms (at least 1e-4).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            float m = float.IsFinite(value) ? MathF.Max(1e-4f, value) : 1f;
            if (m == mass) return;
            float old = mass;
            mass = m;
            if (body == null || shapesDirty) return;
            // same shapes: scale the inertia with the mass, no rebuild
            var inv = JSymmetricMatrix.Multiply(body.InverseInertia, old / m);
            body.SetMassInertia(inv, 1f / m, true); // both given as inverses
        }
    }

    /// <summary>Linear drag (per second): velocity loses drag × dt of itself each step.</summary>
    public float Drag { get => drag; set { drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; appliedDragDt = -1f; } }
    public float AngularDrag { get => angularDrag; set { angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; appliedDragDt = -1f; } }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (body != null) body.AffectedByGravity = value; }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (body != null)
            {
                world.FlushChanges();
                body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
                body.SetActivationState(true);
            }
        }
    }

    /// <summary>Frozen world axes of motion.</summary>
    public RigidBodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; if (body != null) body.AllowedMotion = ToAxes(value); }
    }

    public void FreezeRotation(bool freeze = true) =>
        Constraints = freeze ? constraints | RigidBodyConstraints.FreezeRotation : constraints & ~RigidBodyConstraints.FreezeRotation;

    public RigidBodyInterpolation Interpolation { get; set; }

    /// <summary>
    /// Centre of mass in the object's local frame. Computed from the colliders (by volume) until set; setting it
    /// fixes it. <see cref="ResetCenterOfMass"/> goes back to the computed one.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get { world?.FlushChanges(); return comExplicit ? centerOfMass : comLocal; }
        set { centerOfMass = value; comExplicit = true; if (inWorld) shapesDirty = true; }
    }

    public void ResetCenterOfMass() { comExplicit = false; if (inWorld) shapesDirty = true; }
    internal bool HasExplicitCenterOfMass => comExplicit;
    internal Vector3 ExplicitCenterOfMass => centerOfMass;

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (body != null) { world.FlushChanges(); return body.Position.ToN(); }
            return Transform.TransformPoint(centerOfMass);
        }
    }

    /// <summary>World position of the body's object (the same as its transform between steps).</summary>
    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    public Vector3 Velocity
    {
        get => body != null ? body.Velocity.ToN() : velocity;
        set
        {
            velocity = value;
            if (body == null) return;
            body.Velocity = value.ToJ();
            velocityDrivenByMove = false;
            if (value != Vector3.Zero) body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second (world axes).</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? body.AngularVelocity.ToN() : angularVelocity;
        set
        {
            angularVelocity = value;
            if (body == null) return;
            body.AngularVelocity = value.ToJ();
            velocityDrivenByMove = false;
            if (value != Vector3.Zero) body.SetActivationState(true);
        }
    }

    /// <summary>True while the body is asleep (resting, skipped by the solver until something wakes it).</summary>
    public bool IsSleeping => body != null && !isKinematic && (activationRequest == 0 ? !body.IsActive : activationRequest < 0);
    public void WakeUp() { if (body == null) return; body.SetActivationState(true); activationRequest = 1; }
    public void Sleep() { if (body == null) return; body.SetActivationState(false); activationRequest = -1; }

    internal int activationRequest;     // the library applies wake / sleep at the next step
    internal Vector3 pendingForce, pendingTorque;

    /// <summary>Whether the body is in the physics world (enabled on an active object).</summary>
    public bool IsInWorld => inWorld;

    /// <summary>Pose for drawing: between the last two physics steps when interpolating, else the transform's.</summary>
    public Vector3 InterpolatedPosition
    {
        get
        {
            if (Interpolation == RigidBodyInterpolation.None || !inWorld || Transform.Version != writtenVersion) return Transform.Position;
            return Vector3.Lerp(prevPos, curPos, Time.FixedInterpolation);
        }
    }

    public Quaternion InterpolatedRotation
    {
        get
        {
            if (Interpolation == RigidBodyInterpolation.None || !inWorld || Transform.Version != writtenVersion) return Transform.Rotation;
            return Quaternion.Slerp(prevRot, curRot, Time.FixedInterpolation);
        }
    }

    /// <summary>
    /// The matrix to draw <paramref name="t"/> with: its world matrix carried along with the nearest interpolating
    /// body above it (or on it). Objects with no such body draw at their transform.
    /// </summary>
    public static Matrix4x4 GetRenderMatrix(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var rb = p.SceneObject.GetComponent<RigidBody>();
            if (rb is null || rb.Interpolation == RigidBodyInterpolation.None || !rb.inWorld || p.Version != rb.writtenVersion) continue;
            var bodyNow = p.LocalToWorld;
            Matrix4x4.Invert(bodyNow, out var inv);
            var scale = Matrix4x4.CreateScale(p.LossyScale);
            var drawn = scale * Matrix4x4.CreateFromQuaternion(rb.InterpolatedRotation) * Matrix4x4.CreateTranslation(rb.InterpolatedPosition);
            return t.LocalToWorld * inv * drawn;
        }
        return t.LocalToWorld;
    }

    /// <summary>Adds (or lifts one) rule that this body and <paramref name="other"/> never touch.</summary>
    internal void IgnoreCollisionWith(RigidBody other, bool ignore)
    {
        if (other is null || ReferenceEquals(other, this)) return;
        if (ignore) { noCollide.Add(other); other.noCollide.Add(this); return; }
        noCollide.Remove(other); other.noCollide.Remove(this);
        // overlapping pairs the broad phase dropped for good must be found again
        if (!noCollide.Contains(other)) { world?.InvalidatePairs(); other.world?.InvalidatePairs(); }
    }

    // ---------------- forces ----------------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force)) return;
        var f = force.ToJ();
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingForce += force * mass; break;
            case ForceMode.Impulse: body.ApplyImpulse(f); break;
            case ForceMode.VelocityChange: body.Velocity += f; break;
        }
        WakeUp();
    }

    /// <summary>A force at a world point: also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force)) return;
        var f = force.ToJ(); var p = worldPoint.ToJ();
        var r = worldPoint - body.Position.ToN();
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; pendingTorque += Vector3.Cross(r, force); break;
            case ForceMode.Acceleration: pendingForce += force * mass; pendingTorque += Vector3.Cross(r, force * mass); break;
            case ForceMode.Impulse: body.ApplyImpulse(f, p); break;
            case ForceMode.VelocityChange: f *= mass; body.ApplyImpulse(f, p); break;
        }
        WakeUp();
    }

    /// <summary>A torque (world axes).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(torque)) return;
        var t = torque.ToJ();
        var s = body.Data.InverseInertiaWorld;
        var invI = new JMatrix(s.M11, s.M12, s.M13, s.M12, s.M22, s.M23, s.M13, s.M23, s.M33);
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Acceleration:
                JMatrix.Inverse(invI, out var inertia);
                pendingTorque += JVector.Transform(t, inertia).ToN();
                break;
            case ForceMode.Impulse: body.AngularVelocity += JVector.Transform(t, invI); break;
            case ForceMode.VelocityChange: body.AngularVelocity += t; break;
        }
        WakeUp();
    }

    /// <summary>Turns this step's accumulated force and torque into velocity (before the solver, like gravity).</summary>
    internal void ApplyPendingForces(float dt)
    {
        if (pendingForce == Vector3.Zero && pendingTorque == Vector3.Zero) return;
        if (!isKinematic)
        {
            body.Velocity += (pendingForce * (dt / mass)).ToJ();
            if (pendingTorque != Vector3.Zero)
            {
                var s = body.Data.InverseInertiaWorld;
                var invI = new JMatrix(s.M11, s.M12, s.M13, s.M12, s.M22, s.M23, s.M13, s.M23, s.M33);
                body.AngularVelocity += JVector.Transform((pendingTorque * dt).ToJ(), invI);
            }
        }
        pendingForce = pendingTorque = Vector3.Zero;
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(localForce, Transform.Rotation), mode);

    bool CanPush(Vector3 v)
    {
        if (body == null || isKinematic) return false;
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
        {
            Log.Warning($"RigidBody on '{Name}': ignored a non-finite force {v}");
            return false;
        }
        world.FlushChanges();
        return true;
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (body == null) return Vector3.Zero;
        var r = worldPoint - body.Position.ToN();
        return body.Velocity.ToN() + Vector3.Cross(body.AngularVelocity.ToN(), r);
    }

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    // ---------------- kinematic moves ----------------

    /// <summary>
    /// Moves the body to <paramref name="position"/> over the next physics step. A kinematic body gets there by
    /// velocity and pushes dynamic bodies on the way; a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (isKinematic && inWorld) { movePosition = position; hasMovePosition = true; }
        else Transform.Position = position;
    }

    /// <inheritdoc cref="MovePosition"/>
    public void MoveRotation(Quaternion rotation)
    {
        if (isKinematic && inWorld) { moveRotation = Quaternion.Normalize(rotation); hasMoveRotation = true; }
        else Transform.Rotation = rotation;
    }

    // ---------------- lifecycle ----------------

    protected internal override void OnEnable() => Scene.GetSystem<PhysicsWorld>().AddBody(this);
    protected internal override void OnDisable() => world?.RemoveBody(this);

    internal void ApplySettings()
    {
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = useGravity;
        body.AllowedMotion = ToAxes(constraints);
        if (!isKinematic)
        {
            body.Velocity = velocity.ToJ();
            body.AngularVelocity = angularVelocity.ToJ();
        }
        appliedDragDt = -1f;
    }

    /// <summary>Keeps the velocity for when the body joins the world again.</summary>
    internal void RememberState()
    {
        if (body == null) return;
        velocity = body.Velocity.ToN();
        angularVelocity = body.AngularVelocity.ToN();
    }

    internal void ApplyDrag(float dt)
    {
        if (appliedDragDt == dt) return;
        appliedDragDt = dt;
        body.Damping = (Math.Clamp(drag * dt, 0f, 1f), Math.Clamp(angularDrag * dt, 0f, 1f));
    }

    static MotionAxes ToAxes(RigidBodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }
}
