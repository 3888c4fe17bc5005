using System.Collections;
using Ragtown.Game.Cameras;
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Routines;
using Ragtown.Platform.Timing;
using Ragtown.Game.Common;

namespace Ragtown.Game.Player;

/// <summary>
/// Moves the player on foot. Sits on the locomotion body (a rigid body with a capsule whose rotation
/// is frozen); the animated skeleton's root motion becomes the body's velocity while grounded, and the
/// velocity is steered towards the input while airborne. Per frame: read the joystick or the keys,
/// run the action list (punch, fire and the like: animation, boosters, aim and limb IK, the fire
/// event), smooth the move amount into <see cref="AnimationState"/>, ease the field of view. Per
/// physics step: root motion into velocity, turning, the ground probe, the capsule's friction and the
/// jump. After the frame: the player camera, when one is given to drive.
/// </summary>
public class PlayerMovementController : RootMotionMover
{
    /// <summary>The processed input of the current frame.</summary>
    public struct InputState
    {
        /// <summary>World-space move on the ground plane, length 0..1 (0.5 walk, 1 run).</summary>
        public Vector3 move;
        /// <summary>A point 100 units ahead along the camera's forward axis.</summary>
        public Vector3 lookPos;
        public bool jump;
    }

    /// <summary>What the walking animation reads.</summary>
    public struct AnimState
    {
        /// <summary>Smoothed move amount in z (0..1); x and y stay 0.</summary>
        public Vector3 moveDirection;
        /// <summary>A jump started in the last grounded physics step.</summary>
        public bool jump;
        /// <summary>
        /// Copied from the mover's onGround in Update, so the animation sees a physics step's
        /// change from the next Update on.
        /// </summary>
        public bool onGround;
        /// <summary>Smoothed vertical speed, positive up.</summary>
        public float yVelocity;
    }

    /// <summary>One entry of the action list.</summary>
    public class Action
    {
        public class Anim
        {
            public string stateName;
            public int layer;
            public float transitionDuration = 0.1f;
            public float fixedTime;
        }

        public string name;
        /// <summary>Input button that triggers it; also compared with touch requests.</summary>
        public string controlId;
        /// <summary>How long a held custom prop runs its action (0 or less: none).</summary>
        public float duration;
        /// <summary>Seconds since the last start of any action before this one may start.</summary>
        public float minFrequency;
        public Anim anim = new();
        /// <summary>Prop types needed in the hand; empty = none; first entry −1 = an empty hand is fine.</summary>
        public List<int> requiredPropTypes = new();
        public List<PuppetBooster> boosters = new();
        public bool useAimIK;
        public bool useLimbIK;
        public Transform aimIKTarget;
    }

    /// <summary>
    /// Actions are matched by this name: the one that carries it raises OnFire and narrows the
    /// field of view.
    /// </summary>
    public const string FireActionName = "Fire";

    /// <summary>
    /// Sets the reach of the ground probe and the landing heights: a grounded body stays grounded
    /// below 0.6, an airborne one lands below half of that, 0.3.
    /// </summary>
    public float airborneThreshold = 0.6f;
    public float spherecastRadius = 0.1f;
    /// <summary>
    /// Leaves out the character's capsule and ragdoll layers, so the probe does not take the
    /// player's own body for ground.
    /// </summary>
    public int groundLayers = LayerTable.Everything & ~LayerTable.Mask(GameLayers.CharacterController, GameLayers.Ragdoll,
        GameLayers.DriverDoor, GameLayers.Pickup, GameLayers.Trigger, GameLayers.UI, LayerTable.IgnoreRaycast);
    /// <summary>
    /// Setup creates both and replaces whatever was assigned before.
    /// </summary>
    public PhysicsMaterial zeroFrictionMaterial, highFrictionMaterial;
    public RigidBody r;
    public CapsuleCollider capsule;
    Transform _transform;

    public PlayerActiveAnimationController characterAnimation;
    public CameraControllerCustom cameraController;
    public Camera cam;
    public float normalFov = 60f, firingFov = 50f, fovSmoothDampTime = 0.2f;
    float fovVelocity;
    public Transform camTransform;

    public float platformFriction = 7f;
    public float groundStickyEffect = 4f;
    /// <summary>
    /// Limits rising speed on the ground; falling speed is not limited by it.
    /// </summary>
    public float maxVerticalVelocityOnGround = 3f;
    public bool LookInCameraDirection;
    public bool smoothJump = true;
    public float airSpeed = 6f;
    public float airControl = 2f;
    public float jumpPower = 12f;
    public float jumpRepeatDelayTime = 0.3f;

    public bool onGround;
    public AnimState AnimationState;
    public Vector3 normal;
    public Vector3 platformVelocity, platformAngularVelocity;
    /// <summary>
    /// Game time up to which the ground probe may not change onGround; a jump sets it 0.1 seconds
    /// ahead.
    /// </summary>
    public float jumpEndTime;
    public float groundDistance;
    public float lastAirTime;
    public float stickyForce;
    /// <summary>
    /// Set by each physics step and cleared once the camera has followed it in LateUpdate.
    /// </summary>
    public bool fixedFrame;
    public Vector3 gravity;
    public float velocityY;

    public readonly List<Action> actions = new();
    bool isFiring;
    /// <summary>
    /// Index of the action started in this frame, or -1. It is reset on each standing frame, so a
    /// held button shows here only in the frames in which the action starts again.
    /// </summary>
    public int CurrentActionIndex = -1;
    public float lastActionTime;
    /// <summary>
    /// Move amount when the last action started; UpdateMoveAmount keeps the amount from dropping
    /// below it for half a second.
    /// </summary>
    public float lastActionMoveMag;

    /// <summary>A jump started (the player controller plays the jump voice).</summary>
    public event System.Action OnJump;
    /// <summary>The "Fire" action started (the player controller fires the held gun).</summary>
    public event System.Action OnFire;

    public float joystickMinimumWalkFactor = 0.3f;
    public float joystickRunThreshold = 0.8f;
    public bool InputEnabled;
    public bool jumpRequested;
    public string actionRequested = "";
    public MobileJoystick mobileJoystick;
    public InputState inputState;
    public PropSlot propSlot;
    public PuppetBalance puppet;
    public AimIK aimIK;
    public LimbIK limbIK;
    public bool useAimIK;

    bool started;
    /// <summary>The unbound controls an engine has warned about (each once per engine).</summary>
    sealed class WarnedControls { public readonly HashSet<string> ids = new(); }

    public Action CurrentAction => CurrentActionIndex < 0 || CurrentActionIndex >= actions.Count ? null : actions[CurrentActionIndex];
    public bool IsFiring => isFiring;
    /// <summary>
    /// The "Fire" action of this frame was started by the bound button (a desktop click or hold), not by a touch
    /// request: the gun then fires its first shot at once.
    /// </summary>
    public bool FireFromButton { get; private set; }

    /// <summary>
    /// A mover without a puppet counts as standing, so it can still turn, act and jump.
    /// </summary>
    bool IsStanding => puppet is null || puppet.CurrentState == PuppetBalance.State.Puppet;

    protected override void OnCreate()
    {
        mobileJoystick ??= Scene.FindObjectOfType<MobileJoystick>(includeInactive: true);
        _transform = Transform;
    }

    protected override void OnEnable()
    {
        GlobalHub.Connect(Messages.JumpButtonClicked, JumpInput);
        GlobalHub.Connect(Messages.PunchButtonClicked, PunchInput);
    }

    protected override void OnDisable()
    {
        GlobalHub.Disconnect(Messages.JumpButtonClicked, JumpInput);
        GlobalHub.Disconnect(Messages.PunchButtonClicked, PunchInput);
    }

    protected override void Start() => Setup();

    /// <summary>
    /// Runs once, from whichever of Start, Update or FixedUpdate comes first; the started flag
    /// makes further calls harmless.
    /// </summary>
    void Setup()
    {
        if (started) return;
        started = true;
        CurrentActionIndex = -1;
        lastActionTime = 0f;
        _transform = Transform;
        r ??= GetComponent<RigidBody>();
        capsule ??= GetComponent<CapsuleCollider>();
        zeroFrictionMaterial = new PhysicsMaterial("ZeroFriction")
        {
            DynamicFriction = 0f, StaticFriction = 0f, Bounciness = 0f,
            FrictionCombine = PhysicsMaterialCombine.Minimum, BounceCombine = PhysicsMaterialCombine.Minimum,
        };
        highFrictionMaterial = new PhysicsMaterial("HighFriction");
        if (r is not null) r.FreezeRotation();
        // Starting as grounded gives the first probe the wider height of 0.6 instead of the
        // landing height of 0.3.
        onGround = true;
        AnimationState.onGround = true;
        if (puppet is null && Transform.Parent is not null)
            puppet = Transform.Parent.SceneObject.GetComponentInChildren<PuppetBalance>(true);
    }

    /// <summary>A touch jump request (taken by the next input reading).</summary>
    public void JumpInput() => jumpRequested = true;

    /// <summary>A touch attack request: the "Fire1" control for this frame.</summary>
    public void PunchInput() => actionRequested = "Fire1";

    /// <summary>Root motion of one animation update, dropped while the puppet is not standing.</summary>
    public void Move(Vector3 deltaPosition, Quaternion deltaRotation)
    {
        if (!IsStanding)
        {
            // Cleared so that a physics step before the next input reading neither steers nor
            // turns the fallen body.
            inputState.move = Vector3.Zero;
            return;
        }
        // Several animation updates can fall between two physics steps, so the motion is summed
        // here until FixedUpdate uses and clears it.
        fixedDeltaPosition += deltaPosition;
        fixedDeltaRotation = Quaternion.Normalize(fixedDeltaRotation * deltaRotation);
    }

    /// <summary>
    /// The desktop binding of an input button name ("Jump", "Fire1", "Fire2"): held, or pressed this frame (a click
    /// whose press and release fall in one frame counts too).
    /// </summary>
    public static bool GetButton(string controlId)
    {
        switch (controlId)
        {
            case null or "": return false;
            case "Jump": return Input.GetKey(Key.Space) || Input.GetKeyDown(Key.Space);
            case "Fire1": return Input.GetMouseButton(0) || Input.GetMouseButtonDown(0) || Input.GetKey(Key.LeftControl) || Input.GetKeyDown(Key.LeftControl);
            case "Fire2": return Input.GetMouseButton(1) || Input.GetMouseButtonDown(1) || Input.GetKey(Key.LeftAlt) || Input.GetKeyDown(Key.LeftAlt);
            case "Fire3": return Input.GetMouseButton(2) || Input.GetMouseButtonDown(2);
            default:
                if (EngineContext.Current.Get<WarnedControls>().ids.Add(controlId)) Log.Warning($"No input button is bound to \"{controlId}\"");
                return false;
        }
    }

    protected override void Update()
    {
        if (!started) Setup();
        float dt = Time.DeltaTime;
        // The order matters: UpdateActions needs this frame's requests, and UpdateMoveAmount reads
        // the isFiring and lastActionTime that UpdateActions has just set.
        ReadInput();
        UpdateActions(dt);
        UpdateMoveAmount(dt);
    }

    void ReadInput()
    {
        if (!InputEnabled)
        {
            inputState.jump = false;
            jumpRequested = false;
            inputState.move = Vector3.Zero;
            actionRequested = "";
            return;
        }
        inputState.jump = GetButton("Jump");
        if (jumpRequested) { inputState.jump = true; jumpRequested = false; }

        var stick = mobileJoystick is not null && mobileJoystick ? mobileJoystick.Input : Vector2.Zero;
        bool fromStick = stick.LengthSquared() >= 1e-10f;
        float h, v;
        if (fromStick) { h = stick.X; v = stick.Y; }
        else { h = Input.GetAxisRaw("Horizontal"); v = Input.GetAxisRaw("Vertical"); }

        var camRot = camTransform is not null ? camTransform.Rotation : Quaternion.Identity;
        var raw = new Vector3(h, 0f, v);
        var move = Vector3.Zero;
        if (raw.LengthSquared() > 0f)
        {
            // the camera's heading on the ground: its tilt must not bend a diagonal towards the forward key
            var up = _transform.Up;
            var forward = Vector3.Transform(Vector3.UnitZ, camRot);
            forward -= up * Vector3.Dot(forward, up);
            if (forward.LengthSquared() < 1e-8f)
            {
                forward = Vector3.Transform(Vector3.UnitY, camRot); // looking straight down: the top of the picture is ahead
                forward -= up * Vector3.Dot(forward, up);
            }
            if (forward.LengthSquared() > 1e-12f)
            {
                forward = Vector3.Normalize(forward);
                var right = Vector3.Cross(up, forward);
                raw = Vector3.Normalize(raw);
                move = forward * raw.Z + right * raw.X;
                move = move.LengthSquared() > 1e-12f ? Vector3.Normalize(move) : Vector3.Zero;
            }
        }

        float amount;
        if (fromStick)
        {
            float m = stick.Length();
            amount = m <= 0f ? 0f : m > joystickRunThreshold ? 1f : MathF.Max(m, joystickMinimumWalkFactor);
        }
        else amount = Input.GetKey(Key.LeftShift) ? 1f : 0.5f;
        inputState.move = move * amount;

        var camForward = camTransform is not null ? camTransform.Forward : _transform.Forward;
        inputState.lookPos = BodyPosition + camForward * 100f;
    }

    Vector3 BodyPosition => r is not null ? r.Position : _transform.Position;

    void UpdateActions(float dt)
    {
        isFiring = false;
        FireFromButton = false;
        if (IsStanding)
        {
            CurrentActionIndex = -1;
            useAimIK = false;
            if (limbIK is not null) limbIK.Enabled = false;
            float now = Time.GameTime;
            for (int i = 0; i < actions.Count; i++)
            {
                var a = actions[i];
                bool byButton = InputEnabled && GetButton(a.controlId);
                bool triggered = byButton || (actionRequested.Length > 0 && actionRequested == a.controlId);
                if (!triggered || !PropRequirementMet(a)) continue;
                useAimIK = a.useAimIK;
                if (useAimIK && aimIK is not null) aimIK.target = a.aimIKTarget;
                if (now < lastActionTime + a.minFrequency) continue;

                CurrentActionIndex = i;
                for (int b = 0; b < a.boosters.Count; b++) a.boosters[b]?.Boost(puppet);
                if (a.duration > 0f && propSlot is not null && propSlot.currentProp is IPropAction propAction) propAction.StartAction(a.duration);
                lastActionTime = now;
                lastActionMoveMag = moveDirection.Length();
                if (limbIK is not null) limbIK.Enabled = a.useLimbIK;
                if (a.name == FireActionName)
                {
                    isFiring = true;
                    FireFromButton = byButton;
                    OnFire?.Invoke();
                }
            }
            if (aimIK is not null) aimIK.Weight = MathUtil.Lerp(aimIK.Weight, useAimIK ? 1f : 0f, dt * 10f);
        }
        actionRequested = "";
    }

    bool PropRequirementMet(Action a)
    {
        var types = a.requiredPropTypes;
        if (types is null || types.Count == 0) return true;
        var prop = propSlot is not null ? propSlot.currentProp : null;
        // For an empty hand only the first entry counts: the list -1, 3 accepts an empty hand or
        // prop type 3, while 3, -1 refuses an empty hand.
        if (prop is null || !prop) return types[0] == -1;
        for (int i = 0; i < types.Count; i++) if (types[i] == prop.propType) return true;
        return false;
    }

    void UpdateMoveAmount(float dt)
    {
        float now = Time.GameTime;
        // For half a second after an action the amount is held at or above its value at the start,
        // so a punch thrown at a run does not drop the animation to standing at once. A zero
        // vector has no direction, hence the fallback to z.
        if (now < lastActionTime + 0.5f)
        {
            float len = moveDirection.Length();
            var dir = len > 1e-6f ? moveDirection / len : Vector3.UnitZ;
            moveDirection = dir * MathF.Max(len, lastActionMoveMag);
        }
        AnimationState.onGround = onGround;
        var target = new Vector3(0f, 0f, inputState.move.Length());
        if (dt > 0f)
        {
            moveDirection = MathUtil.SmoothDamp(moveDirection, target, ref moveDirectionVelocity, smoothAccelerationTime, dt);
            // The damping above slows down as it nears the target; this constant-rate step closes
            // the rest, so the amount really reaches 0 or 1.
            moveDirection = MathUtil.MoveTowards(moveDirection, target, dt * linearAccelerationSpeed);
        }
        AnimationState.moveDirection = moveDirection;
        AnimationState.yVelocity = MathUtil.Lerp(AnimationState.yVelocity, velocityY, dt * 10f);
        if (cam is not null && dt > 0f)
            cam.FieldOfView = MathUtil.SmoothDamp(cam.FieldOfView, isFiring ? firingFov : normalFov, ref fovVelocity, fovSmoothDampTime, dt);
    }

    protected override void FixedUpdate()
    {
        if (!started) Setup();
        if (r is null || !r) return;
        float dt = Time.FixedDeltaTime;
        gravity = Physics.Gravity;
        // Without gravity there is no direction to normalize, so straight down in world space is
        // used.
        var gAxis = gravity.LengthSquared() > 1e-8f ? Vector3.Normalize(gravity) : -Vector3.UnitY;
        var velocity = r.Velocity;
        float along = Vector3.Dot(velocity, gAxis);
        velocityY = -along; // positive up

        r.Interpolation = smoothPhysics ? RigidBodyInterpolation.Interpolate : RigidBodyInterpolation.None;

        if (!r.IsKinematic) ApplyRootMotion(dt, gAxis);
        // Cleared even when the body is kinematic and the motion was not applied; otherwise the
        // stored distance would come out as one burst of speed when the body turns dynamic again.
        fixedDeltaPosition = Vector3.Zero;
        _transform.Rotation = Quaternion.Normalize(_transform.Rotation * fixedDeltaRotation);
        fixedDeltaRotation = Quaternion.Identity;

        // Uses the platform spin found by the previous step's probe, since GroundCheck runs after
        // it.
        Turn(dt);
        GroundCheck(dt, gAxis);

        // High friction holds a standing body in place; as soon as there is input or the ground is
        // 0.3 or more away, friction is removed so that it does not work against the velocity set
        // above.
        if (capsule is not null)
            capsule.Material = inputState.move == Vector3.Zero && groundDistance < airborneThreshold * 0.5f ? highFrictionMaterial : zeroFrictionMaterial;

        // Not touched while airborne, so the flag of a successful jump stays true through the
        // flight until the next grounded step.
        if (onGround) AnimationState.jump = TryJump();
        fixedFrame = true;
    }

    static Vector3 Horizontal(Vector3 v, Vector3 gAxis) => v - gAxis * Vector3.Dot(v, gAxis);

    void ApplyRootMotion(float dt, Vector3 gAxis)
    {
        var bodyVelocity = r.Velocity;
        Vector3 velocity;
        // Distance per step becomes speed: 0.1 units of root motion in a step of 0.02 seconds is 5
        // units per second. The platform's horizontal velocity is added so the player rides along.
        if (onGround) velocity = (dt > 0f ? fixedDeltaPosition / dt : Vector3.Zero) + Horizontal(platformVelocity, gAxis);
        else
        {
            var target = Horizontal(inputState.move * airSpeed, gAxis);
            // With airControl 2 and a step of 0.02 seconds, each step closes 4 percent of the gap
            // to the input velocity, so a jump keeps most of its momentum.
            velocity = Vector3.Lerp(bodyVelocity, target, MathUtil.Clamp01(dt * airControl));
        }
        if (onGround && Time.GameTime > jumpEndTime)
        {
            // Presses the body down so that it follows falling ground instead of flying off; left
            // out just after a jump, which it would weaken.
            bodyVelocity -= _transform.Up * stickyForce * dt;
        }
        // The vertical part comes from the body, not from the animation, so gravity and the jump
        // impulse survive while horizontal speed is replaced.
        var vertical = gAxis * Vector3.Dot(bodyVelocity, gAxis);
        // A negative product with the gravity axis means the body is rising.
        if (onGround && Vector3.Dot(vertical, gAxis) < 0f)
            vertical = MathUtil.ClampMagnitude(vertical, maxVerticalVelocityOnGround);
        r.Velocity = Horizontal(velocity, gAxis) + vertical;
    }

    void Turn(float dt)
    {
        if (!IsStanding) return;
        var rot = _transform.Rotation;
        if (platformAngularVelocity != Vector3.Zero)
            rot = Quaternion.Normalize(MathUtil.Euler(platformAngularVelocity.X, platformAngularVelocity.Y, platformAngularVelocity.Z) * rot);
        bool hasMove = inputState.move != Vector3.Zero;
        Vector3 dir;
        // Input wins over the camera; with neither, the direction is the body's own forward and
        // the angle comes out as 0.
        if (hasMove) dir = inputState.move;
        else if (LookInCameraDirection || isFiring) dir = inputState.lookPos - BodyPosition;
        else dir = Vector3.Transform(Vector3.UnitZ, rot);
        var local = Vector3.Transform(dir, Quaternion.Inverse(rot));
        // Signed angle around the up axis in degrees: a target straight to the right gives 90. One
        // directly above or below gives no heading and counts as 0.
        float angle = local.X == 0f && local.Z == 0f ? 0f : MathF.Atan2(local.X, local.Z) * 57.29578f;
        // Damps large turns on the spot: before the multiplier, 90 degrees shrinks to 45.9 and 180
        // to 1.8, while 10 stays about 9.5.
        if (!hasMove) angle *= (1.01f - MathF.Abs(angle) / 180f) * stationaryTurnSpeedMlp;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        // Turns by a share of the remaining angle, so the rotation slows as it nears the target.
        var turn = Quaternion.CreateFromAxisAngle(up, angle * dt * turnSpeed * MathUtil.Deg2Rad);
        rot = Quaternion.Normalize(turn * rot);
        if (rot != _transform.Rotation) _transform.Rotation = rot;
    }

    /// <summary>
    /// Probes the ground below the body. A probe that meets nothing leaves the body airborne: the
    /// ground distance is infinite and no platform motion is inherited.
    /// </summary>
    void GroundCheck(float dt, Vector3 gAxis)
    {
        var platformVelocityTarget = Vector3.Zero;
        platformAngularVelocity = Vector3.Zero;
        float stickyTarget = 0f;
        var up = _transform.Up;
        var pos = BodyPosition;
        // Starts above the feet and reaches the same distance below them, so ground is still found
        // when the body has sunk into it a little.
        bool hit = Physics.SphereCast(pos + up * airborneThreshold, spherecastRadius, -up, out var h, airborneThreshold * 2f, groundLayers, QueryTriggerInteraction.Ignore);
        normal = up;
        groundDistance = hit ? MathF.Abs(Vector3.Dot(pos - h.Point, up)) : float.PositiveInfinity;
        if (hit && Vector3.Dot(pos - h.Point, up) < 0f) groundDistance = 0f; // point above the feet: sunk into the ground

        float now = Time.GameTime;
        // Just after a jump, or while rising at half the jump power or faster, onGround keeps its
        // value; otherwise the ground still in reach would end the jump at once.
        if (now > jumpEndTime && velocityY < jumpPower * 0.5f)
        {
            bool wasGrounded = onGround;
            onGround = false;
            // Two heights prevent flicker: at a distance of 0.45 a grounded body stays grounded,
            // but an airborne one does not land yet.
            float groundHeight = wasGrounded ? airborneThreshold : airborneThreshold * 0.5f;
            float horizontalSpeed = Horizontal(r.Velocity, gAxis).Length();
            if (groundDistance < groundHeight)
            {
                // Grows with speed, as a fast body leaves a slope more easily: 5 units per second
                // while grounded gives 4 * 5 * 0.6 = 12.
                stickyTarget = groundStickyEffect * horizontalSpeed * groundHeight;
                var other = h.RigidBody;
                if (other is not null && other)
                {
                    platformVelocityTarget = other.GetPointVelocity(h.Point);
                    var av = other.AngularVelocity;
                    // Keeps only the spin around the player's up axis, so a tilting platform does
                    // not tip the player over.
                    platformAngularVelocity = up * Vector3.Dot(av, up);
                }
                onGround = true;
            }
        }
        // Eased rather than set, so stepping on or off a moving body does not jerk the player; at
        // 0.02 seconds a step takes over 14 percent.
        platformVelocity = Vector3.Lerp(platformVelocity, platformVelocityTarget, MathUtil.Clamp01(dt * platformFriction));
        stickyForce = stickyTarget;
        if (!onGround) lastAirTime = now;
    }

    bool TryJump()
    {
        if (!IsStanding || !inputState.jump) return false;
        if (characterAnimation is not null && !characterAnimation.AnimationGrounded) return false;
        float now = Time.GameTime;
        // lastAirTime moves on with each airborne step, so the player must have been on the ground
        // for the delay before jumping again, even with the button held.
        if (now < lastAirTime + jumpRepeatDelayTime) return false;
        onGround = false;
        jumpEndTime = now + 0.1f;
        // The wanted velocity, not an addition: a run along z gives 6 forward and 12 up.
        var jumpVelocity = inputState.move * airSpeed + _transform.Up * jumpPower;
        if (smoothJump)
        {
            // Ends a jump that is still being added. It stops the other routines of this component
            // as well, so one started here would be cut off by a jump.
            StopAllRoutines();
            // Only the difference is passed on: moving at 4 along z and jumping at a run adds 2
            // forward and 12 up, or 4 up in each of the three parts.
            StartRoutine(JumpSmooth(jumpVelocity - r.Velocity));
        }
        else r.Velocity = jumpVelocity;
        OnJump?.Invoke();
        return true;
    }

    /// <summary>Adds the jump's velocity change in three equal parts over three physics steps.</summary>
    IEnumerator JumpSmooth(Vector3 jumpVelocity)
    {
        var part = jumpVelocity / 3f;
        for (int i = 0; i < 3; i++)
        {
            // The body may have been destroyed during the wait.
            if (r is null || !r) yield break;
            r.AddForce(part, ForceMode.VelocityChange);
            if (i < 2) yield return WaitForFixedStep.Instance;
        }
    }

    protected override void LateUpdate()
    {
        var cc = cameraController;
        if (cc is null || !cc || !cc.IsActiveAndEnabled) return;
        cc.UpdateInput();
        bool interpolate = r is not null && r && r.Interpolation == RigidBodyInterpolation.Interpolate;
        // Without interpolation the body moves in physics steps only, so the camera follows just
        // in frames that had one, using the step time; moving it in between would make the player
        // jitter on screen. With interpolation it follows every frame.
        if (fixedFrame || interpolate)
        {
            cc.UpdateTransform(interpolate ? Time.DeltaTime : Time.FixedDeltaTime, false);
            fixedFrame = false;
        }
    }
}
