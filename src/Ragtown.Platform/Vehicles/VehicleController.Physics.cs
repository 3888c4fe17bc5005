using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.UI;
using Ragtown.Platform.Audio;

namespace Ragtown.Platform.Vehicles;

/// <summary>
/// The car's forces in each physics step: suspension springs and dampers from the wheel rays, anti-roll
/// bars, tyre forces along and across each wheel limited by a friction ellipse (a tyre that asks for
/// more than its grip slides and keeps only part of it, so cars skid, drift and can roll over),
/// rolling resistance and air drag.
/// </summary>
public partial class VehicleController
{
    /// <summary>Share of a wheel's sideways slip the tyre takes out in one step while it grips.</summary>
    public float lateralStiffness = 0.45f;
    /// <summary>Height above the contact point, as a share of the wheel radius, at which the tyre forces act.</summary>
    public float tyreForceHeight = 0.4f;
    /// <summary>Engine braking at the driven wheels with the throttle released (N in total).</summary>
    public float engineBrakeForce = 350f;

    PhysicsWorld physicsWorld;
    WheelRaycaster caster;
    static readonly Quaternion Mirror = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
    readonly Vector3[] mounts = new Vector3[4];

    void StepPhysics(RigidBody rb, float dt)
    {
        physicsWorld ??= Scene.GetSystem<PhysicsWorld>();
        var rot = Transform.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var velocity = rb.Velocity;
        float forwardSpeed = Vector3.Dot(velocity, forward);
        SpeedKmh = forwardSpeed * 3.6f;

        // steering: the lock shrinks with speed; the wheels follow the input at the steering sensitivity
        float speedFactor = MathUtil.Lerp(1f, highSpeedSteerFactor, MathF.Abs(SpeedKmh) / MathF.Max(1f, steerReductionSpeedKmh));
        float targetSteer = (CanControl ? steer : 0f) * maxSteerAngle * speedFactor;
        SteerAngle = MathUtil.Lerp(SteerAngle, targetSteer, steeringSensitivity * dt);

        float totalDrive = DriveTorque();
        int drivenCount = 0;
        for (int i = 0; i < 4; i++) if (wheels[i] is { driven: true } w && w.IsActiveAndEnabled) drivenCount++;
        float brakeIn = EffectiveBrake;
        float handbrakeIn = CanControl ? handbrake : 0f;
        bool engineBraking = EngineRunning && EffectiveThrottle < 0.05f && CurrentRatio != 0f;

        // the four rays' box: one walk of the world's tree finds what any of them can hit
        var raysMin = new Vector3(float.MaxValue); var raysMax = new Vector3(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var w = wheels[i];
            if (w is null || !w.IsActiveAndEnabled) continue;
            var mount = mounts[i] = w.Transform.Position;
            var foot = mount - up * (w.suspensionDistance + w.radius);
            raysMin = Vector3.Min(raysMin, Vector3.Min(mount, foot));
            raysMax = Vector3.Max(raysMax, Vector3.Max(mount, foot));
        }
        if (!(raysMin.X <= raysMax.X)) raysMin = raysMax = rb.Position; // no wheel: nothing to cast
        caster ??= WheelRaycaster.Of(physicsWorld);
        if (caster == null || !caster.Begin(physicsWorld, rb, wheelLayerMask, raysMin, raysMax)) return;
        float massShare = rb.Mass * 0.25f;
        float g = MathF.Abs(physicsWorld.Gravity.Y);

        // suspension
        for (int i = 0; i < 4; i++)
        {
            var w = wheels[i];
            if (w is null || !w.IsActiveAndEnabled) continue;
            var mount = mounts[i];
            float reach = w.suspensionDistance + w.radius;
            if (caster.Cast(mount, -up, reach, out var hit))
            {
                float length = Math.Clamp(hit.Distance - w.radius, 0f, w.suspensionDistance);
                float compression = w.suspensionDistance - length;
                float rate = w.hadContact ? (compression - w.lastCompressionMetres) / dt : 0f;
                float force = MathF.Max(0f, w.spring * compression + w.damper * rate);
                w.IsGrounded = true;
                w.SuspensionLength = length;
                w.Compression = w.suspensionDistance > 0f ? compression / w.suspensionDistance : 1f;
                w.lastCompressionMetres = compression;
                w.hadContact = true;
                w.ContactPoint = hit.Point;
                w.ContactNormal = hit.Normal.LengthSquared() > 0.5f ? hit.Normal : up;
                w.GroundCollider = hit.Collider;
                w.Load = force;
                rb.AddForceAtPosition(up * force, mount);
                var other = hit.RigidBody;
                if (other != null && !other.IsKinematic) other.AddForceAtPosition(-up * force, hit.Point);
            }
            else
            {
                w.IsGrounded = false;
                w.SuspensionLength = w.suspensionDistance;
                w.Compression = 0f;
                w.lastCompressionMetres = 0f;
                w.hadContact = false;
                w.GroundCollider = null;
                w.Load = 0f;
                w.IsSliding = false;
                w.ForwardSlip = w.SidewaysSlip = 0f;
            }
        }
        caster.End();

        // anti-roll bars: the more compressed side of an axle is held up, the other pulled down
        for (int axle = 0; axle < 2; axle++)
        {
            var l = wheels[axle * 2]; var r = wheels[axle * 2 + 1];
            if (l is null || r is null || !l.IsActiveAndEnabled || !r.IsActiveAndEnabled) continue;
            float diff = (l.Compression - r.Compression) * antiRollStiffness;
            if (l.IsGrounded) rb.AddForceAtPosition(up * diff, mounts[axle * 2]);
            if (r.IsGrounded) rb.AddForceAtPosition(-up * diff, mounts[axle * 2 + 1]);
        }

        // Ackermann: the inner front wheel turns more than the outer one
        float wheelbase = 2.5f, track = 1.5f;
        if (wheels[0] != null && wheels[2] != null && wheels[1] != null)
        {
            wheelbase = MathF.Max(0.5f, MathF.Abs(wheels[0].Transform.LocalPosition.Z - wheels[2].Transform.LocalPosition.Z));
            track = MathF.Abs(wheels[1].Transform.LocalPosition.X - wheels[0].Transform.LocalPosition.X);
        }
        float steerRad = SteerAngle * MathUtil.Deg2Rad;
        float inner = SteerAngle, outer = SteerAngle;
        if (MathF.Abs(steerRad) > 1e-3f)
        {
            float radius = wheelbase / MathF.Tan(MathF.Abs(steerRad));
            inner = MathF.Atan(wheelbase / MathF.Max(0.1f, radius - track * 0.5f)) * MathUtil.Rad2Deg * MathF.Sign(SteerAngle);
            outer = MathF.Atan(wheelbase / (radius + track * 0.5f)) * MathUtil.Rad2Deg * MathF.Sign(SteerAngle);
        }

        // tyres
        for (int i = 0; i < 4; i++)
        {
            var w = wheels[i];
            if (w is null || !w.IsActiveAndEnabled) continue;
            float wheelSteer = 0f;
            if (w.steered)
            {
                bool leftWheel = (i & 1) == 0;
                bool turningRight = SteerAngle > 0f;
                wheelSteer = leftWheel == turningRight ? outer : inner;
            }
            w.SteerAngle = wheelSteer;
            bool locked = w.handbraked && handbrakeIn > 0.5f;
            float driveForce = w.driven && drivenCount > 0 ? totalDrive / drivenCount / w.radius : 0f;

            if (!w.IsGrounded)
            {
                // in the air: driven wheels spin up with the engine, the others slow down
                float target = w.driven && EngineRunning ? EngineRpm / MathF.Max(0.01f, MathF.Abs(CurrentRatio) * finalDriveRatio) * (2f * MathF.PI / 60f) * MathF.Sign(CurrentRatio) * EffectiveThrottle : 0f;
                w.AngularVelocity = locked || brakeIn > 0.5f ? 0f : MathUtil.MoveTowards(w.AngularVelocity, target, 40f * dt);
                continue;
            }

            var n = w.ContactNormal;
            var steerRot = Quaternion.CreateFromAxisAngle(up, wheelSteer * MathUtil.Deg2Rad);
            var wheelForward = Vector3.Transform(forward, steerRot);
            wheelForward = MathUtil.SafeNormalize(wheelForward - n * Vector3.Dot(wheelForward, n), forward);
            var wheelSide = Vector3.Cross(n, wheelForward);
            var point = w.ContactPoint + up * (w.radius * tyreForceHeight);
            var v = rb.GetPointVelocity(w.ContactPoint);
            var ground = w.GroundCollider != null ? w.GroundCollider.AttachedRigidBody : null;
            if (ground != null) v -= ground.GetPointVelocity(w.ContactPoint);
            float vLong = Vector3.Dot(v, wheelForward);
            float vLat = Vector3.Dot(v, wheelSide);
            float load = MathF.Min(w.Load, rb.Mass * g * 2f);
            float stopLong = MathF.Abs(vLong) * massShare / dt;

            // along the wheel: drive, brakes, rolling resistance, engine braking
            float fx = driveForce;
            float brakeForce = brakeIn * brakeTorque / w.radius;
            if (w.handbraked) brakeForce += handbrakeIn * handbrakeTorque / w.radius;
            float resist = brakeForce + rollingResistance * load + (engineBraking && w.driven && drivenCount > 0 ? engineBrakeForce / drivenCount : 0f);
            fx -= MathF.Sign(vLong) * MathF.Min(resist, stopLong);
            if (locked) fx = -MathF.Sign(vLong) * MathF.Min(w.forwardGrip * load, stopLong);

            // across the wheel: take out part of the sideways slip
            float fy = -vLat * massShare / dt * lateralStiffness;

            // friction ellipse
            float gripScale = w.IsSliding ? w.slidingGripFactor : 1f;
            float maxX = w.forwardGrip * load * gripScale;
            float maxY = w.sidewaysGrip * load * gripScale * (locked ? w.lockedSidewaysGripFactor : 1f);
            float ex = maxX > 1e-3f ? fx / maxX : 0f, ey = maxY > 1e-3f ? fy / maxY : 0f;
            float ratio = MathF.Sqrt(ex * ex + ey * ey);
            bool sliding = ratio > 1f;
            if (sliding) { fx /= ratio; fy /= ratio; }
            if (maxX <= 1e-3f) fx = 0f;
            if (maxY <= 1e-3f) fy = 0f;
            // a sliding tyre grips again once it asks for clearly less than it has
            w.IsSliding = sliding ? (MathF.Abs(vLat) > 1f || locked || MathF.Abs(driveForce) > maxX) : (w.IsSliding && ratio > 0.85f);
            w.SidewaysSlip = w.IsSliding ? vLat : 0f;
            bool spinning = w.driven && MathF.Abs(driveForce) > maxX && !locked;
            w.ForwardSlip = locked ? vLong : spinning ? (MathF.Abs(driveForce) / MathF.Max(1f, maxX) - 1f) * 4f * MathF.Sign(driveForce) : 0f;
            if (locked && MathF.Abs(vLong) > 1f) w.IsSliding = true;

            var f = wheelForward * fx + wheelSide * fy;
            rb.AddForceAtPosition(f, point);
            if (ground != null && !ground.IsKinematic) ground.AddForceAtPosition(-f, w.ContactPoint);

            // rolling: the wheel turns with the ground, spins when the engine beats the grip, stops when locked
            float roll = vLong / w.radius;
            w.AngularVelocity = locked ? 0f : spinning ? roll + w.ForwardSlip / w.radius : roll;
        }

        // air drag
        float speed = velocity.Length();
        if (speed > 0.01f) rb.AddForce(-velocity * (airDragCoefficient * speed));
    }

    /// <summary>
    /// Where a wheel's node sits in the car's frame, from the local poses between them: the same point as its world
    /// position seen from the car, without bringing the world poses of the nodes between up to date (the car has
    /// just moved, so each of them would be worked out anew in every frame). The suspension's rays keep reading the
    /// wheel's world position, to the last bit as before.
    /// </summary>
    Vector3 MountInCar(Transform node)
    {
        var p = Vector3.Zero;
        var car = Transform;
        for (var t = node; t != null && !ReferenceEquals(t, car); t = t.Parent)
        {
            if (t.Parent == null) return car.InverseTransformPoint(t.LocalPosition + Vector3.Transform(p * t.LocalScale, t.LocalRotation)); // not under the car
            p = t.LocalPosition + Vector3.Transform(p * t.LocalScale, t.LocalRotation);
        }
        return p;
    }

    /// <summary>Places and turns the wheel models: at the wheel centre, steered, spun by the rolling.</summary>
    void UpdateWheelModels()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < 4; i++)
        {
            var w = wheels[i];
            if (w is null || w.model is null || !w.IsActiveAndEnabled) continue;
            w.SpinAngle = MathUtil.Wrap360(w.SpinAngle + w.AngularVelocity * MathUtil.Rad2Deg * dt);
            var mountLocal = MountInCar(w.Transform);
            w.model.LocalPosition = mountLocal - Vector3.UnitY * w.SuspensionLength;
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinAngle * MathUtil.Deg2Rad);
            var steerQ = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * MathUtil.Deg2Rad);
            w.model.LocalRotation = w.mirrorModel ? steerQ * spin * Mirror : steerQ * spin;
        }
    }
}
