using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Physics;

public sealed partial class RigidBody
{
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force)) return;
        var f = force.ToJ();
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            // Multiplied by mass because ApplyPendingForces divides by it: at mass 2 an
            // acceleration of 10 is stored as 20, and dt 0.02 adds 0.2 to the velocity.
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
        // The lever arm starts at the centre of mass, where body.Position lies, not at the
        // object's origin.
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
        // The symmetric inverse inertia holds six values; mirroring them gives the full matrix
        // used below.
        var invI = new JMatrix(s.M11, s.M12, s.M13, s.M12, s.M22, s.M23, s.M13, s.M23, s.M33);
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Acceleration:
                // Inertia times angular acceleration is the torque that ApplyPendingForces later
                // turns back into that acceleration.
                JMatrix.Inverse(invI, out var inertia);
                pendingTorque += JVector.Transform(t, inertia).ToN();
                break;
            case ForceMode.Impulse: body.AngularVelocity += JVector.Transform(t, invI); break;
            case ForceMode.VelocityChange: body.AngularVelocity += t; break;
        }
        WakeUp();
    }

    /// <summary>
    /// Turns this step's accumulated force and torque into velocity (before the solver, like gravity). The change goes
    /// into the body's simulation data: the library's velocity setters would also refit the body's place in the broad
    /// phase, which the step does anyway for every awake body (the body was woken when the force was added), and
    /// that refit was a fifth of a step of forty cars. Locked axes stay still, as the setters keep them.
    /// </summary>
    internal void ApplyPendingForces(float dt)
    {
        if (pendingForce == Vector3.Zero && pendingTorque == Vector3.Zero) return;
        if (!isKinematic)
        {
            ref var data = ref body.Data;
            var axes = body.AllowedMotion;
            var dv = (pendingForce * (dt / mass)).ToJ();
            data.Velocity += Lock(dv, axes, MotionAxes.LinearX, MotionAxes.LinearY, MotionAxes.LinearZ);
            if (pendingTorque != Vector3.Zero)
            {
                var s = data.InverseInertiaWorld;
                var invI = new JMatrix(s.M11, s.M12, s.M13, s.M12, s.M22, s.M23, s.M13, s.M23, s.M33);
                var dw = JVector.Transform((pendingTorque * dt).ToJ(), invI);
                data.AngularVelocity += Lock(dw, axes, MotionAxes.AngularX, MotionAxes.AngularY, MotionAxes.AngularZ);
            }
        }
        pendingForce = pendingTorque = Vector3.Zero;
    }

    static JVector Lock(JVector v, MotionAxes allowed, MotionAxes x, MotionAxes y, MotionAxes z)
    {
        if (allowed == MotionAxes.All) return v;
        if ((allowed & x) == 0) v.X = 0f;
        if ((allowed & y) == 0) v.Y = 0f;
        if ((allowed & z) == 0) v.Z = 0f;
        return v;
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
        // Pending changes go in first so that the push works from the current centre of mass and
        // inertia.
        world.FlushChanges();
        return true;
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (body == null) return Vector3.Zero;
        var r = worldPoint - body.Position.ToN();
        // An angular velocity of (0, 2, 0) with r (1, 0, 0) adds (0, 0, -2). Reading the
        // properties, not the library body, includes the velocity reported for a kinematic move.
        return Velocity + Vector3.Cross(AngularVelocity, r);
    }

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));
}
