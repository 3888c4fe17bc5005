using Ragtown.Game.Characters;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Player;

/// <summary>
/// Moves a non-player character from its <see cref="CharacterBase.MoveInput"/> with the root motion of its locomotion
/// animation. Physical mode: a rigid body with a capsule carries the character and root motion becomes the body's
/// horizontal velocity every physics step. Simple mode (<see cref="UseSimpleMovement"/>): no rigid body at all, root
/// motion moves the transform every frame. Off screen the animation is culled, so both modes substitute a forward
/// speed of 1.4 m/s. Root motion and turning are dropped while the balance behaviour is not standing. A character
/// standing still is held where it stands (no gravity, no drift) only while something holds it up: when the ground
/// under it goes (a car it stood on drives off), it falls.
/// </summary>
public class PuppetCharacterMover : RootMotionMover
{
    public const float movementSpeedWhenInvisible = 1.4f;

    // Shared by every character of every engine: nothing changes them after they are made, and the solver reads
    // them by reference on its own threads.
    static readonly PhysicsMaterial zeroFrictionMaterial = new("ZeroFriction")
    {
        DynamicFriction = 0f, StaticFriction = 0f, Bounciness = 0f,
        FrictionCombine = PhysicsMaterialCombine.Minimum, BounceCombine = PhysicsMaterialCombine.Minimum,
    };
    static readonly PhysicsMaterial highFrictionMaterial = new("HighFriction");

    public CharacterBase characterBase;
    public PuppetBalance puppet;
    public RigidBody rb;
    public CapsuleCollider capsule;
    public float deltaTime;
    public bool useSimpleMovement;
    public MeshRenderer characterRenderer;
    public bool forceUseInvisibleMovementSpeed;

    Transform _transform;
    float supportCheckedAt = float.NegativeInfinity;
    bool supported = true;

    /// <summary>Seconds between two looks for the ground under a character standing still.</summary>
    public const float SupportCheckInterval = 0.2f;
    /// <summary>How far below its feet the ground may be for a character standing still to count as held up.</summary>
    public const float SupportReach = 0.15f;
    /// <summary>Ground moving faster than this (m/s) does not hold a character standing still.</summary>
    public const float MovingGroundSpeed = 0.3f;

    public static PhysicsMaterial ZeroFrictionMaterial => zeroFrictionMaterial;
    public static PhysicsMaterial HighFrictionMaterial => highFrictionMaterial;

    public bool UseSimpleMovement
    {
        get => useSimpleMovement;
        set
        {
            if (useSimpleMovement == value) return;
            useSimpleMovement = value;
            if (value)
            {
                if (rb)
                {
                    rb.Enabled = false; // out of the world at once; the component goes at the end of the frame
                    Destroy(rb);
                }
                rb = null;
                if (capsule) capsule.Enabled = false;
            }
            else
            {
                rb = GetComponent<RigidBody>() ?? SceneObject.AddComponent<RigidBody>();
                rb.Interpolation = RigidBodyInterpolation.Interpolate;
                rb.AngularDrag = 0f;
                rb.Constraints = RigidBodyConstraints.FreezeRotation;
                if (capsule) capsule.Enabled = true;
            }
        }
    }

    bool IsStanding => puppet is null || puppet.CurrentState == PuppetBalance.State.Puppet;

    bool Invisible => forceUseInvisibleMovementSpeed || (characterRenderer is not null && (characterRenderer.Culled || !characterRenderer.IsActiveAndEnabled));

    bool HasInput => characterBase is not null && characterBase.MoveInput != Vector3.Zero;

    protected override void OnCreate()
    {
        _transform = Transform;
        if (rb is not null)
        {
            rb.FreezeRotation();
            rb.Interpolation = smoothPhysics ? RigidBodyInterpolation.Interpolate : RigidBodyInterpolation.None;
        }
    }

    /// <summary>Root motion of one animation update; dropped unless the balance behaviour stands.</summary>
    public void Move(Vector3 deltaPosition, Quaternion deltaRotation)
    {
        if (!IsStanding) return;
        fixedDeltaPosition += deltaPosition;
        fixedDeltaRotation = Quaternion.Normalize(fixedDeltaRotation * deltaRotation);
    }

    protected override void Update()
    {
        deltaTime = Time.DeltaTime;
        float mag = characterBase is not null ? characterBase.MoveInput.Length() : 0f;
        var target = new Vector3(0f, 0f, mag);
        moveDirection = MathUtil.SmoothDamp(moveDirection, target, ref moveDirectionVelocity, smoothAccelerationTime, deltaTime);
        moveDirection = MathUtil.MoveTowards(moveDirection, target, deltaTime * linearAccelerationSpeed);

        if (!useSimpleMovement) return;
        if (Invisible) fixedDeltaPosition = _transform.Forward * (deltaTime * movementSpeedWhenInvisible);
        if (!HasInput) fixedDeltaPosition = Vector3.Zero;
        var rotation = _transform.Rotation;
        Turn(ref rotation, simple: true);
        _transform.SetPositionAndRotation(_transform.Position + fixedDeltaPosition, rotation);
        fixedDeltaPosition = Vector3.Zero;
    }

    protected override void FixedUpdate()
    {
        if (useSimpleMovement || !rb) return;
        deltaTime = Time.DeltaTime;
        if (Invisible) fixedDeltaPosition = _transform.Forward * (Time.FixedDeltaTime * movementSpeedWhenInvisible);
        float dx = fixedDeltaPosition.X, dz = fixedDeltaPosition.Z;
        var velocity = rb.Velocity;
        float vy = velocity.Y;
        fixedDeltaPosition = Vector3.Zero;
        var rotation = _transform.Rotation;
        Turn(ref rotation, simple: false);
        bool input = HasInput;
        if (capsule) capsule.Material = input ? zeroFrictionMaterial : highFrictionMaterial;
        bool still = !input && velocity.Length() < 0.5f;
        if (still && Supported())
        {
            rb.UseGravity = false;
            rb.Velocity = Vector3.Zero;
        }
        else
        {
            // held still, the body may have gone to sleep on ground that has since gone: wake it to fall
            if (still && rb.IsSleeping) rb.WakeUp();
            rb.UseGravity = true;
            rb.Velocity = deltaTime > 0f ? new Vector3(dx / deltaTime, vy, dz / deltaTime) : new Vector3(0f, vy, 0f);
        }
    }

    /// <summary>Whether still ground (not a loose prop, which the capsule passes through) is right under the feet; looked at every <see cref="SupportCheckInterval"/>.</summary>
    bool Supported()
    {
        float now = Time.FixedTime;
        if (now - supportCheckedAt < SupportCheckInterval && now >= supportCheckedAt) return supported;
        supportCheckedAt = now;
        const float above = 0.3f;
        var up = _transform.Up;
        int mask = PuppetLayers.GroundMask & ~(1 << Ragtown.Game.Common.GameLayers.Prop);
        supported = Physics.Raycast(_transform.Position + up * above, -up, out var hit, above + SupportReach, mask, QueryTriggerInteraction.Ignore);
        // ground that moves (a car driving off) does not hold a character still: the contact takes over
        if (supported && hit.RigidBody is { } under)
        {
            var v = under.GetPointVelocity(hit.Point);
            v.Y = 0f;
            if (v.LengthSquared() > MovingGroundSpeed * MovingGroundSpeed) supported = false;
        }
        return supported;
    }

    /// <summary>Applies the root-motion rotation and turns towards the move input, only while standing.</summary>
    void Turn(ref Quaternion rotation, bool simple)
    {
        if (!IsStanding) return;
        rotation = Quaternion.Normalize(rotation * fixedDeltaRotation);
        fixedDeltaRotation = Quaternion.Identity;
        bool input = HasInput;
        var dir = input ? characterBase.MoveInput : Vector3.Transform(Vector3.UnitZ, rotation);
        var local = Vector3.Transform(dir, Quaternion.Inverse(rotation));
        float angle = MathF.Atan2(local.X, local.Z) * 57.29578f;
        if (!input) angle *= (1.01f - MathF.Abs(angle) / 180f) * stationaryTurnSpeedMlp;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * deltaTime * turnSpeed * MathUtil.Deg2Rad);
        rotation = Quaternion.Normalize(turn * rotation);
        if (!simple && rotation != _transform.Rotation) _transform.Rotation = rotation;
    }
}
