/*
 * Checks how ammo boxes are collected, dropped by the dead and removed when they expire. Real
 * trigger contacts, or CharacterDied messages posted on the hub, set off the pickup code, and the
 * tests read the effect from the static Gun.currentGunAmmo, from hub messages and from the boxes
 * in the scene. A PickupController has to be in the scene before a box is collected or a character
 * dies, since it carries the ammo amount, the sound and the drop chances.
 */
using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Game.Common;

namespace Ragtown.Game.Tests;

public class PickupControllerTests
{
    const float Dt = 1f / 60f;

    /// <summary>A character with nothing but its type: enough to die on the hub.</summary>
    public class Dummy : CharacterBase { }

    /// <summary>The player's way of collecting: every trigger volume on the body that touches a pickup collects it.</summary>
    public class Collector : Component
    {
        /// <summary>
        /// Counts contacts whether or not they yield ammo, so a test can show that two touches led
        /// to a single collection.
        /// </summary>
        public int touches;
        protected internal override void OnTriggerEnter(Collider other)
        {
            if (other.SceneObject.Layer != Layers.Pickup) return;
            touches++;
            // The touched collider may sit on a child, so the pickup is looked up on the root; a
            // root without one is passed over.
            other.Transform.Root.SceneObject.GetComponent<AmmoPickup>()?.PickupByPlayer();
        }
    }

    /// <summary>
    /// Both drop chances default to 0, so a death leaves a box only in tests that ask for it.
    /// </summary>
    static PickupController Controller(int ammoPerBox = 12, float pedestrian = 0f, float zombie = 0f)
    {
        var pc = new SceneObject("PickupController").AddComponent<PickupController>();
        // A factory and not a finished object, so that each drop can get a box of its own.
        pc.ammoBoxTemplate = () => CombatTemplates.AmmoBox();
        pc.ammoPerAmmoBox = ammoPerBox;
        pc.pedestrianAmmoSpawnChance = pedestrian;
        pc.zombieAmmoSpawnChance = zombie;
        pc.ammoBoxHorizontalSpawnForceRange = new Vector2(-50f, 50f);
        pc.ammoBoxVerticalSpawnForce = 600f;
        pc.ammoBoxPickupAudioClip = GameSounds.PickupChime;
        return pc;
    }

    [Fact]
    public void A_box_touched_by_two_of_the_players_trigger_volumes_in_one_step_is_collected_once()
    {
        using var host = GunTestKit.NewHost();
        Collector collector = null; SceneObject box = null;
        var notices = new List<string>(); var sounds = new List<AudioClip>();
        int ammoChanged = 0;
        host.LoadScene(s =>
        {
            CharacterTestKit.Ground();
            Controller(ammoPerBox: 12);
            box = CombatTemplates.AmmoBox();
            box.Transform.Position = new Vector3(0f, 0.12f, 0f);
            var player = new SceneObject("Player") { Layer = GameLayers.CharacterController };
            player.Transform.Position = new Vector3(0f, 0.5f, 0f);
            var rb = player.AddComponent<RigidBody>();
            // Kinematic, so the body stays put and both volumes touch the box from the first step.
            rb.IsKinematic = true;
            // The centres end up at heights 0.2 and 0.6. With radius 0.5 they reach down to -0.3
            // and 0.1, so both contain the box's centre at 0.12.
            foreach (var (name, y) in new[] { ("Feet", -0.3f), ("Hands", 0.1f) })
            {
                var t = new SceneObject(name, player) { Layer = GameLayers.CharacterController };
                t.Transform.LocalPosition = new Vector3(0f, y, 0f);
                var c = t.AddComponent<SphereCollider>();
                c.IsTrigger = true; c.Radius = 0.5f;
            }
            collector = player.AddComponent<Collector>();
        });
        GlobalHub.Connect<string>(Messages.ShowNotificationText, notices.Add);
        GlobalHub.Connect<AudioClip>(Messages.PlayOneShotAudio, sounds.Add);
        GlobalHub.Connect(Messages.PlayerAmmoChanged, () => ammoChanged++);
        // Set after loading, so that whatever the scene did to the static pool does not matter: 3
        // + 12 must give 15, where a double collection would give 27.
        Gun.currentGunAmmo = 3;
        // Fetched while the box still exists, because Collected is read after the box has been
        // destroyed.
        var pickup = box.GetComponent<AmmoPickup>();

        host.Step(3, Dt);

        Assert.Equal(2, collector.touches);
        Assert.Equal(15, Gun.currentGunAmmo);
        Assert.Equal(new[] { "Picked up 12 ammo" }, notices);
        Assert.Equal(new[] { GameSounds.PickupChime }, sounds);
        Assert.Equal(1, ammoChanged);
        Assert.True(box.IsDestroyed);
        Assert.True(pickup.Collected);
    }

    /// <summary>
    /// Chances of 0 and 1 take the luck out of the draw. Each row gives the other kind the opposite
    /// chance, so mixing the two up would fail; a dead player drops nothing even with both at 1.
    /// </summary>
    [Theory]
    [InlineData(CharacterTypes.Zombie, 0f, 1f, true)]
    [InlineData(CharacterTypes.Zombie, 1f, 0f, false)]
    [InlineData(CharacterTypes.Pedestrian, 1f, 0f, true)]
    [InlineData(CharacterTypes.Pedestrian, 0f, 1f, false)]
    [InlineData(CharacterTypes.Player, 1f, 1f, false)]
    public void A_death_drops_a_box_one_unit_above_the_body_by_the_chance_of_its_kind(CharacterTypes type, float pedestrian, float zombie, bool drops)
    {
        using var host = GunTestKit.NewHost();
        var dead = new List<Dummy>();
        host.LoadScene(s =>
        {
            CharacterTestKit.Ground();
            Controller(pedestrian: pedestrian, zombie: zombie);
            for (int i = 0; i < 3; i++)
            {
                var o = new SceneObject("Dead");
                o.Transform.Position = new Vector3(i * 3f, 0f, 2f);
                var d = o.AddComponent<Dummy>();
                d.characterType = type;
                dead.Add(d);
            }
        });
        host.Step(1, Dt);
        // The cast makes the message's argument type CharacterBase; without it the compiler would
        // infer Dummy.
        foreach (var d in dead) GlobalHub.Post(Messages.CharacterDied, (CharacterBase)d);

        var boxes = SceneManager.ActiveScene.FindObjectsOfType<AmmoPickup>();
        if (!drops) { Assert.Empty(boxes); return; }
        Assert.Equal(dead.Count, boxes.Count);
        for (int i = 0; i < dead.Count; i++)
        {
            // No frame has run since the deaths, so the toss has not moved the boxes yet.
            // Comparing by index relies on the boxes being found in the order they were dropped.
            Assert.True(Vector3.Distance(dead[i].Transform.Position + Vector3.UnitY, boxes[i].Transform.Position) < 1e-4f);
            Assert.Equal(Quaternion.Identity, boxes[i].Transform.Rotation);
        }
        // one toss, not a lasting push: the boxes rise, then come down and stay
        host.Step(3, Dt);
        foreach (var b in boxes) Assert.True(b.GetComponent<RigidBody>().Velocity.Y > 1f, $"box rises at {b.GetComponent<RigidBody>().Velocity.Y:0.00} m/s");
        host.RunFor(3f, Dt);
        foreach (var b in boxes) Assert.InRange(b.Transform.Position.Y, 0f, 0.5f);
    }

    [Fact]
    public void A_box_nobody_collects_is_gone_after_its_lifetime()
    {
        using var host = GunTestKit.NewHost();
        SceneObject box = null;
        host.LoadScene(s =>
        {
            CharacterTestKit.Ground();
            box = CombatTemplates.AmmoBox();
            box.Transform.Position = new Vector3(0f, 0.2f, 0f);
            box.GetComponent<AmmoPickup>().lifetime = 2f;
        });
        // The two runs bracket the lifetime of 2 s: the box is still there at 1.9 s and gone by
        // 2.1 s.
        host.RunFor(1.9f, Dt);
        Assert.False(box.IsDestroyed);
        host.RunFor(0.2f, Dt);
        Assert.True(box.IsDestroyed);
    }
}
