using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Characters;

/// <summary>
/// The zombie's attack animation: shows <see cref="ZombieAi.Attacking"/> through the "Attack" parameter, fades the
/// upper-body layer in while its "Attack" state plays (half a second for a full fade), and raises
/// <see cref="OnAttackHit"/> at the blow's "AttackHit" event of the attack clip.
/// </summary>
public class ZombieAnimation : Component
{
    public const string AttackHitEvent = "AttackHit";
    public static readonly int AttackParameter = Animator.StringToHash("Attack");
    const int UpperBodyLayer = 1;

    public ZombieAi zombieAi;
    public Animator animator;
    public float upperBodyLayerWeight;

    public event Action OnAttackHit;

    protected override void Update()
    {
        if (!animator || !zombieAi) return;
        animator.SetBool(AttackParameter, zombieAi.Attacking);
        float target = animator.LayerCount > UpperBodyLayer && animator.GetCurrentAnimatorStateInfo(UpperBodyLayer).ShortNameHash == AttackParameter ? 1f : 0f;
        upperBodyLayerWeight = MathUtil.MoveTowards(upperBodyLayerWeight, target, 2f * Time.DeltaTime);
        if (animator.LayerCount > UpperBodyLayer) animator.SetLayerWeight(UpperBodyLayer, upperBodyLayerWeight);
    }

    /// <summary>Called by the attack clip's event when the blow lands.</summary>
    public void AttackHit() => OnAttackHit?.Invoke();

    protected override void OnAnimationEvent(AnimationEvent e)
    {
        if (e.Name == AttackHitEvent) AttackHit();
    }
}
