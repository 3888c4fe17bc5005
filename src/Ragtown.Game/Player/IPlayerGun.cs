using Ragtown.Platform.Ragdoll;

namespace Ragtown.Game.Player;

/// <summary>What the player and its screen need of a gun prop: the shot, the hand that takes the recoil and the rounds left.</summary>
public interface IPlayerGun
{
    void Fire();
    /// <summary>
    /// A shot asked for by the bound button (<paramref name="fromButton"/>: a desktop click or hold) or by the touch
    /// attack button; a gun may treat the two alike.
    /// </summary>
    void Fire(bool fromButton) => Fire();
    MuscleCollisionRelay PlayerMuscle { get; set; }
    /// <summary>Rounds the gun can still fire.</summary>
    int CurrentAmmo { get; }
}
