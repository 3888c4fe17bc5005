using Ragtown.Game.Player;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;

namespace Ragtown.Game.Characters;

/// <summary>
/// Drives a character's locomotion state machine from its mover and hands the root motion back: "Forward" is the
/// mover's smoothed move amount (metres per second for the pedestrian and zombie machines), and every animator
/// update's root motion goes to <see cref="PuppetCharacterMover.Move"/>.
/// </summary>
public class BasicLocomotionAnimation : Component
{
    public Animator animator;
    public PuppetCharacterMover mover;
    /// <summary>Multiplier from the move amount to the "Forward" parameter.</summary>
    public float forwardScale = 1f;

    static readonly int ForwardHash = Animator.StringToHash("Forward");

    protected override void OnCreate()
    {
        animator ??= GetComponent<Animator>();
        mover ??= GetComponent<PuppetCharacterMover>();
    }

    protected override void Update()
    {
        if (animator is null || mover is null) return;
        if (animator.HasParameter(ForwardHash)) animator.SetFloat(ForwardHash, mover.moveDirection.Z * forwardScale);
    }

    protected override void OnAnimatorMove()
    {
        if (animator is null || mover is null) return;
        mover.Move(animator.DeltaPosition, animator.DeltaRotation);
    }
}
