/*
 * Exercises the gun by stepping a headless host through simulated frames and comparing its shots,
 * ammo, events, forces and marks with worked-out numbers. GunTests builds a bare gun and either
 * calls Fire directly or lets a TriggerFinger component pull the trigger and record the results.
 * GunPlayerTests goes the whole way round: the player picks the gun up through a hub message, then
 * attacks by mouse or by touch message. Objects are created inside the LoadScene callback and kept
 * in captured locals, so they are usable only after LoadScene has returned. Gun.currentGunAmmo is
 * static and therefore shared by the guns of a run.
 */
using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Tests;

public class GunTests
{
    /// <summary>
    /// One frame at 60 per second. The time limits below allow for one or two of these, because a
    /// shot can only fall on a frame.
    /// </summary>
    const float Dt = 1f / 60f;

    [Fact]
    public void A_held_trigger_waits_the_start_delay_then_fires_once_per_interval_spending_the_pool_before_stored_ammo()
    {
        using var host = GunTestKit.NewHost(storedAmmo: 2);
        Gun gun = null; TriggerFinger finger = null;
        int ammoChanged = 0;
        host.LoadScene(s =>
        {
            // The starting unit goes into the static pool while the host supplies two stored
            // rounds, so CurrentAmmo must report 1 + 2 = 3.
            gun = GunTestKit.Shooter(new Vector3(0, 1, 0), Vector3.UnitZ, startingAmmo: 1, interval: 0.1f, delay: 0.25f);
            gun.particles = new SceneObject("Flash", gun.SceneObject);
            finger = gun.SceneObject.AddComponent<TriggerFinger>();
            finger.gun = gun;
        });
        GlobalHub.Connect(Messages.PlayerAmmoChanged, () => ammoChanged++);
        Assert.Equal(1, Gun.currentGunAmmo);
        Assert.Equal(3, gun.CurrentAmmo);
        // Read before the first step, with the finger already pulling, so the delay is measured
        // from the start of the pull.
        float pullStart = Time.GameTime;

        // One second in all: 0.25 s of delay, three shots roughly 0.12 s apart, and about 0.4 s
        // left over for the empty clicks checked below.
        host.Step(60, Dt);

        // three shots: the gun's own unit first, then the two stored ones, each stored one announced
        Assert.Equal(3, finger.shotTimes.Count);
        // The 1e-4 absorbs float rounding in the summed game time. The next line caps the wait at
        // two frames past the delay, so the shot may be neither early nor noticeably late.
        Assert.True(finger.shotTimes[0] - pullStart >= 0.25f - 1e-4f, $"first shot {finger.shotTimes[0] - pullStart:0.000} s into the pull");
        Assert.True(finger.shotTimes[0] - pullStart < 0.25f + 2 * Dt);
        for (int i = 1; i < finger.shotTimes.Count; i++)
        {
            float gap = finger.shotTimes[i] - finger.shotTimes[i - 1];
            // Six frames add up to about 0.1 s, so an interval that must be exceeded normally ends
            // on the seventh, at about 0.117 s. The upper limit is 0.133 s.
            Assert.True(gap > 0.1f && gap < 0.1f + 2 * Dt, $"shot gap {gap:0.000} s");
        }
        // Each pair is (pool, stored) just after a shot. The first shot takes the pool from 1 to 0
        // and leaves the stored 2 alone; the next two bring the stored count to 1 and then 0.
        Assert.Equal(new[] { (0, 2), (0, 1), (0, 0) }, finger.ammoAfterShot);
        Assert.Equal(2, ammoChanged);
        Assert.Equal(0, gun.CurrentAmmo);

        // empty: one click per interval, no flash once the last round has gone
        Assert.True(finger.clickTimes.Count >= 3, $"{finger.clickTimes.Count} clicks");
        Assert.True(finger.clickTimes[0] > finger.shotTimes[^1]);
        for (int i = 1; i < finger.clickTimes.Count; i++) Assert.True(finger.clickTimes[i] - finger.clickTimes[i - 1] > 0.1f);
        Assert.Contains(true, finger.flashSeen);
        Assert.False(finger.flashSeen[^1]);
        // The clicks on an empty gun came after the third shot, so a count still at 3 shows that a
        // click is not counted as a shot.
        Assert.Equal(3, gun.ShotsFired);
    }

    [Fact]
    public void Letting_go_for_one_frame_restarts_the_delay_and_the_flash_stops_in_the_first_frame_without_a_pull()
    {
        using var host = GunTestKit.NewHost();
        Gun gun = null; TriggerFinger finger = null;
        host.LoadScene(s =>
        {
            // Fifty rounds outlast the test, since an interval of 0.05 s allows only about ten
            // shots in the first half second. A pause in firing can then only come from the
            // trigger.
            gun = GunTestKit.Shooter(new Vector3(0, 1, 0), Vector3.UnitZ, startingAmmo: 50, interval: 0.05f, delay: 0.2f);
            gun.particles = new SceneObject("Flash", gun.SceneObject);
            finger = gun.SceneObject.AddComponent<TriggerFinger>();
            finger.gun = gun;
        });
        // Half a second, well past the 0.2 s delay, so the gun is in the middle of firing when the
        // finger lets go.
        host.Step(30, Dt);
        Assert.NotEmpty(finger.shotTimes);
        Assert.True(gun.particles.ActiveSelf, "the flash runs while the gun fires");

        finger.pulling = false;
        // Two frames pass before the flash is checked, which leaves room for the gun to notice a
        // missing pull one frame after the last one.
        host.Step(1, Dt);
        host.Step(1, Dt);
        Assert.False(gun.particles.ActiveSelf, "the flash outlived the pull");

        finger.pulling = true;
        // The count so far is also the index of the first shot after the restart, which is how the
        // last assertion finds it.
        int before = finger.shotTimes.Count;
        float restart = Time.GameTime;
        host.Step(10, Dt); // 0.167 s: inside the new delay
        Assert.Equal(before, finger.shotTimes.Count);
        // Brings the new pull to 20 frames, 0.333 s, so the restarted 0.2 s delay has run out and
        // a shot must have come.
        host.Step(10, Dt);
        Assert.True(finger.shotTimes.Count > before);
        Assert.True(finger.shotTimes[before] - restart >= 0.2f - 1e-4f);
    }

    [Fact]
    public void A_shot_breaks_an_anchored_crate_loose_and_pushes_it_along_the_ray()
    {
        using var host = GunTestKit.NewHost();
        Gun gun = null; RigidBody anchored = null, loose = null; FixedJoint anchor = null;
        host.LoadScene(s =>
        {
            CharacterTestKit.Ground();
            // The muzzle sits at 0.3, the height of the crates' centres, so the push passes
            // through the middle of the crate and has little leverage to tip it over.
            gun = GunTestKit.Shooter(new Vector3(0, 0.3f, 0), Vector3.UnitZ, interval: 0f);
            gun.bulletImpactForceForNormalRigidbodies = 30000f;
            anchored = CharacterTestKit.Crate(new Vector3(0, 0.3f, 6f), mass: 20f, size: 0.6f, tag: "Prop");
            anchor = anchored.SceneObject.AddComponent<FixedJoint>(); // to the world
            loose = CharacterTestKit.Crate(new Vector3(3f, 0.3f, 6f), mass: 20f, size: 0.6f, tag: "Prop");
        });
        // Lets the crates settle. The joint must still hold after this, otherwise its loss could
        // not be put down to the shot.
        host.Step(30, Dt);
        var start = anchored.Position;
        Assert.True(anchor.IsActive);

        gun.Fire();
        host.Step(20, Dt);
        Assert.True(anchor.IsDestroyed, "the joint survived the shot");
        Assert.Null(anchored.GetComponent<Joint>());
        Assert.True(anchored.Position.Z - start.Z > 0.3f, $"the crate moved {anchored.Position.Z - start.Z:0.00} m along the shot");
        // The push has to follow the ray: more than 0.3 along z and less than 0.3 sideways.
        Assert.True(MathF.Abs(anchored.Position.X - start.X) < 0.3f);

        // the second crate is off the line and untouched; a shot that hits it pushes it without any joint
        Assert.True(loose.Velocity.Length() < 0.05f);
        // Lines the gun up with the second crate at x = 3. That crate starts at z = 6, so passing
        // 6.3 is the same 0.3 movement asked of the anchored one.
        gun.Transform.Position = new Vector3(3f, 0.3f, 0f);
        host.Step(1, Dt);
        gun.Fire();
        host.Step(10, Dt);
        Assert.True(loose.Position.Z > 6.3f);
    }

    [Fact]
    public void A_shot_at_a_character_passes_its_capsule_hits_a_muscle_deals_gun_damage_and_kicks_the_shooters_hand()
    {
        using var host = GunTestKit.NewHost();
        Gun gun = null; TestWalker target = null, shooter = null;
        var hits = new List<MuscleHit>();
        var recoils = new List<MuscleHit>();
        var damage = new List<(float, DamageSource)>();
        host.LoadScene(s =>
        {
            CharacterTestKit.Ground();
            target = CharacterTestKit.Character<TestWalker>(new Vector3(0, 0, 5f), yaw: 180f);
            // The shooter stands three units behind the muzzle, where the bullet cannot reach it,
            // so whatever hits it receives must be recoil.
            shooter = CharacterTestKit.Character<TestWalker>(new Vector3(0, 0, -3f));
            gun = GunTestKit.Shooter(new Vector3(0, 1.3f, 0), Vector3.UnitZ);
            gun.bulletDamage = 20f; gun.bulletImpactUnpin = 3f; gun.bulletImpactForce = 500f; gun.recoilForce = 80f;
        });
        host.Step(20, Dt);
        // Target and shooter report into separate lists, which keeps the bullet's hit and the
        // recoil apart even though both arrive through the same event.
        target.balanceBehaviour.OnPostMuscleHit += h => hits.Add(h);
        shooter.balanceBehaviour.OnPostMuscleHit += h => recoils.Add(h);
        target.CharacterHealth.CharacterTookDamage += (d, src) => damage.Add((d, src));
        var hand = shooter.Puppet.Muscles[MuscleLayout.RightForearm].Relay;
        // Giving the gun this muscle is what ties it to the shooter; the recoil is delivered to
        // it.
        gun.PlayerMuscle = hand;
        float health = target.CharacterHealth.CurrentHealth;

        gun.Fire();

        // No frame is stepped between Fire and these checks, so hit, damage and recoil must all be
        // delivered within the call itself.
        var hit = Assert.Single(hits);
        Assert.InRange(hit.MuscleIndex, 0, target.Puppet.Muscles.Length - 1);
        Assert.Equal(3f, hit.UnpinAmount);
        // The force is the ray's direction times bulletImpactForce: (0, 0, 1) × 500.
        Assert.True(Vector3.Distance(hit.Force, new Vector3(0, 0, 500f)) < 1e-3f);
        // The character stands at z = 5 and is shot from z = 0, so the contact lies on its near
        // side, at most 0.7 in front of its centre.
        Assert.InRange(hit.Position.Z, 4.3f, 5f);
        Assert.Contains((20f, DamageSource.Gun), damage);
        Assert.Equal(health - 20f, target.CharacterHealth.CurrentHealth, 3);

        var recoil = Assert.Single(recoils);
        Assert.Equal(MuscleLayout.RightForearm, recoil.MuscleIndex);
        // Recoil pushes the hand without loosening it: no unpinning, and a force of 80 directly
        // against the shot.
        Assert.Equal(0f, recoil.UnpinAmount);
        Assert.True(Vector3.Distance(recoil.Force, new Vector3(0, 0, -80f)) < 1e-3f);
        Assert.True(Vector3.Distance(recoil.Position, hand.Transform.Position) < 1e-4f);

        // a shot into the sky hits nothing and still kicks the hand
        gun.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        host.Step(1, Dt);
        gun.Fire();
        Assert.Single(hits);
        Assert.Equal(2, recoils.Count);
        // The recoil follows the new aim: firing along +y kicks the hand with -80 on y.
        Assert.True(Vector3.Distance(recoils[1].Force, new Vector3(0, -80f, 0)) < 1e-3f);
    }

    [Fact]
    public void A_shot_marks_the_characters_whose_sphere_touches_its_line_behind_the_muzzle_too()
    {
        using var host = GunTestKit.NewHost();
        // (position, marked): the line runs along +z at height 1, so the sphere centre is 1 above the feet
        var cases = new (Vector3 at, bool marked)[]
        {
            (new Vector3(0f, 0f, 8f), true),      // on the line ahead
            (new Vector3(0f, 0f, -5f), true),     // 5 units behind the muzzle
            (new Vector3(0.95f, 0f, 12f), true),  // just inside radius 1
            (new Vector3(-1.05f, 0f, 12f), false),// just outside
            (new Vector3(0f, 2.1f, 20f), false),  // above the line
            (new Vector3(6f, 0f, 3f), false),
        };
        Gun gun = null; var chars = new List<TestWalker>();
        host.LoadScene(s =>
        {
            CharacterTestKit.Ground(120f);
            // With the line at x = 0 and height 1, a sphere's distance from it comes from x and
            // the feet's height alone. At 0.95 it is inside radius 1, at 1.05 outside, and feet at
            // 2.1 put the centre 2.1 off the line.
            foreach (var (at, _) in cases) chars.Add(CharacterTestKit.Character<TestWalker>(at));
            gun = GunTestKit.Shooter(new Vector3(0f, 1f, 0f), Vector3.UnitZ);
        });
        host.Step(5, Dt);
        // The puppets are switched off first, so one that is active after the shot must have been
        // woken by it. Without this the second assertion in the loop would prove nothing.
        foreach (var c in chars) c.SetPuppetActive(false);
        host.Step(1, Dt);
        var audio = gun.SceneObject.AddComponent<Ragtown.Platform.Audio.AudioSource>();
        gun.audioSource = audio; gun.fireAudioClip = GameSounds.Gunshot;
        gun.Fire();
        Assert.Equal(1, gun.ShotsFired);
        for (int i = 0; i < cases.Length; i++)
        {
            Assert.True(cases[i].marked == chars[i].hasBeenTargetedByGunRecently, $"character at {cases[i].at}: marked {chars[i].hasBeenTargetedByGunRecently}");
            Assert.True(cases[i].marked == chars[i].IsPuppetActive, $"character at {cases[i].at}: puppet active {chars[i].IsPuppetActive}");
        }
        // Either sign counts, so the test does not depend on whether the clip is played as a
        // one-shot or as the source's own sound.
        Assert.True(audio.OneShotCount > 0 || audio.IsPlaying, "the shot made no sound");
    }

    /// <summary>
    /// The ray runs along z from the origin, so the distance to the line is the length of (x, y)
    /// and z has no influence. A distance equal to the radius still counts as a hit; (0, 3, 5) with
    /// radius 2 misses because 3 &gt; 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, true)]     // through the centre
    [InlineData(1f, 0f, 0f, 1f, true)]     // grazing
    [InlineData(1.01f, 0f, 0f, 1f, false)] // just missing
    [InlineData(0.5f, 0f, -10f, 1f, true)] // sphere behind the origin: the line still meets it
    [InlineData(0f, 3f, 5f, 2f, false)]
    public void The_line_test_uses_the_infinite_line(float x, float y, float z, float r, bool expected)
    {
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(expected, Gun.RaySphereIntersect(ray, new Vector3(x, y, z), r));
    }
}

/// <summary>
/// Covers the two ways a player attacks. A mouse press skips the wait before the first shot, while
/// the touch button, a PunchButtonClicked message per held frame, keeps it; both obey the gun's
/// interval.
/// </summary>
public class GunPlayerTests
{
    /// <summary>The player on flat ground holding the display gun, its hand settled, and a crate 6 m ahead.</summary>
    static (PlayerController player, Gun gun) HoldingTheGun(HeadlessHost host)
    {
        PlayerController player = null; Gun gun = null;
        host.LoadScene(s =>
        {
            CharacterTestKit.Ground();
            player = GameEntry.BuildPlayer(s, Vector3.Zero, Quaternion.Identity);
            // Placed just ahead of the player, who stands at the origin, so that the pick-up
            // message finds the gun in reach without any walking.
            gun = CombatTemplates.Gun(new Vector3(0.3f, CombatSetup.DisplayHeight, 1.1f), hover: true).GetComponent<Gun>();
            CharacterTestKit.Crate(new Vector3(0f, 1.5f, 6f), mass: 15f, size: 3f, tag: "Prop");
        });
        player.SetReadyForAnimation(false);
        player.playerMovementController.InputEnabled = true;
        host.RunFor(1f);
        // The message is handled at once, which is why the next line can check the gun without
        // stepping a frame.
        GlobalHub.Post(Messages.PickUpButtonClicked);
        Assert.Same(gun, player.CurrentGun);
        host.RunFor(0.5f);
        return (player, gun);
    }

    [Fact]
    public void On_the_desktop_each_click_fires_one_shot_at_once()
    {
        using var host = GunTestKit.NewHost();
        var (_, gun) = HoldingTheGun(host);
        int ammo = gun.CurrentAmmo;
        // Both values must be positive for this test to mean anything: with no delay configured, a
        // shot at once would prove nothing about the desktop path.
        Assert.True(gun.fireInterval > 0f && gun.delayBeforeStartingFiring > 0f);

        // a click whose press and release fall within one frame
        host.Input.Click(MouseButton.Left);
        host.Step();
        Assert.Equal(1, gun.ShotsFired);
        Assert.Equal(ammo - 1, gun.CurrentAmmo);

        // two more quick clicks, a little more than the gun's interval apart
        int gap = (int)MathF.Ceiling((gun.fireInterval + 0.02f) * 60f);
        for (int i = 0; i < 2; i++)
        {
            host.Step(gap);
            host.Input.Click(MouseButton.Left);
            host.Step();
        }
        Assert.Equal(3, gun.ShotsFired);
        Assert.Equal(ammo - 3, gun.CurrentAmmo);
        host.Step(30);
        Assert.Equal(3, gun.ShotsFired); // nothing more without a press
    }

    [Fact]
    public void On_the_desktop_holding_the_button_fires_at_once_and_then_at_the_guns_rate()
    {
        using var host = GunTestKit.NewHost();
        var (_, gun) = HoldingTheGun(host);
        var shots = new List<float>();
        int firstFrame = -1;
        host.Input.HoldMouse(MouseButton.Left);
        for (int i = 0; i < 60; i++)
        {
            int before = gun.ShotsFired;
            host.Step();
            // Shots are noticed by comparing the counter around each frame, so a shot's time is
            // the game time of the frame that fired it.
            if (gun.ShotsFired == before) continue;
            if (firstFrame < 0) firstFrame = i;
            shots.Add(Time.GameTime);
        }
        host.Input.ReleaseMouse(MouseButton.Left);
        Assert.Equal(0, firstFrame); // in the frame of the press
        // then one per interval (a frame's rounding either way)
        Assert.InRange(shots.Count, (int)(1f / gun.fireInterval) - 1, (int)(1f / gun.fireInterval) + 2);
        for (int i = 1; i < shots.Count; i++)
            Assert.InRange(shots[i] - shots[i - 1], gun.fireInterval, gun.fireInterval + 1f / 60f + 1e-4f);
        // A few frames for the release to take effect before the baseline is read; from there the
        // count must stand still for half a second.
        host.Step(10);
        int held = gun.ShotsFired;
        host.Step(30);
        Assert.Equal(held, gun.ShotsFired);
    }

    [Fact]
    public void The_touch_attack_button_keeps_its_wait_before_the_first_shot()
    {
        using var host = GunTestKit.NewHost();
        var (_, gun) = HoldingTheGun(host);
        float start = Time.GameTime;
        float first = float.NaN;
        // Gives up after half a second. NaN stands for no shot yet, so the loop also ends with the
        // first one.
        for (int i = 0; i < 30 && float.IsNaN(first); i++)
        {
            GlobalHub.Post(Messages.PunchButtonClicked); // the held touch button, every frame
            host.Step();
            if (gun.ShotsFired > 0) first = Time.GameTime;
        }
        Assert.False(float.IsNaN(first), "the held touch button never fired");
        Assert.True(first - start >= gun.delayBeforeStartingFiring, $"the first touch shot came {first - start:0.000} s after the press");

        // a touch tap shorter than the wait fires nothing
        host.Step(10);
        int shots = gun.ShotsFired;
        // Three frames are only 0.05 s of attack, and the ten idle frames after them would show a
        // shot that came late.
        for (int i = 0; i < 3; i++) { GlobalHub.Post(Messages.PunchButtonClicked); host.Step(); }
        host.Step(10);
        Assert.Equal(shots, gun.ShotsFired);
    }

    [Fact]
    public void The_player_takes_the_display_gun_and_a_held_attack_shoots_a_crate_ahead_off_its_spot()
    {
        using var host = GunTestKit.NewHost();
        PlayerController player = null; Gun gun = null; RigidBody crate = null;
        int fired = 0, pickedGun = 0;
        host.LoadScene(s =>
        {
            CharacterTestKit.Ground();
            player = GameEntry.BuildPlayer(s, Vector3.Zero, Quaternion.Identity);
            gun = CombatTemplates.Gun(new Vector3(0.3f, CombatSetup.DisplayHeight, 1.1f), hover: true).GetComponent<Gun>();
            // A cube of 3 centred at 1.5 rests on the ground with its front face at z = 4.5. That
            // is large enough to be hit although the hand's aim moves a little.
            crate = CharacterTestKit.Crate(new Vector3(0f, 1.5f, 6f), mass: 15f, size: 3f, tag: "Prop");
        });
        GlobalHub.Connect(Messages.PlayerFiredGun, () => fired++);
        GlobalHub.Connect(Messages.PlayerPickedUpGun, () => pickedGun++);
        player.SetReadyForAnimation(false);
        player.playerMovementController.InputEnabled = true;
        host.RunFor(1f);

        GlobalHub.Post(Messages.PickUpButtonClicked);
        Assert.Equal(1, pickedGun);
        Assert.Same(gun, player.CurrentGun);
        // Picking the gun up must hand it a muscle, because the recoil needs one to act on.
        Assert.NotNull(gun.PlayerMuscle);
        host.RunFor(0.5f);
        var start = crate.Position;
        int ammo = gun.CurrentAmmo;

        // the attack button held: a click every frame
        for (int i = 0; i < 90; i++) { GlobalHub.Post(Messages.PunchButtonClicked); host.Step(); }

        // PlayerFiredGun follows the held attack and not the bullets: at least 60 events are
        // expected in 90 frames, while the interval lets far fewer shots through.
        Assert.True(fired >= 60, $"{fired} fire events in 90 frames of a held attack");
        Assert.True(gun.ShotsFired >= 5, $"{gun.ShotsFired} shots");
        // Each shot costs exactly one unit, whichever of the two ammo stores it came from.
        Assert.Equal(ammo - gun.ShotsFired, gun.CurrentAmmo);
        Assert.True(crate.Position.Z - start.Z > 0.2f, $"the crate moved {crate.Position.Z - start.Z:0.00} m");
    }
}
