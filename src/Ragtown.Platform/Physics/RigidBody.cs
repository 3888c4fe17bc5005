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
public sealed partial class RigidBody : Component, ITransformWatcher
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
    /// <summary>In the world's list of bodies moved since its last sync.</summary>
    internal bool movedQueued;
    /// <summary>Swept in the coming step; how far its shapes reach from its centre of mass.</summary>
    internal bool sweeping;
    internal float sweepReach;
    internal int depth;
    internal float appliedDragDt = -1f;

    internal Vector3 prevPos, curPos;
    internal Quaternion prevRot = Quaternion.Identity, curRot = Quaternion.Identity;
    internal bool hasMovePosition, hasMoveRotation, velocityDrivenByMove;
    /// <summary>The velocities implied by the last step's kinematic move, reported until the next step or a set velocity.</summary>
    internal Vector3 moveVelocity, moveAngularVelocity;
    internal bool reportsMoveVelocity;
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

    internal bool continuousCollision;
    /// <summary>
    /// Continuous collision detection: a fast body (a car) is stopped by thin walls instead of passing through them
    /// between steps. The world sweeps the body only in the steps where it can reach something solid
    /// (PhysicsWorld.Ccd.cs); the sweeps cost several times the rest of a car's step.
    /// </summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set { continuousCollision = value; if (!value && body != null) world.SetSweeping(this, false); }
    }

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
                reportsMoveVelocity = false;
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
        set { centerOfMass = value; comExplicit = true; if (inWorld) world.MarkBodyDirty(this); }
    }

    public void ResetCenterOfMass() { comExplicit = false; if (inWorld) world.MarkBodyDirty(this); }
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
        get => body == null ? velocity : reportsMoveVelocity ? moveVelocity : body.Velocity.ToN();
        set
        {
            velocity = value;
            if (body == null) return;
            body.Velocity = value.ToJ();
            velocityDrivenByMove = reportsMoveVelocity = false;
            if (value != Vector3.Zero) body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second (world axes).</summary>
    public Vector3 AngularVelocity
    {
        get => body == null ? angularVelocity : reportsMoveVelocity ? moveAngularVelocity : body.AngularVelocity.ToN();
        set
        {
            angularVelocity = value;
            if (body == null) return;
            body.AngularVelocity = value.ToJ();
            velocityDrivenByMove = reportsMoveVelocity = false;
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
}
