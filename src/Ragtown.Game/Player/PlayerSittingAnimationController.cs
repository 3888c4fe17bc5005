using Ragtown.Game.Characters.Animation;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Player;

/// <summary>
/// The player's seated pose behind the main menu: installs the seated state machine, moves on to a
/// different random idle each time an idle state begins, and plays the stand-up when the game
/// starts (the character creeps forward off the seat until the on-foot play takes over).
/// </summary>
public class PlayerSittingAnimationController : Component
{
    static readonly int IdleIndexHash = Animator.StringToHash("IdleIndex");
    static readonly int StandHash = Animator.StringToHash("Stand");

    public Animator animator;
    public AnimatorController animatorController;
    public int numberOfIdleAnimations = CharacterAnimatorControllers.SeatedIdleCount;
    public AnimationBehaviourLinker animationBehaviourLinker;
    public int idleAnimationIndex;
    public bool standingUp;
    public float standingUpStartTime;
    /// <summary>The character's root object, moved forward while standing up.</summary>
    public Transform playerRoot;
    /// <summary>
    /// Where a skeleton of its own sits below its parent (the locomotion body) while seated: the body stands where
    /// the stand-up ends, in front of the seat, and the seated skeleton behind it on the seat.
    /// </summary>
    public Vector3 seatedSkeletonPosition;

    /// <summary>Seated and not (yet) standing up.</summary>
    public bool IsSeated => IsActiveAndEnabled && !standingUp;

    protected override void OnCreate() => animator ??= GetComponent<Animator>();

    protected override void OnEnable()
    {
        if (animator is not null)
        {
            if (animatorController is not null) animator.Controller = animatorController;
            animator.UpdateMode = AnimatorUpdateMode.Normal;
            if (SkeletonIsSeparate) { animator.Transform.LocalPosition = seatedSkeletonPosition; animator.Transform.LocalRotation = Quaternion.Identity; }
        }
        if (animationBehaviourLinker is not null) animationBehaviourLinker.Action = NextIdle;
    }

    protected override void OnDisable()
    {
        if (animationBehaviourLinker is not null && animationBehaviourLinker.Action == NextIdle) animationBehaviourLinker.Action = null;
    }

    /// <summary>Picks another seated idle (up to ten draws for one that differs from the current).</summary>
    public void NextIdle()
    {
        int n = Math.Max(1, numberOfIdleAnimations);
        var rng = Scene?.Random ?? Random.Shared;
        int next = idleAnimationIndex;
        for (int i = 0; i < 10; i++)
        {
            next = rng.Next(n);
            if (next != idleAnimationIndex) break;
        }
        idleAnimationIndex = next;
        animator?.SetInteger(IdleIndexHash, next);
    }

    public void StandUp()
    {
        animator?.SetTrigger(StandHash);
        standingUp = true;
        standingUpStartTime = Time.GameTime;
    }

    /// <summary>Back to the seated loop (the main-menu pose).</summary>
    public void SitDown()
    {
        standingUp = false;
        if (animator is not null && SkeletonIsSeparate) { animator.Transform.LocalPosition = seatedSkeletonPosition; animator.Transform.LocalRotation = Quaternion.Identity; }
        if (animator is not null && animator.Controller is not null) animator.Rebind();
    }

    /// <summary>The skeleton is an object of its own below the locomotion body (not the body, not the root).</summary>
    bool SkeletonIsSeparate => animator is not null && animator.GetComponent<PlayerMovementController>() is null
                               && (playerRoot is null || !ReferenceEquals(animator.Transform, playerRoot));

    protected override void OnAnimatorMove()
    {
        if (animator is null) return;
        animator.ApplyBuiltinRootMotion();
        var skeleton = animator.Transform;
        bool skeletonIsRoot = playerRoot is null || ReferenceEquals(skeleton, playerRoot);
        // a skeleton below the character's root keeps the root's heading
        if (!skeletonIsRoot) skeleton.LocalRotation = Quaternion.Identity;
        if (!standingUp) return;
        float t = MathUtil.Clamp01((Time.GameTime - standingUpStartTime) / 0.3f);
        // a separate skeleton settles onto its parent; on the locomotion body itself the stand-up's
        // root motion is what carries the body off the seat, so it is kept
        if (SkeletonIsSeparate) skeleton.LocalPosition = Vector3.Lerp(skeleton.LocalPosition, Vector3.Zero, t);
        if (playerRoot is not null) playerRoot.Position += playerRoot.Forward * (Time.DeltaTime * 0.1f);
    }
}
