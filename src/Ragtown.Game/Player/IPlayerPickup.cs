namespace Ragtown.Game.Player;

/// <summary>Something collected by touching it with the player's trigger volume (an ammunition box).</summary>
public interface IPlayerPickup
{
    void PickupByPlayer();
}
