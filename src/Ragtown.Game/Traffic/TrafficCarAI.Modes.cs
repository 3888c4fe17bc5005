using Ragtown.Platform.Physics;

namespace Ragtown.Game.Traffic;

public partial class TrafficCarAI
{
    /// <summary>
    /// The movement mode: true for the simple kinematic glide, false for the simulated car. A request to
    /// leave simple movement is refused while <see cref="CanCarsBecomeActive"/> is off; while the driver is
    /// disabled only the flag changes.
    /// </summary>
    public bool UseSimpleMovement
    {
        get => useSimpleMovement;
        set
        {
            if (!value && !CanCarsBecomeActive) return;
            if (value == useSimpleMovement) return;
            useSimpleMovement = value;
            if (IsActiveAndEnabled) ToggleUseSimpleMovement();
        }
    }

    /// <summary>True when every wheel reports ground contact.</summary>
    public bool AllFourWheelOnGround => carController && carController.AllWheelsGrounded;

    /// <summary>Brings the car into the mode of the flag: kinematic glide or simulated car.</summary>
    void ToggleUseSimpleMovement()
    {
        var rb = _rigidbody;
        if (!rb) return;
        if (useSimpleMovement && !rb.IsKinematic)
        {
            var counts = C;
            counts.simpleCarCount++; counts.activeCarCount--;
            rb.Velocity = Vector3.Zero;
            rb.IsKinematic = true;
            rb.Constraints = RigidBodyConstraints.FreezePositionY | RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;
            // the glide turns about the vertical only: level the car, the body keeps its pose and settles
            var bodyPosition = bodyTransform != null ? bodyTransform.Position : Vector3.Zero;
            var bodyRotation = bodyTransform != null ? bodyTransform.Rotation : Quaternion.Identity;
            _transform.Rotation = Ragtown.Platform.Core.MathUtil.Euler(0f, Ragtown.Platform.Core.MathUtil.Yaw(_transform.Forward), 0f);
            if (bodyTransform != null)
            {
                bodyTransform.SetParent(_transform, worldPositionStays: true);
                bodyTransform.SetPositionAndRotation(bodyPosition, bodyRotation);
            }
            SetChassisSimulated(false);
            yPositionForSimpleMovement = _transform.Position.Y;
        }
        else if (!useSimpleMovement && rb.IsKinematic)
        {
            var counts = C;
            counts.activeCarCount++; counts.simpleCarCount--;
            rb.IsKinematic = false;
            rb.Constraints = RigidBodyConstraints.None;
            rigidbodyVelocityToContinueWith = _transform.Forward * currentSpeed / 3.6f;
            if (bodyTransform != null && ChassisJointNode != null)
            {
                bodyTransform.SetParent(ChassisJointNode, worldPositionStays: false);
                bodyTransform.LocalPosition = Vector3.Zero;
                bodyTransform.LocalRotation = Quaternion.Identity;
            }
            SetChassisSimulated(true);
        }
    }

    /// <summary>
    /// Hands the simple movement's speed to the physics on the first physical frame: the body moves on
    /// along the car's forward direction without a jolt.
    /// </summary>
    void SyncRigidbody()
    {
        if (rigidbodyVelocityToContinueWith == Vector3.Zero) return;
        _rigidbody.Velocity = rigidbodyVelocityToContinueWith;
        _rigidbody.AngularVelocity = Vector3.Zero;
        rigidbodyVelocityToContinueWith = Vector3.Zero;
    }
}
