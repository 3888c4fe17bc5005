using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Game.World;

/// <summary>
/// A trigger volume under the level that catches whatever falls off it. The player (on foot, or the car the
/// player drives) restarts the game; anything else is removed whole (its top-level object).
/// Several colliders of one object entering in the same step count once: a removal is logged and posted once,
/// a restart is asked for once.
/// </summary>
public class PhysicsKillTrigger : Component
{
    bool reloadingGame;

    public bool ReloadingGame => reloadingGame;

    protected override void OnTriggerEnter(Collider other)
    {
        if (reloadingGame || other is null) return;
        var root = other.Transform.Root.SceneObject;
        if (root.IsDestroyed) return; // another collider of an object already removed

        var car = root.GetComponent<VehicleController>();
        if (car != null && ReferenceEquals(car, VehicleController.ActivePlayerVehicle))
        {
            Log.Info("PlayerFellOffLevelWithCar");
            GameController.LogPlayerFellOffLevelWithCar();
        }
        else if (root.CompareTag("Player"))
        {
            Log.Info("PlayerFellOffLevelOnFoot");
            GameController.LogPlayerFellOffLevelOnFoot();
        }
        else
        {
            Log.Info("PhysicsKillTrigger removed " + root.Name + " because " + other.SceneObject.Name + " entered the trigger.");
            Destroy(root);
            GlobalHub.Post(Messages.ObjectDestroyedByPhysicsKillTrigger);
            return;
        }
        reloadingGame = true;
        GameController.RestartGame();
    }
}
