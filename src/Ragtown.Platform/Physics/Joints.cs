using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Jitter2;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ragtown.Platform.Physics;

/// <summary>
/// Base of the joints. A joint sits on an object with a <see cref="RigidBody"/> and ties it to
/// <see cref="ConnectedBody"/> (or to the world when none). Its rest pose is the bodies' pose when the joint is
/// built (when both bodies are in the world). Jointed bodies do not collide with each other unless
/// <see cref="EnableCollision"/>. A joint whose reaction exceeds <see cref="BreakForce"/> or
/// <see cref="BreakTorque"/> is removed (its component destroyed) and OnJointBreak goes to its object.
/// </summary>
public abstract class Joint : Component
{
    RigidBody connectedBody;
    bool enableCollision;

    internal PhysicsWorld world;
    internal bool built;
    bool ignoresPair;
    internal RigidBody OwnBody { get; private set; }
    internal RigidBody ConnectedBodyInWorld { get; private set; }
    readonly List<Constraint> constraints = new(4);

    /// <summary>The other body; null joins the body to the world.</summary>
    public RigidBody ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (ReferenceEquals(connectedBody, value)) return;
            connectedBody = value;
            if (built) Rebuild(); else world?.RequestFlush();
        }
    }

    /// <summary>Joint point in the own object's local frame.</summary>
    public Vector3 Anchor { get; set; }

    /// <summary>Main axis (hinge axis, twist axis) in the own object's local frame.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitX;

    public float BreakForce { get; set; } = float.PositiveInfinity;
    public float BreakTorque { get; set; } = float.PositiveInfinity;

    /// <summary>Let the two bodies collide with each other.</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set { if (enableCollision == value) return; enableCollision = value; Rebuild(); }
    }

    /// <summary>Reaction force (N) and torque (N·m) of the last step, measured when a break limit is set.</summary>
    public float CurrentForce { get; internal set; }
    public float CurrentTorque { get; internal set; }

    /// <summary>Whether the joint acts in the world right now.</summary>
    public bool IsActive => built;

    protected internal override void OnEnable()
    {
        world = Scene.GetSystem<PhysicsWorld>();
        if (!world.joints.Contains(this)) world.joints.Add(this);
        TryBuild();
    }

    protected internal override void OnDisable()
    {
        Unbuild();
        world?.joints.Remove(this);
    }

    /// <summary>Rebuilds the joint from the bodies' current pose (after changing anchors, axes or limits).</summary>
    public void Rebuild()
    {
        if (!built) return;
        Unbuild();
        TryBuild();
    }

    internal void TryBuild()
    {
        if (built || world == null || !IsActiveAndEnabled) return;
        var own = SceneObject.GetComponent<RigidBody>();
        if (own is null || !own.inWorld) return;
        if (connectedBody is not null && (!connectedBody.inWorld || ReferenceEquals(connectedBody, own))) return;
        OwnBody = own;
        ConnectedBodyInWorld = connectedBody;
        var w = world.World;
        JBody b1 = connectedBody?.body ?? w.NullBody;
        JBody b2 = own.body;
        var anchor = Transform.TransformPoint(Anchor);
        var axis = Transform.TransformDirection(Axis);
        if (axis.LengthSquared() < 1e-12f) axis = Vector3.UnitX;
        axis = Vector3.Normalize(axis);
        Build(w, b1, b2, anchor.ToJ(), axis.ToJ(), constraints);
        foreach (var c in constraints) c.Tag = this;
        ignoresPair = !enableCollision && connectedBody is not null;
        if (ignoresPair) own.IgnoreCollisionWith(connectedBody, true);
        built = true;
        b2.SetActivationState(true);
    }

    internal void Unbuild()
    {
        if (!built) return;
        built = false;
        var w = world?.World;
        if (w != null && !w.IsDisposed)
            foreach (var c in constraints) if (c.IsValid) w.Remove(c);
        constraints.Clear();
        if (ignoresPair && ConnectedBodyInWorld is not null && OwnBody is not null) OwnBody.IgnoreCollisionWith(ConnectedBodyInWorld, false);
        ignoresPair = false;
        ClearConstraintRefs();
        OwnBody?.body?.SetActivationState(true);
        OwnBody = null;
        ConnectedBodyInWorld = null;
    }

    internal void Break()
    {
        Unbuild();
        Destroy(this);
    }

    /// <summary>Creates the constraints between the connected body (1) and the own body (2) in their current pose.</summary>
    internal abstract void Build(World w, JBody b1, JBody b2, JVector anchor, JVector axis, List<Constraint> into);
    internal abstract void ClearConstraintRefs();
    internal abstract float LinearImpulse();
    internal abstract float AngularImpulse();

    internal static T Make<T>(World w, JBody b1, JBody b2, List<Constraint> into) where T : Constraint, new()
    {
        var c = w.CreateConstraint<T>(b1, b2);
        into.Add(c);
        return c;
    }
}

/// <summary>Holds the two bodies rigidly together.</summary>
public sealed class FixedJoint : Joint
{
    BallSocket socket; FixedAngle angle;

    internal override void Build(World w, JBody b1, JBody b2, JVector anchor, JVector axis, List<Constraint> into)
    {
        socket = Make<BallSocket>(w, b1, b2, into); socket.Initialize(anchor);
        angle = Make<FixedAngle>(w, b1, b2, into); angle.Initialize();
    }

    internal override void ClearConstraintRefs() { socket = null; angle = null; }
    internal override float LinearImpulse() => socket?.Impulse.Length() ?? 0f;
    internal override float AngularImpulse() => angle?.Impulse.Length() ?? 0f;
}

/// <summary>Turns about <see cref="Joint.Axis"/> through <see cref="Joint.Anchor"/>, with optional limits, motor and spring.</summary>
public sealed class HingeJoint : Joint
{
    BallSocket socket; HingeAngle hinge; AngularMotor motor;
    bool useMotor, useLimits, useSpring;
    float motorSpeed, motorForce, minAngle = -180f, maxAngle = 180f;

    public bool UseLimits { get => useLimits; set { useLimits = value; ApplyLimits(); } }
    /// <summary>Limits in degrees relative to the rest pose.</summary>
    public float MinAngle { get => minAngle; set { minAngle = value; ApplyLimits(); } }
    public float MaxAngle { get => maxAngle; set { maxAngle = value; ApplyLimits(); } }

    public bool UseMotor { get => useMotor; set { useMotor = value; ApplyMotor(); } }
    /// <summary>Motor target speed in degrees per second about the axis.</summary>
    public float MotorSpeed { get => motorSpeed; set { motorSpeed = value; ApplyMotor(); } }
    /// <summary>Largest torque (N·m) the motor may use.</summary>
    public float MotorForce { get => motorForce; set { motorForce = MathF.Max(0f, value); ApplyMotor(); } }

    /// <summary>A spring pulling the hinge towards <see cref="SpringTarget"/>: torque = Spring × error(rad) − Damper × speed(rad/s).</summary>
    public bool UseSpring { get => useSpring; set => useSpring = value; }
    public float Spring { get; set; }
    public float Damper { get; set; }
    public float SpringTarget { get; set; }

    /// <summary>Current hinge angle in degrees from the rest pose.</summary>
    public float Angle => hinge != null ? hinge.Angle.Degree : 0f;

    internal override void Build(World w, JBody b1, JBody b2, JVector anchor, JVector axis, List<Constraint> into)
    {
        socket = Make<BallSocket>(w, b1, b2, into); socket.Initialize(anchor);
        hinge = Make<HingeAngle>(w, b1, b2, into); hinge.Initialize(axis, Limit());
        motor = Make<AngularMotor>(w, b1, b2, into); motor.Initialize(axis);
        ApplyMotor();
    }

    AngularLimit Limit() => useLimits ? AngularLimit.FromDegree(MathF.Min(minAngle, maxAngle), MathF.Max(minAngle, maxAngle)) : AngularLimit.Full;

    void ApplyLimits() { if (hinge != null) hinge.Limit = Limit(); }

    void ApplyMotor()
    {
        if (motor == null) return;
        motor.IsEnabled = useMotor;
        motor.TargetVelocity = motorSpeed * MathUtil.Deg2Rad;
        motor.MaximumTorque = motorForce;
        OwnBody?.body?.SetActivationState(true);
    }

    protected internal override void FixedUpdate()
    {
        if (!useSpring || !built || hinge == null) return;
        var own = OwnBody; var other = ConnectedBodyInWorld;
        var axis = Transform.TransformDirection(Axis);
        if (axis.LengthSquared() < 1e-12f) return;
        axis = Vector3.Normalize(axis);
        float error = (SpringTarget - Angle) * MathUtil.Deg2Rad;
        var relW = own.AngularVelocity - (other?.AngularVelocity ?? Vector3.Zero);
        float torque = Spring * error - Damper * Vector3.Dot(relW, axis);
        own.AddTorque(axis * torque);
        other?.AddTorque(-axis * torque);
    }

    internal override void ClearConstraintRefs() { socket = null; hinge = null; motor = null; }
    internal override float LinearImpulse() => socket?.Impulse.Length() ?? 0f;
    internal override float AngularImpulse() => hinge?.Impulse.Length() ?? 0f;
}

/// <summary>
/// A ball-and-socket joint with a swing cone about <see cref="Joint.Axis"/> and twist limits about it
/// (a limb joint). Angles in degrees relative to the rest pose.
/// </summary>
public sealed class CharacterJoint : Joint
{
    BallSocket socket; ConeLimit cone; TwistAngle twist;
    float swingLimit = 45f, lowTwist = -30f, highTwist = 30f;

    public float SwingLimit { get => swingLimit; set { swingLimit = Math.Clamp(value, 0f, 180f); if (cone != null) cone.Limit = AngularLimit.FromDegree(0f, swingLimit); } }
    public float LowTwistLimit { get => lowTwist; set { lowTwist = value; ApplyTwist(); } }
    public float HighTwistLimit { get => highTwist; set { highTwist = value; ApplyTwist(); } }

    void ApplyTwist() { if (twist != null) twist.Limit = AngularLimit.FromDegree(MathF.Min(lowTwist, highTwist), MathF.Max(lowTwist, highTwist)); }

    internal override void Build(World w, JBody b1, JBody b2, JVector anchor, JVector axis, List<Constraint> into)
    {
        socket = Make<BallSocket>(w, b1, b2, into); socket.Initialize(anchor);
        cone = Make<ConeLimit>(w, b1, b2, into); cone.Initialize(axis, AngularLimit.FromDegree(0f, swingLimit));
        twist = Make<TwistAngle>(w, b1, b2, into);
        twist.Initialize(axis, axis, AngularLimit.FromDegree(MathF.Min(lowTwist, highTwist), MathF.Max(lowTwist, highTwist)));
    }

    internal override void ClearConstraintRefs() { socket = null; cone = null; twist = null; }
    internal override float LinearImpulse() => socket?.Impulse.Length() ?? 0f;
    internal override float AngularImpulse() => MathF.Abs(cone?.Impulse ?? 0f) + MathF.Abs(twist?.Impulse ?? 0f);
}

/// <summary>
/// A ball-and-socket joint with an angular drive that turns the own body towards <see cref="TargetRotation"/>
/// relative to the connected body (or to the world), with a torque cap; optional swing and twist limits,
/// which win over the target. This is the muscle of an active ragdoll: set the target every step from the
/// animated pose. Cheap: one socket, one servo, two optional limits; setting the target touches one field.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    BallSocket socket; AngularServo servo; ConeLimit cone; TwistAngle twist;
    Quaternion target = Quaternion.Identity;
    bool targetSet, driveEnabled = true, useLimits;
    float maxTorque = 100f, softness = -1f, bias = -1f, swingLimit = 90f, lowTwist = -45f, highTwist = 45f;

    /// <summary>
    /// Wanted rotation of the own body relative to the connected body's rotation (own = connected × target);
    /// against the world when there is no connected body. Until set, the rest pose is the target.
    /// </summary>
    public Quaternion TargetRotation
    {
        get => targetSet ? target : RestRotation;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || !float.IsFinite(value.W) || value.LengthSquared() < 1e-12f)
            {
                Log.Warning($"ConfigurableJoint on '{Name}': ignored an invalid target rotation {value}");
                return;
            }
            target = Quaternion.Normalize(value);
            targetSet = true;
            if (servo != null) servo.TargetRelativeOrientation = target.ToJ();
        }
    }

    /// <summary>The relative rotation when the joint was built.</summary>
    public Quaternion RestRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Largest torque (N·m) the drive may use; 0 makes the joint limp.</summary>
    public float MaxTorque
    {
        get => maxTorque;
        set { maxTorque = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; if (servo != null) { servo.MaximumTorque = maxTorque; servo.IsEnabled = driveEnabled && maxTorque > 0f; } }
    }

    /// <summary>Drive compliance (higher = softer); negative keeps the library's default.</summary>
    public float Softness { get => softness; set { softness = value; ApplyTuning(); } }
    /// <summary>How fast the drive removes the error (0..1); negative keeps the library's default.</summary>
    public float Bias { get => bias; set { bias = value; ApplyTuning(); } }

    public bool DriveEnabled { get => driveEnabled; set { driveEnabled = value; if (servo != null) servo.IsEnabled = value && maxTorque > 0f; } }

    public bool UseLimits { get => useLimits; set { if (useLimits == value) return; useLimits = value; Rebuild(); } }
    /// <summary>Swing cone half-angle in degrees; 180 leaves the swing free (no cone is built, one constraint less).</summary>
    public float SwingLimit
    {
        get => swingLimit;
        set
        {
            swingLimit = Math.Clamp(value, 0f, 180f);
            if (built && useLimits && (cone == null) != (swingLimit >= 180f)) { Rebuild(); return; }
            if (cone != null) cone.Limit = AngularLimit.FromDegree(0f, swingLimit);
        }
    }
    public float LowTwistLimit { get => lowTwist; set { lowTwist = value; ApplyTwist(); } }
    public float HighTwistLimit { get => highTwist; set { highTwist = value; ApplyTwist(); } }

    /// <summary>The own body's current rotation relative to the connected body.</summary>
    public Quaternion CurrentRelativeRotation
    {
        get
        {
            if (OwnBody?.body == null) return Quaternion.Identity;
            var q1 = ConnectedBodyInWorld?.body?.Orientation.ToN() ?? Quaternion.Identity;
            return Quaternion.Normalize(Quaternion.Inverse(q1) * OwnBody.body.Orientation.ToN());
        }
    }

    void ApplyTwist() { if (twist != null) twist.Limit = AngularLimit.FromDegree(MathF.Min(lowTwist, highTwist), MathF.Max(lowTwist, highTwist)); }

    void ApplyTuning()
    {
        if (servo == null) return;
        if (softness >= 0f) servo.Softness = softness;
        if (bias >= 0f) servo.Bias = bias;
    }

    internal override void Build(World w, JBody b1, JBody b2, JVector anchor, JVector axis, List<Constraint> into)
    {
        var q1 = b1.Orientation.ToN(); var q2 = b2.Orientation.ToN();
        RestRotation = Quaternion.Normalize(Quaternion.Inverse(q1) * q2);
        socket = Make<BallSocket>(w, b1, b2, into); socket.Initialize(anchor);
        if (useLimits)
        {
            if (swingLimit < 180f) { cone = Make<ConeLimit>(w, b1, b2, into); cone.Initialize(axis, AngularLimit.FromDegree(0f, swingLimit)); }
            twist = Make<TwistAngle>(w, b1, b2, into);
            twist.Initialize(axis, axis, AngularLimit.FromDegree(MathF.Min(lowTwist, highTwist), MathF.Max(lowTwist, highTwist)));
        }
        servo = Make<AngularServo>(w, b1, b2, into);
        servo.Initialize((targetSet ? target : RestRotation).ToJ());
        servo.MaximumTorque = maxTorque;
        servo.IsEnabled = driveEnabled && maxTorque > 0f;
        ApplyTuning();
    }

    internal override void ClearConstraintRefs() { socket = null; servo = null; cone = null; twist = null; }
    internal override float LinearImpulse() => socket?.Impulse.Length() ?? 0f;
    internal override float AngularImpulse() => MathF.Abs(cone?.Impulse ?? 0f) + MathF.Abs(twist?.Impulse ?? 0f);
}
