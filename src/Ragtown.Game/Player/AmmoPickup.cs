using Ragtown.Game.Flow;
using Ragtown.Platform.Core;

namespace Ragtown.Game.Player;

/// <summary>
/// An ammunition box. It removes itself <see cref="lifetime"/> seconds after it appears; touched by the player it
/// announces itself with PlayerPickedUpAmmoBox and goes. It is collected once, however many of the player's trigger
/// volumes touch it in the same step.
/// </summary>
public class AmmoPickup : Component, IPlayerPickup
{
    public float lifetime = 20f;

    public bool Collected { get; private set; }

    protected override void OnCreate() => Destroy(SceneObject, lifetime);

    public void PickupByPlayer()
    {
        if (Collected || IsDestroyed) return;
        Collected = true;
        GlobalHub.Post(Messages.PlayerPickedUpAmmoBox);
        Destroy(SceneObject);
    }
}
