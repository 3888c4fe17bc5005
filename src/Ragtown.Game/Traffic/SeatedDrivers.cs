using System.Collections;
using Ragtown.Game.Characters;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Routines;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Traffic;

/// <summary>
/// Who sits at the wheel as the player gets in and out. Getting into a traffic car pulls its driver out: a
/// pedestrian with the driver's look appears at the driver's door, knocked to the ground as a ragdoll; it gets up
/// and runs, and it is one more pedestrian of the crowd. Then the player's figure (body and outfit of the moment)
/// takes the seat; it is taken out again when the player leaves. Nothing happens with the
/// <see cref="Preferences.UserPreferences.SeatedDriversEnabled"/> preference off.
/// </summary>
public class SeatedDrivers : Component
{
    /// <summary>How hard the pulled-out driver is thrown away from the car (m/s, sideways and up).</summary>
    public const float PullOutSpeed = 3.5f, PullOutLift = 1.5f;

    /// <summary>The driver last pulled out (null before the first take-over).</summary>
    public CharacterBase LastPulledOut { get; private set; }

    PlayerSkinController skins;

    public static SeatedDrivers Create() => new SceneObject("SeatedDrivers").AddComponent<SeatedDrivers>();

    protected override void OnEnable()
    {
        GlobalHub.Connect<Transform>(Messages.PlayerEnteredCar, OnPlayerEnteredCar);
        GlobalHub.Connect<Transform>(Messages.PlayerExitCar, OnPlayerExitCar);
    }

    protected override void OnDisable()
    {
        GlobalHub.Disconnect<Transform>(Messages.PlayerEnteredCar, OnPlayerEnteredCar);
        GlobalHub.Disconnect<Transform>(Messages.PlayerExitCar, OnPlayerExitCar);
    }

    void OnPlayerEnteredCar(Transform car)
    {
        var seat = car is not null && !car.SceneObject.IsDestroyed ? car.SceneObject.GetComponent<SeatedDriver>() : null;
        if (seat is null || !SeatedDriver.FeatureEnabled) return;
        if (seat.IsOccupied && !seat.IsPlayer) PullOut(seat);
        var look = PlayerLook();
        if (look is not null) seat.Seat(look, player: true);
    }

    void OnPlayerExitCar(Transform car)
    {
        var seat = car is not null && !car.SceneObject.IsDestroyed ? car.SceneObject.GetComponent<SeatedDriver>() : null;
        if (seat is not null && seat.IsPlayer) seat.Clear();
    }

    /// <summary>The player's body and outfit as worn now, or null without a skin controller.</summary>
    CharacterAppearance PlayerLook()
    {
        if (skins is null || skins.IsDestroyed) skins = Scene.FindObjectOfType<PlayerSkinController>(includeInactive: true);
        if (skins is null || skins.PlayerMeshes.Count == 0 || skins.PlayerMaterials.Count == 0) return null;
        int skin = PlayerSkinController.Wrap(skins.PlayerSkinIndex, skins.PlayerMeshes.Count);
        int material = PlayerSkinController.Wrap(skins.PlayerMaterialIndex, skins.PlayerMaterials.Count);
        return skins.LookFor(skins.gamePlayerSkinnedMeshRenderer, skin, material);
    }

    /// <summary>The seated traffic driver leaves the seat as a pedestrian on the ground at the driver's door.</summary>
    void PullOut(SeatedDriver seat)
    {
        var look = seat.Look;
        seat.Clear();
        var characters = CharactersManager.Instance;
        if (!characters) { Log.Warning("Seated drivers: no characters manager; the traffic driver just vanishes"); return; }
        var car = seat.Transform;
        var door = car.Find("DriverDoor");
        var outward = -car.Right;
        var at = door is not null ? door.Position : car.Position + outward * 1.5f;
        at.Y = car.Position.Y + 0.05f;
        var pedestrian = characters.SpawnCharacterAt(CharacterTypes.Pedestrian, at);
        if (pedestrian is null) return;
        Wear(pedestrian, look);
        LastPulledOut = pedestrian;
        StartRoutine(KnockDown(pedestrian, outward));
    }

    /// <summary>The spawned pedestrian gets the driver's body and colours (on its own skeleton's proportions).</summary>
    static void Wear(CharacterBase pedestrian, CharacterAppearance look)
    {
        if (look is null) return;
        var presenter = pedestrian.SceneObject.GetComponentInChildren<CharacterPresenter>(true)
            ?? pedestrian.Transform.Root.SceneObject.GetComponentInChildren<CharacterPresenter>(true);
        var rig = presenter ? presenter.skinnedMeshRenderer : pedestrian.Transform.Root.SceneObject.GetComponentInChildren<HumanoidRig>(true);
        if (!rig) return;
        var worn = look.Clone();
        var build = worn.Build;
        var skeleton = rig.Build;
        build.Height = skeleton.Height; build.ShoulderWidth = skeleton.ShoulderWidth; build.HipWidth = skeleton.HipWidth;
        worn.Build = build;
        CharacterBuilder.Restyle(rig, worn);
    }

    /// <summary>After the pedestrian's first frame: its ragdoll on, its balance gone, thrown off the car; it runs once up.</summary>
    IEnumerator KnockDown(CharacterBase pedestrian, Vector3 outward)
    {
        yield return null;
        if (pedestrian is null || pedestrian.IsDestroyed) yield break;
        pedestrian.SetPuppetActive(true);
        yield return null;
        if (pedestrian is null || pedestrian.IsDestroyed) yield break;
        var balance = pedestrian.balanceBehaviour;
        var puppet = balance?.puppet;
        if (puppet is null || !puppet.IsAlive) yield break;
        balance.SetState(PuppetBalance.State.Unpinned);
        var push = outward * PullOutSpeed + new Vector3(0f, PullOutLift, 0f);
        foreach (var m in puppet.Muscles)
            if (m.RigidBody is not null) m.RigidBody.Velocity += push;
        if (pedestrian is CharacterAi ai) ai.lastTakeDamageTime = Time.GameTime + 3f;
    }
}
