/*
 * Exercises the player's controller through its doors, props, jump voice, cameras, exit from a car
 * and death. Most tests build a flat scene, step the host until trigger contacts have filled the
 * controller's collider sets, and then post a button message and read what the controller posts
 * back. Recorders and counters are attached after that setup and before the press, because they
 * hold only what is posted from then on. The death test loads the full game instead, since its
 * restart has to bring the scene back. The small components at the end give the tests a gun, a
 * marker and a pickup whose state they can read.
 */
using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.Ui;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Timing;
using Ragtown.Platform.Vehicles;
using Ragtown.Game.Common;

namespace Ragtown.Game.Tests;

public class PlayerControllerTests
{
    // ---------------- doors ----------------

    [Theory]
    // the two doors' distance from the player; the nearer car is taken whatever the order of contact
    [InlineData(0.5f, 1.2f, 0)]
    [InlineData(1.2f, 0.5f, 1)]
    public void Standing_at_two_doors_the_enter_button_takes_the_car_whose_door_is_nearer(float a, float b, int expected)
    {
        using var host = CharacterTestKit.NewHost();
        PlayerTestKit.VehicleLike carA = default, carB = default;
        var pc = PlayerTestKit.Flat(host, s =>
        {
            // The doors lie on opposite sides of the player, at x = −a and x = b, with B turned
            // half round to mirror A. With 0.5 and 1.2, A is nearer and expected is 0; the second
            // row swaps the distances and so the answer.
            carA = PlayerTestKit.Car("A", new Vector3(-a, 0.9f, 0f), yaw: 0f);
            carB = PlayerTestKit.Car("B", new Vector3(b, 0.9f, 0f), yaw: 180f);
        });
        // Both doors must be in the set before the press, or there would be no choice to test.
        Assert.True(host.StepUntil(() => pc.carDoorTriggerColliders.Count == 2, 30), $"doors in reach: {pc.carDoorTriggerColliders.Count}");
        // The contacts are in, but CanEnterCar is given one more frame to follow from them.
        host.Step();
        Assert.True(pc.CanEnterCar);
        var current = PlayerTestKit.Record<VehicleController>(Messages.SetCurrentCar);
        var requests = PlayerTestKit.Record<bool>(Messages.EnterExitCarRequest);
        GlobalHub.Post(Messages.EnterCarButtonClicked);
        Assert.Same(expected == 0 ? carA.Car : carB.Car, Assert.Single(current));
        Assert.Equal(new[] { true }, requests);
        // Entering empties the whole set, the farther car's door included, so a second press
        // cannot take the other car.
        Assert.False(pc.CanEnterCar);
        Assert.Empty(pc.carDoorTriggerColliders);
    }

    [Fact]
    public void A_knocked_down_player_at_a_door_only_makes_the_car_current_and_keeps_the_door_for_later()
    {
        using var host = CharacterTestKit.NewHost();
        PlayerTestKit.VehicleLike car = default;
        var pc = PlayerTestKit.Flat(host, s => car = PlayerTestKit.Car("A", new Vector3(-0.6f, 0.9f, 0f)));
        Assert.True(host.StepUntil(() => pc.CanEnterCar, 30));
        var canEnter = PlayerTestKit.Record<bool>(Messages.PlayerCanEnterCar);
        // Called directly instead of knocking the player over, so the body stays put and the door
        // contact is not lost by movement.
        pc.OnLoseBalance();
        host.Step();
        Assert.Equal(new[] { false }, canEnter); // posted once, on the change
        var current = PlayerTestKit.Record<VehicleController>(Messages.SetCurrentCar);
        var requests = PlayerTestKit.Record<bool>(Messages.EnterExitCarRequest);
        GlobalHub.Post(Messages.EnterCarButtonClicked);
        // Without balance the press is split: the car becomes current, but no request to enter
        // goes out.
        Assert.Same(car.Car, Assert.Single(current));
        Assert.Empty(requests);
        // The player never left the door's volume, so no new contact would put the door back if
        // the press had removed it.
        Assert.Single(pc.carDoorTriggerColliders);

        // back on its feet at the same door: the next press enters without stepping out and in again
        pc.OnRegainBalance();
        host.Step();
        Assert.True(pc.CanEnterCar);
        GlobalHub.Post(Messages.EnterCarButtonClicked);
        // The same recorder was empty after the first press, so this single request comes from the
        // second one.
        Assert.Equal(new[] { true }, requests);
    }

    [Fact]
    public void Walking_away_from_a_door_takes_it_out_of_reach_and_hides_the_prompt()
    {
        using var host = CharacterTestKit.NewHost();
        var pc = PlayerTestKit.Flat(host, s => PlayerTestKit.Car("A", new Vector3(-0.6f, 0.9f, 0f)));
        Assert.True(host.StepUntil(() => pc.CanEnterCar, 30));
        var canEnter = PlayerTestKit.Record<bool>(Messages.PlayerCanEnterCar);
        // The door is on the −x side and D walks towards +x, so the contact ends by real movement.
        host.Input.Hold(Key.D);
        Assert.True(host.StepUntil(() => !pc.CanEnterCar, 300), "still at the door");
        Assert.Empty(pc.carDoorTriggerColliders);
        // One message for the whole walk: the prompt is posted when the answer changes, not on
        // every frame.
        Assert.Equal(new[] { false }, canEnter);
    }

    [Fact]
    public void The_enter_button_with_no_door_in_reach_posts_nothing_and_while_driving_always_asks_to_leave()
    {
        using var host = CharacterTestKit.NewHost();
        var pc = PlayerTestKit.Flat(host);
        var current = PlayerTestKit.Record<VehicleController>(Messages.SetCurrentCar);
        var requests = PlayerTestKit.Record<bool>(Messages.EnterExitCarRequest);
        GlobalHub.Post(Messages.EnterCarButtonClicked);
        Assert.Empty(current);
        Assert.Empty(requests);
        // Being inactive is what the controller takes as driving. It still hears the button then,
        // and answers with false, the request to leave, without naming a car.
        pc.SetActive(false);
        GlobalHub.Post(Messages.EnterCarButtonClicked);
        Assert.Equal(new[] { false }, requests);
        Assert.Empty(current);
    }

    [Fact]
    public void The_nearest_volume_decides_even_when_its_root_lacks_the_component_and_destroyed_ones_are_skipped()
    {
        using var host = CharacterTestKit.NewHost();
        // The position goes on the child while every root stays at the origin, so the distance has
        // to be measured to the collider, and the component has to be looked up on the root.
        Collider Volume(string name, Vector3 at, bool withCar)
        {
            var root = new SceneObject(name);
            if (withCar) root.AddComponent<TestCarMarker>();
            var child = new SceneObject("Door", root);
            child.Transform.Position = at;
            var c = child.AddComponent<BoxCollider>();
            c.IsTrigger = true;
            return c;
        }
        Collider near = null, far = null, gone = null, tie = null;
        host.LoadScene(s =>
        {
            gone = Volume("Gone", new Vector3(0.1f, 0f, 0f), true);
            near = Volume("Near", new Vector3(1f, 0f, 0f), false);
            tie = Volume("Tie", new Vector3(-1f, 0f, 0f), true);
            far = Volume("Far", new Vector3(3f, 0f, 0f), true);
        });
        host.Step();
        // At 0.1 from the origin this one would win if it counted. It stays in the lists below to
        // show that destroyed entries are passed over.
        EngineObject.Destroy(gone.Transform.Root.SceneObject);
        // Near and Tie are both 1 away, on opposite sides, so their order in the list decides.
        // Near comes first here, and its bare root gives null; the search does not move on to Tie
        // or Far.
        var set = new List<Collider> { gone, far, near, tie };
        // the nearest live one has no marker on its root: nothing, although farther ones have one
        Assert.Null(PlayerController.GetRootComponentFromNearestCollider<TestCarMarker>(set, Vector3.Zero));
        // equally near: the first one met wins
        set = new List<Collider> { gone, far, tie, near };
        Assert.Same(tie.Transform.Root.SceneObject.GetComponent<TestCarMarker>(),
            PlayerController.GetRootComponentFromNearestCollider<TestCarMarker>(set, Vector3.Zero));
        // Three units away is still accepted: the method only ranks by distance, and reach is
        // decided by what gets into the collection.
        Assert.Same(far.Transform.Root.SceneObject.GetComponent<TestCarMarker>(),
            PlayerController.GetRootComponentFromNearestCollider<TestCarMarker>(new List<Collider> { far }, Vector3.Zero));
    }

    // ---------------- props ----------------

    [Fact]
    public void Picking_up_takes_the_prop_in_reach_and_the_same_button_with_nothing_in_reach_drops_it()
    {
        using var host = CharacterTestKit.NewHost();
        PuppetProp bat = null;
        var pc = PlayerTestKit.Flat(host, s => bat = PlayerTestKit.Prop(new Vector3(0.3f, 0.6f, 0.4f)));
        Assert.True(host.StepUntil(() => pc.CanPickUp, 30));
        // Each counter is a function that is read later, so it can be set up before the press and
        // checked after it.
        var picked = PlayerTestKit.Count(Messages.PlayerPickedUpProp);
        var dropped = PlayerTestKit.Count(Messages.PlayerDroppedProp);
        GlobalHub.Post(Messages.PickUpButtonClicked);
        Assert.Same(bat, pc.playerMovementController.propSlot.currentProp);
        Assert.True(bat.isPickedUp);
        Assert.Equal(1, picked());
        // The slot holds any prop, but CurrentGun is set only for one with a gun part, which the
        // bat lacks.
        Assert.Null(pc.CurrentGun);

        // carried away from where it lay, nothing else in reach: the button lets go
        bat.SceneObject.Transform.Find("PickUpTrigger").SceneObject.SetActive(false);
        host.Step(2);
        Assert.False(pc.CanPickUp);
        // The same message as for picking up; what it does depends on whether a prop is in reach
        // at that moment.
        GlobalHub.Post(Messages.PickUpButtonClicked);
        Assert.Null(pc.playerMovementController.propSlot.currentProp);
        Assert.False(bat.isPickedUp);
        Assert.Equal(1, dropped());
    }

    [Fact]
    public void Solid_street_props_on_the_prop_layer_are_not_offered_for_pick_up()
    {
        using var host = CharacterTestKit.NewHost();
        var pc = PlayerTestKit.Flat(host, s => CharacterTestKit.Crate(new Vector3(0.5f, 0.25f, 0.3f), Vector3.Zero));
        // There is no event to wait for when nothing should happen, so a fixed ten frames give a
        // wrong contact time to appear.
        host.Step(10);
        Assert.Empty(pc.propTriggerColliders);
        Assert.False(pc.CanPickUp);
    }

    [Fact]
    public void Losing_balance_drops_the_held_prop_but_keeps_the_gun_reference()
    {
        using var host = CharacterTestKit.NewHost();
        PuppetProp gun = null;
        TestGun gunPart = null;
        var pc = PlayerTestKit.Flat(host, s =>
        {
            // A gun needs both halves: the prop type on the prop and a gun component on the same
            // object, which is what CurrentGun returns.
            gun = PlayerTestKit.Prop(new Vector3(0.3f, 0.6f, 0.4f), GameEntry.GunPropType);
            gunPart = gun.SceneObject.AddComponent<TestGun>();
        });
        Assert.True(host.StepUntil(() => pc.CanPickUp, 30));
        var pickedGun = PlayerTestKit.Count(Messages.PlayerPickedUpGun);
        GlobalHub.Post(Messages.PickUpButtonClicked);
        Assert.Same(gunPart, pc.CurrentGun);
        Assert.Equal(1, pickedGun());
        Assert.NotNull(gunPart.PlayerMuscle); // the recoil goes to the holding hand
        Assert.Same(pc.rightHandRigidbody, gunPart.PlayerMuscle.RigidBody);

        var dropped = PlayerTestKit.Count(Messages.PlayerDroppedProp);
        // a real knock-down: a heavy crate into the chest
        CharacterTestKit.Crate(pc.Transform.Position + new Vector3(0f, 1.3f, -2f), new Vector3(0f, 0f, 16f), mass: 60f);
        // From 2 m behind at 16 m/s the crate arrives after about 0.125 s, or 8 frames; the rest
        // of the 120 leave time to topple.
        Assert.True(host.StepUntil(() => !pc.HasBalance, 120), "the crate did not knock the player over");
        host.Step();
        Assert.Equal(1, dropped());
        Assert.Null(pc.playerMovementController.propSlot.currentProp);
        Assert.False(gun.isPickedUp);
        // CurrentGun outlives the drop, so it does not prove that the gun is in the hand; the
        // slot's currentProp tells that.
        Assert.Same(gunPart, pc.CurrentGun);
        Assert.False(pc.CanPickUp); // no balance, no pick-up prompt even with the gun at the feet
    }

    [Fact]
    public void After_a_ride_a_prop_left_by_the_door_is_not_grabbed_from_far_away()
    {
        using var host = CharacterTestKit.NewHost();
        PuppetProp bat = null;
        var pc = PlayerTestKit.Flat(host, s => bat = PlayerTestKit.Prop(new Vector3(0.3f, 0.6f, 0.4f)));
        Assert.True(host.StepUntil(() => pc.CanPickUp, 30));
        pc.SetActive(false); // into a car
        // No frame has run, so it is the deactivation that empties the sets, not the end of a
        // contact. A stale entry would let the player grab the bat from the place it is moved to
        // next.
        Assert.Empty(pc.propTriggerColliders);
        Assert.Empty(pc.carDoorTriggerColliders);
        pc.Puppet.Teleport(new Vector3(30f, 0f, 30f), Quaternion.Identity, true);
        pc.SetActive(true); // out again, far away
        // Frames for fresh contacts to be found at the new place, about 42 m from the bat, before
        // the button is pressed.
        host.Step(3);
        GlobalHub.Post(Messages.PickUpButtonClicked);
        Assert.False(bat.isPickedUp);
        Assert.Null(pc.playerMovementController.propSlot.currentProp);
    }

    [Fact]
    public void Touching_an_ammunition_box_collects_it_without_a_button_and_destroyed_volumes_are_forgotten()
    {
        using var host = CharacterTestKit.NewHost();
        TestPickup box = null;
        PuppetProp bat = null;
        var pc = PlayerTestKit.Flat(host, s =>
        {
            var o = new SceneObject("AmmoBox") { Layer = GameLayers.Pickup };
            o.Transform.Position = new Vector3(-0.4f, 0.5f, 0.3f);
            o.AddComponent<BoxCollider>().IsTrigger = true;
            // Kinematic, so gravity does not pull the box out of the player's reach; the trigger
            // alone would not stop it falling.
            o.AddComponent<RigidBody>().IsKinematic = true;
            box = o.AddComponent<TestPickup>();
            bat = PlayerTestKit.Prop(new Vector3(0.3f, 0.6f, 0.4f));
        });
        // Waits for the bat as well, because it must be in the set before its destruction can be
        // tested.
        Assert.True(host.StepUntil(() => box.Collected > 0 && pc.CanPickUp, 30));
        // The player stays in touch with the box for ten more frames, which would raise the count
        // if collection ran per frame.
        host.Step(10);
        Assert.Equal(1, box.Collected); // once per contact

        EngineObject.Destroy(bat.SceneObject);
        // Handled at once, without a frame in between, so the set is cleared of destroyed
        // colliders on this message and does not wait for a contact to end.
        GlobalHub.Post(Messages.ObjectDestroyedByPhysicsKillTrigger);
        Assert.Empty(pc.propTriggerColliders);
    }

    // ---------------- jump voice ----------------

    [Theory]
    [InlineData(true, 1)]   // a male skin: the male voices (the only list with clips)
    [InlineData(false, 0)]  // a female skin: the female voices, none here
    public void A_jump_plays_a_voice_of_the_skins_sex(bool male, int voices)
    {
        using var host = CharacterTestKit.NewHost();
        var pc = PlayerTestKit.Flat(host);
        pc.IsMale = male;
        // With only the male list filled, the number of sounds tells which list was used: one for
        // a male skin, none for a female one.
        pc.femaleJumpClips.Clear();
        Assert.NotEmpty(pc.maleJumpClips);
        // Lets the player settle on the ground first, so that leaving it below is the work of the
        // jump.
        host.RunFor(0.6f);
        pc.playerMovementController.JumpInput();
        Assert.True(host.StepUntil(() => !pc.playerMovementController.onGround, 10));
        Assert.Equal(voices, pc.playerAudioSource.OneShotCount);
    }

    // ---------------- camera ----------------

    [Fact]
    public void Switching_camera_twice_comes_back_to_third_person_with_the_view_direction_carried_over()
    {
        using var host = CharacterTestKit.NewHost();
        var pc = PlayerTestKit.Flat(host);
        var tps = pc.tpsCameraController;
        // Two different angles, so that a swap of x and y during the hand-over would be noticed.
        tps.x = 37f; tps.y = 12f;
        pc.ChangeCamera();
        Assert.Same(pc.fpsCameraController, pc.CurrentCameraController);
        Assert.True(pc.fpsCameraController.Enabled && !tps.Enabled);
        Assert.Equal((37f, 12f), (pc.fpsCameraController.x, pc.fpsCameraController.y));
        Assert.True(pc.playerMovementController.LookInCameraDirection);
        // Only the first-person x is changed, so the way back must copy from the active camera:
        // −20 is new, while 12 has made the trip both ways.
        pc.fpsCameraController.x = -20f;
        pc.ChangeCamera();
        Assert.Same(tps, pc.CurrentCameraController);
        Assert.Equal((-20f, 12f), (tps.x, tps.y));
        Assert.False(pc.playerMovementController.LookInCameraDirection);
    }

    // ---------------- leaving a car ----------------

    [Theory]
    [InlineData(true, 0f)]      // ground below: the player stands on it
    [InlineData(false, 5f)]     // parked over a gap: placed at the point itself
    public void Leaving_a_car_puts_the_player_two_units_to_its_left_facing_along_it(bool ground, float expectedY)
    {
        using var host = CharacterTestKit.NewHost();
        var pc = PlayerTestKit.Flat(host, ground: ground);
        var car = new SceneObject("Car");
        // Yaw 90 faces the car along +x, so its left is +z and the player's z is 3 + 2 = 5. The
        // height of 5 separates the two cases: with ground the player is set down at 0, without it
        // stays at 5.
        car.Transform.SetPositionAndRotation(new Vector3(10f, 5f, 3f), MathUtil.Euler(10f, 90f, 0f));
        pc.TeleportNextToCar(car.Transform);
        var p = pc.Transform.Position;
        Assert.Equal(10f, p.X, 3);
        Assert.Equal(expectedY, p.Y, 2);
        Assert.Equal(5f, p.Z, 2); // right of a car facing +x is −z: its left is +z
        // The car is pitched by 10 degrees, far over this limit, so the player must take only its
        // heading and stay level.
        Assert.True(MathUtil.Angle(pc.Transform.Forward, Vector3.UnitX) < 0.5f);
        Assert.Equal(PuppetMode.Active, pc.Puppet.Mode);
        // the puppet came along: its pelvis is above the new feet, not where the player was
        Assert.True(Vector3.Distance(pc.Puppet.Muscles[0].RigidBody.Position, p) < 1.5f);
    }

    // ---------------- death ----------------

    [Theory]
    [InlineData(1f, 4f)]
    [InlineData(0.5f, 8f)]
    public void Death_shows_the_notice_and_restarts_four_seconds_of_game_time_later(float timeScale, float realSeconds)
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var pc = gc.playerController;
        var notices = PlayerTestKit.Record<NotificationData>(Messages.ShowNotificationTextWithColor);
        var died = PlayerTestKit.Record<CharacterBase>(Messages.CharacterDied);
        float restartedAt = -1f;
        // Taken in real time, so that the slowed clock shows: four game seconds at a scale of 0.5
        // take 4 / 0.5 = 8 real ones.
        GlobalHub.Connect(Messages.RestartGame, () => restartedAt = Time.RealTime);
        gc.sloMoManager.Enabled = false; // holds the clock at the test's speed instead of easing it
        Time.TimeScale = timeScale;
        float start = Time.RealTime;
        pc.characterHealth.TakeDamage(1000f, DamageSource.Zombie);

        // Everything up to the puppet's state is checked before any frame runs, so it has to
        // happen inside the damage call.
        Assert.Same(pc, Assert.Single(died));
        var notice = Assert.Single(notices);
        // Only the first line is compared; whatever follows the line break is free to change.
        Assert.Equal("You died!", notice.text.Split('\n')[0]);
        Assert.Equal(new Color(1f, 150f / 255f, 130f / 255f, 1f), notice.color);
        Assert.Equal(PlayerController.DeathNoticeHold, notice.textFloatStartDelay);
        Assert.Equal(PuppetState.Dead, pc.Puppet.State);

        // Stops 0.1 s short of the due time to prove that the restart is not early; the wait after
        // it catches one that is late.
        host.RunFor(realSeconds - 0.1f);
        Assert.Equal(-1f, restartedAt);
        Assert.True(host.StepUntil(() => restartedAt >= 0f, 30));
        Assert.Equal(realSeconds, restartedAt - start, 0.05f);
        Assert.NotSame(gc, GameController.Instance); // the scene came back
    }
}

/// <summary>A gun part for the tests: counts the shots it is asked for.</summary>
public class TestGun : Component, IPlayerGun
{
    public int Fired;
    public void Fire() => Fired++;
    /// <summary>
    /// Written by the controller on pick-up, which lets a test see which hand will take the recoil.
    /// </summary>
    public MuscleCollisionRelay PlayerMuscle { get; set; }
    public int CurrentAmmo { get; set; }
}

/// <summary>
/// Holds no data: the tests compare references to learn which root the search chose.
/// </summary>
public class TestCarMarker : Component { }

/// <summary>
/// Counts collections and stays in place when collected, so the contact goes on and a second
/// collection during it would show.
/// </summary>
public class TestPickup : Component, IPlayerPickup
{
    public int Collected;
    public void PickupByPlayer() => Collected++;
}
