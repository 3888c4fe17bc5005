namespace Ragtown.Game.Flow;

/// <summary>
/// Every message the game's components exchange through <see cref="GlobalHub"/>.
/// The comment on each member names its payload ("none" = posted without one).
/// </summary>
public enum Messages
{
    /// <summary>bool: the player's can-enter-car flag changed.</summary>
    PlayerCanEnterCar = 0,
    /// <summary>bool: the player's can-pick-up flag changed.</summary>
    PlayerCanPickUp = 1,
    /// <summary>bool: touch controls (true) or keyboard (false); posted once on the controller's first frame.</summary>
    UseMobileControls = 2,
    /// <summary>bool: true to enter the current car, false to leave it.</summary>
    EnterExitCarRequest = 3,
    /// <summary>the car's vehicle controller.</summary>
    SetCurrentCar = 4,
    SettingsButtonClicked = 5,
    SettingsBackButtonClicked = 6,
    ChangeCameraButtonClicked = 7,
    JumpButtonClicked = 8,
    PunchButtonClicked = 9,
    PickUpButtonClicked = 10,
    EnterCarButtonClicked = 11,
    /// <summary>CharacterBase: a character lost its balance.</summary>
    TryTriggerSloMo = 12,
    SloMoTriggered = 13,
    /// <summary>CharacterBase: the character a player-driven car hit.</summary>
    CarCollidedWithCharacter = 14,
    /// <summary>string.</summary>
    ShowNotificationText = 15,
    /// <summary>NotificationData.</summary>
    ShowNotificationTextWithColor = 16,
    DetectIdealQualityPreset = 17,
    ObjectDestroyedByPhysicsKillTrigger = 18,
    StartGame = 19,
    RestartGame = 20,
    /// <summary>float: the new physics step in seconds.</summary>
    FixedDeltaTimeChanged = 21,
    PlayerDroppedProp = 22,
    PlayerPickedUpProp = 23,
    PlayerPickedUpGun = 24,
    ShopButtonClicked = 25,
    ShopBackButtonClicked = 26,
    PlayerFiredGun = 27,
    PlayerPickedUpAmmoBox = 28,
    /// <summary>CharacterBase: the dead character.</summary>
    CharacterDied = 29,
    PlayerAmmoChanged = 30,
    /// <summary>an audio clip to play once.</summary>
    PlayOneShotAudio = 31,
    /// <summary>Action: called when the reward is earned.</summary>
    RequestRewardedAd = 32,
    /// <summary>the car's Transform.</summary>
    PlayerEnteredCar = 33,
    /// <summary>the car's Transform.</summary>
    PlayerExitCar = 34,
}
