namespace Ragtown.Game.Player;

/// <summary>
/// Lets state behaviours of a shared animation state machine call back into a scene component:
/// the component sets <see cref="Action"/>, the behaviour calls <see cref="Trigger"/>.
/// </summary>
public sealed class AnimationBehaviourLinker
{
    public System.Action Action;

    public void Trigger() => Action?.Invoke();
}
