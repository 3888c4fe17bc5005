using Ragtown.Game.Characters.Animation;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Player;

/// <summary>
/// The player's walking animation: feeds the movement controller's state into the animation
/// parameters, cross-fades to the animation of each action the moment it starts, hands the root
/// motion back to the movement controller, lets a separate skeleton object follow the locomotion
/// body smoothly, and plays the footsteps the walk and run clips announce.
/// </summary>
public class PlayerActiveAnimationController : Component
{
    static readonly int TurnHash = Animator.StringToHash("Turn");
    static readonly int ForwardHash = Animator.StringToHash("Forward");
    static readonly int RightHash = Animator.StringToHash("Right");
    static readonly int OnGroundHash = Animator.StringToHash("OnGround");
    static readonly int JumpHash = Animator.StringToHash("Jump");
    static readonly int JumpLegHash = Animator.StringToHash("JumpLeg");
    static readonly int ActionIndexHash = Animator.StringToHash("ActionIndex");
    static readonly int GroundedStateHash = Animator.StringToHash(CharacterAnimatorControllers.GroundedState);

    public Animator playerAnimator;
    public AnimatorController animatorController;
    public List<AudioClip> footstepClips = new();
    public AudioSource footstepAudioSource;
    public bool smoothFollow = true;
    public float smoothFollowSpeed = 20f;
    public bool animatePhysics;
    public Vector3 lastPosition;
    public Quaternion lastRotation = Quaternion.Identity;
    public Vector3 localPosition;
    public Quaternion localRotation = Quaternion.Identity;
    Transform _transform, parentTransform;
    public PlayerMovementController characterController;
    public float turnSensitivity = 0.2f;
    public float turnSpeed = 5f;
    public float runCycleLegOffset = 0.2f;
    public float animSpeedMultiplier = 1f;
    public Vector3 lastForward;
    public float deltaAngle;

    bool started;

    /// <summary>A gap (m) between the skeleton and its place on the body past which the body counts as teleported.</summary>
    public const float TeleportDistance = 2f;

    /// <summary>True while layer 0 plays the grounded locomotion state.</summary>
    public bool AnimationGrounded =>
        playerAnimator is not null && playerAnimator.GetCurrentAnimatorStateInfo(0).ShortNameHash == GroundedStateHash;

    /// <summary>
    /// Whether this object is a skeleton of its own that follows the locomotion body (its parent). When
    /// the skeleton is the body's own object there is nothing to follow: the renderer interpolates the body.
    /// </summary>
    bool FollowsBody => parentTransform is not null && characterController is not null
                        && !ReferenceEquals(characterController.Transform, _transform)
                        && ReferenceEquals(characterController.Transform, parentTransform);

    protected override void OnCreate() => playerAnimator ??= GetComponent<Animator>();

    protected override void OnEnable()
    {
        // back from the seat or the car: the follow starts from where the skeleton is now
        if (started) { lastPosition = _transform.Position; lastRotation = _transform.Rotation; }
        if (playerAnimator is null) return;
        if (animatorController is not null) playerAnimator.Controller = animatorController;
        playerAnimator.UpdateMode = AnimatorUpdateMode.AnimatePhysics;
    }

    protected override void Start()
    {
        _transform = Transform;
        parentTransform = _transform.Parent;
        lastPosition = _transform.Position;
        lastRotation = _transform.Rotation;
        localPosition = _transform.LocalPosition;
        localRotation = _transform.LocalRotation;
        lastForward = _transform.Forward;
        started = true;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f || !started || playerAnimator is null || characterController is null) return;
        var a = playerAnimator;
        var state = characterController.AnimationState;
        animatePhysics = a.UpdateMode == AnimatorUpdateMode.AnimatePhysics;

        if (state.jump)
        {
            float phase = a.GetCurrentAnimatorStateInfo(0).NormalizedTime + runCycleLegOffset;
            phase -= MathF.Floor(phase);
            float leg = (phase < 0.5f ? 1f : -1f) * state.moveDirection.Z;
            a.SetFloat(JumpLegHash, leg);
        }

        var fwd = _transform.Forward;
        var localLast = _transform.InverseTransformDirection(lastForward);
        float angle = MathF.Atan2(localLast.X, localLast.Z) * 57.29578f;
        float d = deltaAngle;
        deltaAngle = 0f;
        lastForward = fwd;
        float turn = Math.Clamp((-angle - d) * turnSensitivity * 0.01f / dt, -1f, 1f);
        a.SetFloat(TurnHash, MathUtil.Lerp(a.GetFloat(TurnHash), turn, dt * turnSpeed));

        a.SetFloat(ForwardHash, state.moveDirection.Z);
        a.SetFloat(RightHash, state.moveDirection.X);
        a.SetBool(OnGroundHash, state.onGround);
        a.SetFloat(JumpHash, state.yVelocity);

        a.Speed = state.onGround && state.moveDirection.Z > 0f ? animSpeedMultiplier : 1f;

        a.SetInteger(ActionIndexHash, -1);
        var action = characterController.CurrentAction;
        if (action is not null)
        {
            a.SetInteger(ActionIndexHash, characterController.CurrentActionIndex);
            var anim = action.anim;
            if (anim is not null && !string.IsNullOrEmpty(anim.stateName))
            {
                int hash = Animator.StringToHash(anim.stateName);
                if (a.HasState(anim.layer, hash)) a.CrossFadeInFixedTime(hash, anim.transitionDuration, anim.layer, anim.fixedTime);
                else Log.Info(string.Format("{0} state does not exist at layer {1} of animator", anim.stateName, anim.layer));
            }
            characterController.CurrentActionIndex = -1;
        }

        if (footstepAudioSource is not null && footstepAudioSource.IsPlaying)
            footstepAudioSource.Pitch = 1f - 0.3f * (1f - Time.TimeScale);
    }

    protected override void OnAnimatorMove()
    {
        if (playerAnimator is null || characterController is null) return;
        var dr = playerAnimator.DeltaRotation;
        var f = Vector3.Transform(Vector3.UnitZ, dr);
        deltaAngle += MathF.Atan2(f.X, f.Z) * 57.29578f;
        characterController.Move(playerAnimator.DeltaPosition, dr);
    }

    protected override void FixedUpdate()
    {
        if (animatePhysics) Follow(Time.FixedDeltaTime);
    }

    protected override void LateUpdate()
    {
        if (!animatePhysics) Follow(Time.DeltaTime);
    }

    void Follow(float dt)
    {
        if (!started || !FollowsBody) return;
        var targetPosition = parentTransform.TransformPoint(localPosition);
        // a body moved further than a step could carry it was put there (a teleport): the skeleton goes along at once
        if (smoothFollow && Vector3.DistanceSquared(lastPosition, targetPosition) < TeleportDistance * TeleportDistance)
        {
            float t = MathUtil.Clamp01(dt * smoothFollowSpeed);
            var pos = Vector3.Lerp(lastPosition, targetPosition, t);
            var rot = Quaternion.Slerp(lastRotation, parentTransform.Rotation * localRotation, t);
            _transform.SetPositionAndRotation(pos, rot);
        }
        else
        {
            _transform.LocalPosition = localPosition;
            _transform.LocalRotation = localRotation;
        }
        lastPosition = _transform.Position;
        lastRotation = _transform.Rotation;
    }

    protected override void OnAnimationEvent(AnimationEvent e)
    {
        if (e.Name == "Footstep") Footstep(e.StringParameter);
    }

    /// <summary>A footstep of the walk ("Walk") or run ("Run") clips; only the one that matches the pace sounds.</summary>
    public void Footstep(string data)
    {
        if (characterController is null || !characterController.AnimationState.onGround) return;
        float forward = characterController.AnimationState.moveDirection.Z;
        if (forward < 0.75f && data == "Run") return;
        if (forward >= 0.75f && data == "Walk") return;
        if (footstepAudioSource is null || footstepClips.Count == 0) return;
        var rng = Scene?.Random ?? Random.Shared;
        var clip = footstepClips[rng.Next(footstepClips.Count)];
        footstepAudioSource.Clip = clip;
        footstepAudioSource.Pitch = 1f - 0.3f * (1f - Time.TimeScale);
        footstepAudioSource.Play();
        FootstepsPlayed++;
    }

    /// <summary>Footsteps that sounded since the start.</summary>
    public int FootstepsPlayed { get; private set; }
}
