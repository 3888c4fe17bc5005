/*
 * Listens on the global hub for two messages. A character's death leads to a roll against the
 * chance for its type, and a successful roll spawns a box above the body from the template. A
 * collected box arrives as a message that carries no box, so each pickup adds the same
 * ammoPerAmmoBox. Both handlers stay connected from creation until destruction.
 */
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;

namespace Ragtown.Game.Player;

/// <summary>
/// Drops ammunition boxes where pedestrians and zombies die (by chance), and turns a collected box into ammunition
/// in the gun, a notice and a sound.
/// </summary>
public class PickupController : Component
{
    public const string PickedUpAmmoText = "Picked up {0} ammo";

    public Func<SceneObject> ammoBoxTemplate;
    public float pedestrianAmmoSpawnChance = 0.3f;
    public float zombieAmmoSpawnChance = 0.6f;
    /// <summary>Range (min, max) of the random sideways force components.</summary>
    public Vector2 ammoBoxHorizontalSpawnForceRange = new(-60f, 60f);
    public float ammoBoxVerticalSpawnForce = 250f;
    public int ammoPerAmmoBox = 10;
    public AudioClip ammoBoxPickupAudioClip;

    /// <summary>
    /// Kept in fields so that OnDestroy disconnects the same delegates that OnCreate connected.
    /// </summary>
    Action<CharacterBase> died;
    Action pickedUp;

    protected override void OnCreate()
    {
        died = OnCharacterDied;
        pickedUp = OnPlayerPickedUpAmmoBox;
        GlobalHub.Connect(Messages.CharacterDied, died);
        GlobalHub.Connect(Messages.PlayerPickedUpAmmoBox, pickedUp);
    }

    protected override void OnDestroy()
    {
        // Still null if OnCreate never ran, and then there is nothing to disconnect.
        if (died is null) return;
        GlobalHub.Disconnect(Messages.CharacterDied, died);
        GlobalHub.Disconnect(Messages.PlayerPickedUpAmmoBox, pickedUp);
    }

    void OnCharacterDied(CharacterBase character)
    {
        if (!character) return;
        float chance = character.CharacterType switch
        {
            CharacterTypes.Zombie => zombieAmmoSpawnChance,
            CharacterTypes.Pedestrian => pedestrianAmmoSpawnChance,
            _ => 0f,
        };
        // The roll starts at 0 and the comparison is strict, so a chance of 0 never drops a box;
        // with 0.3, a roll of 0.29 drops one and 0.31 does not.
        if (chance > (float)Random.NextDouble()) SpawnAmmoBox(character.Transform.Position);
    }

    Random Random => Scene?.Random ?? System.Random.Shared;

    /// <summary>Creates a box 1 unit above <paramref name="position"/> and tosses it with one force.</summary>
    public SceneObject SpawnAmmoBox(Vector3 position)
    {
        if (ammoBoxTemplate is null)
        {
            Log.Warning($"PickupController on '{Name}' has no ammunition box template");
            return null;
        }
        var template = ammoBoxTemplate;
        // The factory places the box itself, so it is already in position when Instantiate
        // receives it.
        var box = Scene.Instantiate(() =>
        {
            var o = template();
            o?.Transform.SetPositionAndRotation(position + Vector3.UnitY, Quaternion.Identity);
            return o;
        });
        if (!box) return null;
        var rng = Random;
        float min = ammoBoxHorizontalSpawnForceRange.X, max = ammoBoxHorizontalSpawnForceRange.Y;
        // Scales a roll from 0 to 1 onto the range: with -60 to 60, a roll of 0.75 gives 30.
        float a = min + (float)rng.NextDouble() * (max - min);
        float b = min + (float)rng.NextDouble() * (max - min);
        var rb = box.GetComponentInChildren<RigidBody>();
        if (rb) rb.AddForce(new Vector3(a, ammoBoxVerticalSpawnForce, b), ForceMode.Force);
        return box;
    }

    void OnPlayerPickedUpAmmoBox()
    {
        // Added before the messages go out, so a listener that reads the count sees the new total.
        Gun.currentGunAmmo += ammoPerAmmoBox;
        GlobalHub.Post(Messages.PlayerAmmoChanged);
        GlobalHub.Post(Messages.ShowNotificationText, string.Format(PickedUpAmmoText, ammoPerAmmoBox));
        if (ammoBoxPickupAudioClip is not null) GlobalHub.Post(Messages.PlayOneShotAudio, ammoBoxPickupAudioClip);
    }
}
