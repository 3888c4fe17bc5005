using Ragtown.Platform.Animation;

namespace Ragtown.Game.Player;

/// <summary>Carried by the seated idle states: entering one asks the linked controller for the next idle.</summary>
public sealed class PlayerSittingIdleAnimationBehaviour : StateBehaviour
{
    public AnimationBehaviourLinker animationBehaviourLinker;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo info, int layerIndex) => animationBehaviourLinker?.Trigger();
}
