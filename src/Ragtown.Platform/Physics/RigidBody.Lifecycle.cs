/*
 * Carries a body's settings and motion between its own fields and the library's body as it enters
 * and leaves the physics world. Enabling hands it to the scene's world, disabling takes it out.
 * ApplySettings writes the kept fields into the library body, and RememberState reads the
 * velocities back so the next join can restore them.
 */
using Jitter2.Dynamics;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.Physics;

public sealed partial class RigidBody
{
    protected internal override void OnEnable() => Scene.GetSystem<PhysicsWorld>().AddBody(this);
    protected internal override void OnDisable() => world?.RemoveBody(this);

    void ITransformWatcher.TransformChanged() { if (inWorld) world.BodyTransformChanged(this); }

    internal void ApplySettings()
    {
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = useGravity;
        body.EnableCcd = sweeping = false; // the world turns the sweeps on in the steps that need them
        body.AllowedMotion = ToAxes(constraints);
        if (!isKinematic)
        {
            body.Velocity = velocity.ToJ();
            body.AngularVelocity = angularVelocity.ToJ();
        }
        // -1 equals no real step length, so the next ApplyDrag writes the damping even when dt has
        // not changed.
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
        // Damping is the share of velocity lost per step: drag 0.05 at dt 0.02 gives 0.001, while
        // drag 100 gives 2 and is clamped to 1, a full stop.
        body.Damping = (Math.Clamp(drag * dt, 0f, 1f), Math.Clamp(angularDrag * dt, 0f, 1f));
    }

    /// <summary>
    /// Frozen axes become allowed ones by clearing bits, so no constraints yields exactly
    /// MotionAxes.All.
    /// </summary>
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
