using Ragtown.Game.Characters;
using Ragtown.Game.Ui;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Game.Flow;

/// <summary>
/// Every message the game's components exchange through <see cref="GlobalHub"/>. Each member declares what it is
/// posted with: <see cref="PayloadAttribute"/> names the exact payload type (its typed handlers are connected with
/// that type, and posts give a value of that static type), <see cref="NoPayloadAttribute"/> says it is posted bare.
/// The hub refuses a post or a typed connection that disagrees (see <see cref="MessageHub{TKey}"/>).
/// </summary>
public enum Messages
{
    /// <summary>The player's can-enter-car flag changed.</summary>
    [Payload(typeof(bool))] PlayerCanEnterCar = 0,
    /// <summary>The player's can-pick-up flag changed.</summary>
    [Payload(typeof(bool))] PlayerCanPickUp = 1,
    /// <summary>Touch controls (true) or keyboard (false); posted once on the controller's first frame.</summary>
    [Payload(typeof(bool))] UseMobileControls = 2,
    /// <summary>True to enter the current car, false to leave it.</summary>
    [Payload(typeof(bool))] EnterExitCarRequest = 3,
    /// <summary>The car the player would enter, or has been given.</summary>
    [Payload(typeof(VehicleController))] SetCurrentCar = 4,
    [NoPayload] SettingsButtonClicked = 5,
    [NoPayload] SettingsBackButtonClicked = 6,
    [NoPayload] ChangeCameraButtonClicked = 7,
    [NoPayload] JumpButtonClicked = 8,
    [NoPayload] PunchButtonClicked = 9,
    [NoPayload] PickUpButtonClicked = 10,
    [NoPayload] EnterCarButtonClicked = 11,
    /// <summary>A character lost its balance.</summary>
    [Payload(typeof(CharacterBase))] TryTriggerSloMo = 12,
    [NoPayload] SloMoTriggered = 13,
    /// <summary>The character a player-driven car hit.</summary>
    [Payload(typeof(CharacterBase))] CarCollidedWithCharacter = 14,
    /// <summary>The text to float up.</summary>
    [Payload(typeof(string))] ShowNotificationText = 15,
    /// <summary>The text to float up, with its colour and delay.</summary>
    [Payload(typeof(NotificationData))] ShowNotificationTextWithColor = 16,
    [NoPayload] DetectIdealQualityPreset = 17,
    [NoPayload] ObjectDestroyedByPhysicsKillTrigger = 18,
    [NoPayload] StartGame = 19,
    [NoPayload] RestartGame = 20,
    /// <summary>The new physics step in seconds.</summary>
    [Payload(typeof(float))] FixedDeltaTimeChanged = 21,
    [NoPayload] PlayerDroppedProp = 22,
    [NoPayload] PlayerPickedUpProp = 23,
    [NoPayload] PlayerPickedUpGun = 24,
    [NoPayload] ShopButtonClicked = 25,
    [NoPayload] ShopBackButtonClicked = 26,
    [NoPayload] PlayerFiredGun = 27,
    [NoPayload] PlayerPickedUpAmmoBox = 28,
    /// <summary>The dead character.</summary>
    [Payload(typeof(CharacterBase))] CharacterDied = 29,
    [NoPayload] PlayerAmmoChanged = 30,
    /// <summary>An audio clip to play once.</summary>
    [Payload(typeof(AudioClip))] PlayOneShotAudio = 31,
    /// <summary>Called when the reward is earned.</summary>
    [Payload(typeof(Action))] RequestRewardedAd = 32,
    /// <summary>The car's node (null when there was no car).</summary>
    [Payload(typeof(Transform))] PlayerEnteredCar = 33,
    /// <summary>The car's node (null when there was no car).</summary>
    [Payload(typeof(Transform))] PlayerExitCar = 34,
}
