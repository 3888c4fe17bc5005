using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.World;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Game.Traffic;

/// <summary>
/// On every car: when a car under the player's control (its AI driver off, its engine running, control
/// given) starts touching a character, posts <see cref="Messages.CarCollidedWithCharacter"/> with that
/// character, which may start slow motion if the character then loses its balance.
/// </summary>
public class CarCollisionBroadcaster : Component
{
    public VehicleController carController;
    /// <summary>The car's AI driver; the player's own car carries a switched-off one.</summary>
    public TrafficCarAI carAi;

    protected override void OnCreate()
    {
        carController ??= GetComponent<VehicleController>();
        carAi ??= GetComponent<TrafficCarAI>();
        if (carAi is null) Log.Warning($"CarCollisionBroadcaster on '{Name}' has no TrafficCarAI; its car is treated as player-driven");
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (carAi && carAi.Enabled) return;
        if (!carController || !carController.EngineRunning || !carController.CanControl) return;
        var other = collision.Collider;
        if (!other) return;
        var character = other.Transform.Root.SceneObject.GetComponentInChildren<CharacterBase>();
        if (character is not null) GlobalHub.Post(Messages.CarCollidedWithCharacter, character);
    }
}
