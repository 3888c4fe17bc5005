using Ragtown.Game.Flow.States;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Routines;

namespace Ragtown.Game.Flow;

// Every death of the player ends in the restart. The controller runs it: its object is never switched off, where the
// player's is while it drives. Zombie blows do not reach a driver (a zombie lets a victim that got into a car go); a
// player whom anything else kills at the wheel loses the car: the engine stops and the car rolls out, and the restart
// follows 4 s later as on foot.
public partial class GameController
{
    Routine restartAfterDeath;

    /// <summary>True once the player's death has scheduled the restart.</summary>
    public bool RestartScheduled => restartAfterDeath is not null && restartAfterDeath.IsRunning;

    /// <summary>The player died: the car it drives (if any) stops, and the game restarts <paramref name="delaySeconds"/> of game time later.</summary>
    public void OnPlayerDied(float delaySeconds)
    {
        if (gameStateManager?.CurrentState is InCarState && inCarState.CarController)
        {
            var car = inCarState.CarController;
            car.CanControl = false;
            car.ControlledByPlayer = false;
            car.KillEngine();
            Log.Info($"The player died at the wheel of {car.SceneObject.Name}; the car stops");
        }
        if (RestartScheduled) return;
        restartAfterDeath = Invoke(RestartGame, delaySeconds);
    }
}
