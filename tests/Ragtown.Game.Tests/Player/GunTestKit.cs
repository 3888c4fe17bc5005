using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Timing;
using Ragtown.Platform;
using Ragtown.Game.Common;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Tests;

/// <summary>Scenes for the gun, prop and pickup tests.</summary>
static class GunTestKit
{
    /// <summary>A host with fresh hub, preferences, stored ammunition and gun pool.</summary>
    public static HeadlessHost NewHost(int storedAmmo = 0)
    {
        var host = CharacterTestKit.NewHost();
        GameLayers.Register();
        PlayerPersistentInventory.Init();
        PlayerPersistentInventory.PlayerAmmo = storedAmmo;
        return host;
    }

    /// <summary>A bare gun at a muzzle pose: no prop, no body, just the shooting.</summary>
    public static Gun Shooter(Vector3 position, Vector3 direction, int startingAmmo = 30, float interval = 0f, float delay = 0f)
    {
        var o = new SceneObject("Shooter");
        o.Transform.SetPositionAndRotation(position, MathUtil.LookRotation(direction, Vector3.UnitY));
        var gun = new Gun { startingAmmo = startingAmmo, fireInterval = interval, delayBeforeStartingFiring = delay };
        o.AddComponent(gun);
        gun.bulletSpawnPointTransform = o.Transform;
        return gun;
    }
}

/// <summary>Pulls a gun's trigger in every frame while <see cref="pulling"/>, and records when shots left.</summary>
public class TriggerFinger : Component
{
    public Gun gun;
    public bool pulling = true;
    public readonly List<float> shotTimes = new();
    public readonly List<float> clickTimes = new();
    /// <summary>(gun pool, stored) after each shot.</summary>
    public readonly List<(int pool, int stored)> ammoAfterShot = new();
    public readonly List<bool> flashSeen = new();

    protected internal override void Update()
    {
        if (!pulling) return;
        int shots = gun.ShotsFired, clicks = gun.EmptyClicks;
        gun.Fire();
        if (gun.ShotsFired > shots)
        {
            shotTimes.Add(Time.GameTime);
            ammoAfterShot.Add((Gun.currentGunAmmo, PlayerPersistentInventory.PlayerAmmo));
        }
        if (gun.EmptyClicks > clicks) clickTimes.Add(Time.GameTime);
    }

    protected internal override void LateUpdate() => flashSeen.Add(gun.particles && gun.particles.ActiveSelf);
}
