using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Ui;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Ragdoll;

namespace Ragtown.Game.Player;

// The player's death: the puppet goes limp, the notice says how long the player lasted, and the game restarts
// 4 seconds of game time later. The restart is the game controller's to run: the player itself may be switched off
// (driving) or gone by then, and a switched-off object runs no routines.
public partial class PlayerController
{
    /// <summary>The record whose summary the death notice shows (wired by the scene; none leaves the notice at "You died!").</summary>
    public SurvivalRecord survivalRecord;

    public override void OnCharacterDied(DamageSource damageSource)
    {
        if (IsDead) return;
        IsDead = true;
        Log.Info($"The player died ({damageSource})");
        base.OnCharacterDied(damageSource);
        if (SceneObject.ActiveInHierarchy)
            puppet?.Kill(new PuppetKillSettings
            {
                killDuration = 2f, deadMuscleWeight = 0f, deadMuscleDamper = 0f, maxFreezeSqrVelocity = 0f,
                freezePermanently = true, enableAngularLimitsOnKill = false, enableInternalCollisionsOnKill = false,
            });
        CanEnterCar = false;
        CanPickUp = false;
        GlobalHub.Post(Messages.ShowNotificationTextWithColor, new NotificationData(DeathNotice(), DeathNotificationColor, DeathNoticeHold));
        GameController.LogPlayerDied();
        var gc = GameController.Instance;
        if (gc) gc.OnPlayerDied(RestartDelayAfterDeath);
        else Log.Error("The player died with no game controller to restart the game");
    }

    /// <summary>"You died!" and, under it, the record of the life that ended.</summary>
    string DeathNotice()
    {
        if (!survivalRecord) return DeathNotificationText;
        return DeathNotificationText + "\n" + survivalRecord.DeathSummary();
    }
}
