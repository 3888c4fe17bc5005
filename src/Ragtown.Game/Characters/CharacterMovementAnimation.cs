using Ragtown.Game.Player;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Characters;

/// <summary>
/// Locomotion animation of an AI character: feeds the state machine the mover's forward speed ("Forward") and the
/// turn the mover adds to the animation's own ("Turn"), plays the animation faster when the character moves faster
/// than its fastest clip, and hands the animation's root motion back to the mover.
/// </summary>
public class CharacterMovementAnimation : Component
{
    public static readonly int TurnParameter = Animator.StringToHash("Turn");
    public static readonly int ForwardParameter = Animator.StringToHash("Forward");

    public PuppetCharacterMover puppetCharacterMover;
    public Animator animator;
    public float turnSensitivity = 0.2f;
    public float turnSpeed = 5f;
    public float animSpeedMultiplier = 1f;
    /// <summary>Speed (m/s) of the machine's fastest locomotion clip; playback speeds up only beyond it.</summary>
    public float forwardTopSpeed = 1f;

    Transform _transform;
    Vector3 lastForward = Vector3.UnitZ;
    float deltaAngle;

    protected override void Start()
    {
        _transform = Transform;
        lastForward = _transform.Forward;
    }

    protected override void OnDisable()
    {
        if (animator) animator.ApplyRootMotion = false;
    }

    protected override void OnAnimatorMove()
    {
        if (!animator || !puppetCharacterMover) return;
        var f = Vector3.Transform(Vector3.UnitZ, animator.DeltaRotation);
        deltaAngle += MathF.Atan2(f.X, f.Z) * 57.29578f;
        puppetCharacterMover.Move(animator.DeltaPosition, animator.DeltaRotation);
    }

    protected override void Update()
    {
        if (!animator || !puppetCharacterMover) return;
        _transform ??= Transform;
        float dt = Time.DeltaTime;
        var local = _transform.InverseTransformDirection(lastForward);
        float seen = MathF.Atan2(local.X, local.Z) * 57.29578f;
        float extra = -seen - deltaAngle;
        deltaAngle = 0f;
        lastForward = _transform.Forward;
        float target = dt > 0f ? Math.Clamp(extra * (turnSensitivity * 0.01f) / dt, -1f, 1f) : 0f;
        float turn = MathUtil.LerpUnclamped(animator.GetFloat(TurnParameter), target, Math.Clamp(dt * turnSpeed, 0f, 1f));
        animator.SetFloat(TurnParameter, float.IsFinite(turn) ? turn : 0f);
        float forward = puppetCharacterMover.moveDirection.Z;
        animator.SetFloat(ForwardParameter, forward);
        float top = forwardTopSpeed > 0f ? forwardTopSpeed : 1f;
        animator.Speed = animSpeedMultiplier * MathF.Max(1f, forward / top);
    }

    /// <summary>The "Turn" target for a turn rate (degrees per second): rate × sensitivity × 0.01, within [−1, 1].</summary>
    public static float TurnTarget(float degreesPerSecond, float sensitivity) => Math.Clamp(degreesPerSecond * sensitivity * 0.01f, -1f, 1f);
}
