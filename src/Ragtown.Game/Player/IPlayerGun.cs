using Ragtown.Platform.Ragdoll;

namespace Ragtown.Game.Player;

/// <summary>What the player controller needs of a gun prop: the shot and the hand that takes the recoil.</summary>
public interface IPlayerGun
{
    void Fire();
    MuscleCollisionRelay PlayerMuscle { get; set; }
}
