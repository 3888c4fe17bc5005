/*
 * Builds a player with PlayerTestKit.Flat, feeds it held keys, a touch joystick or hub messages,
 * and checks how its movement controller answers: move amounts, jumps, ground probing, friction,
 * actions and being carried by a platform. Each test makes its own host and follows the same
 * order: build the scene, let the body settle where that matters, set the input, step, then read
 * the controller's fields. Flat has already turned input on and run one step when it returns. The
 * jump tests pass Step explicitly, so that one frame is one physics step and positions can be
 * compared step by step.
 */
using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;

namespace Ragtown.Game.Tests;

public class PlayerMovementControllerTests
{
    const float Step = 0.02f; // one frame = one physics step

    /// <summary>
    /// Keys stay down across steps until ReleaseAll, so a second call adds to the first: the
    /// running test puts Shift on top of a W that is still held.
    /// </summary>
    static void Hold(HeadlessHost host, params Key[] keys) { foreach (var k in keys) host.Input.Hold(k); }

    [Theory]
    // keys held, camera yaw → move on the ground plane (walk 0.5, run 1, diagonals as long as straight)
    [InlineData("W", 0f, 0f, 0.5f)]
    [InlineData("W D", 0f, 0.35355f, 0.35355f)]
    [InlineData("Shift W", 0f, 0f, 1f)]
    [InlineData("Shift A S", 0f, -0.70711f, -0.70711f)]
    [InlineData("Up", 90f, 0.5f, 0f)]          // relative to the camera, which looks along +x
    [InlineData("", 0f, 0f, 0f)]
    public void Keys_give_a_walk_or_run_amount_relative_to_the_camera(string keys, float cameraYaw, float x, float z)
    {
        using var host = CharacterTestKit.NewHost();
        var pc = PlayerTestKit.Flat(host);
        // The yaw gets a step of its own before any key goes down, so the camera has turned to it
        // when the keys are read.
        pc.tpsCameraController.x = cameraYaw;
        host.Step();
        // Dropping empty entries makes the "" case hold no key at all; a plain split would pass an
        // empty name to Enum.Parse, which throws.
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            host.Input.Hold(k == "Shift" ? Key.LeftShift : Enum.Parse<Key>(k));
        host.Step();
        var move = pc.playerMovementController.inputState.move;
        // A diagonal is scaled back to the straight length: W D at a walk gives 0.5 / √2 = 0.35355
        // on both axes, and Shift A S gives -1 / √2 = -0.70711.
        Assert.Equal(x, move.X, 3);
        Assert.Equal(0f, move.Y, 4);
        Assert.Equal(z, move.Z, 3);
    }

    [Theory]
    // joystick deflection → move amount, with a smallest walk of 0.3 and running above 0.8
    [InlineData(0.1f, 0.3f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.9f, 1f)]
    public void The_touch_joystick_overrides_the_keys_with_its_own_amounts(float deflection, float amount)
    {
        using var host = CharacterTestKit.NewHost();
        MobileJoystick stick = null;
        // The stick is created during the scene load, after the player, and nothing here assigns
        // it: the controller must have found it itself by the time Flat returns.
        var pc = PlayerTestKit.Flat(host, s => stick = PlayerTestKit.Joystick());
        Assert.Same(stick, pc.playerMovementController.mobileJoystick);
        host.Input.Hold(Key.D); // ignored while the stick is deflected
        // Deflect measures against 150 pixels, half the stick's background, so 0.5 drags the
        // finger 75 pixels up. Straight up maps to +z, which is why X must stay 0 although D is
        // held.
        PlayerTestKit.Deflect(host, stick, deflection);
        var move = pc.playerMovementController.inputState.move;
        Assert.Equal(0f, move.X, 3);
        Assert.Equal(amount, move.Z, 2);
    }

    [Fact]
    public void Input_off_clears_move_jump_and_action_requests()
    {
        using var host = CharacterTestKit.NewHost();
        var pc = PlayerTestKit.Flat(host);
        var m = pc.playerMovementController;
        Hold(host, Key.W, Key.Space);
        // Both requests are pending when input goes off, so the step below has to discard them as
        // well as ignore the held keys.
        m.JumpInput(); m.PunchInput();
        m.InputEnabled = false;
        host.Step();
        Assert.Equal(Vector3.Zero, m.inputState.move);
        Assert.False(m.inputState.jump || m.jumpRequested);
        Assert.Equal("", m.actionRequested);
        // A request that was only postponed would start its action in these frames and move
        // lastActionTime away from 0.
        host.Step(10);
        Assert.Equal(0f, m.lastActionTime);
    }

    [Fact]
    public void Walking_and_running_move_the_body_by_root_motion_towards_the_input()
    {
        using var host = CharacterTestKit.NewHost();
        var pc = PlayerTestKit.Flat(host);
        host.RunFor(0.5f);
        var a = pc.Transform.Position;
        Hold(host, Key.W);
        host.RunFor(2f);
        var walked = pc.Transform.Position - a;
        Hold(host, Key.LeftShift);
        // Half a second for easing from walk to run, kept out of the measured stretch.
        host.RunFor(0.5f);
        var b = pc.Transform.Position;
        host.RunFor(2f);
        var ran = pc.Transform.Position - b;
        Assert.InRange(walked.Z, 1.8f, 3.2f); // a walk, about 1.2 m/s after easing in
        // Both stretches last 2 s, but the walk's includes its easing in, so the ratio comes out
        // above the plain 1 to 0.5 of the move amounts.
        Assert.True(ran.Z > 2f * walked.Z, $"walked {walked.Z:0.00} m, ran {ran.Z:0.00} m");
        Assert.True(MathF.Abs(walked.X) < 0.1f && MathF.Abs(ran.X) < 0.1f);
        Assert.True(pc.HasBalance && pc.playerMovementController.onGround);

        // turning towards a sideways input
        host.Input.ReleaseAll();
        // ReleaseAll dropped Shift along with W, so this is a walk that has to turn the body 90
        // degrees, from +z to +x.
        Hold(host, Key.D);
        host.RunFor(1.5f);
        Assert.True(MathUtil.Angle(pc.Transform.Forward, Vector3.UnitX) < 10f, $"facing {pc.Transform.Forward}");
    }

    [Fact]
    public void A_smooth_jump_pushes_the_body_up_in_three_equal_parts_over_three_physics_steps()
    {
        using var host = CharacterTestKit.NewHost();
        var pc = PlayerTestKit.Flat(host);
        var m = pc.playerMovementController;
        int jumps = 0;
        m.OnJump += () => jumps++;
        // The player has to be standing before the jump is asked for, and at rest so that the
        // first height is a clean baseline.
        host.RunFor(0.6f, Step);
        // Speed that gravity takes from the body in one physics step.
        float g = Physics.Gravity.Length() * Step;
        // the speed each physics step moved the body with: a third, two thirds, then the whole jump
        var y = new List<float> { pc.playerRigidbody.Position.Y };
        m.JumpInput();
        // Four steps after the starting height give five samples, hence four speeds: three for the
        // pushes and one to show that no fourth push follows.
        for (int i = 0; i < 4; i++) { host.Step(1, Step); y.Add(pc.playerRigidbody.Position.Y); }
        float part = m.jumpPower / 3f;
        for (int i = 0; i < 4; i++)
        {
            float speed = (y[i + 1] - y[i]) / Step;
            // After step i the body has had min(i + 1, 3) pushes and i + 1 steps of gravity: part
            // - g, 2 part - 2g, 3 part - 3g, then 3 part - 4g.
            Assert.True(MathF.Abs(Math.Min(i + 1, 3) * part - (i + 1) * g - speed) < 0.15f, $"step {i}: {speed:0.000} m/s");
        }
        // The three pushes count as one jump, and the check after the landing shows that touching
        // down raises no further event.
        Assert.Equal(1, jumps);
        Assert.False(m.onGround);
        Assert.True(m.AnimationState.jump);
        Assert.True(host.StepUntil(() => m.onGround, 300, Step));
        Assert.Equal(1, jumps);
    }

    [Fact]
    public void A_plain_jump_sets_the_velocity_at_once_and_a_request_in_mid_air_is_not_kept_for_the_landing()
    {
        using var host = CharacterTestKit.NewHost();
        var pc = PlayerTestKit.Flat(host);
        var m = pc.playerMovementController;
        m.smoothJump = false;
        int jumps = 0;
        m.OnJump += () => jumps++;
        host.RunFor(0.6f, Step);
        m.JumpInput();
        host.Step(1, Step);
        // With smoothJump off the whole jumpPower arrives in a single step, less the one step of
        // gravity applied in it.
        Assert.Equal(m.jumpPower - Physics.Gravity.Length() * Step, pc.playerRigidbody.Velocity.Y, 1);
        host.RunFor(0.3f, Step);
        m.JumpInput(); // mid-air
        host.Step(1, Step);
        // The step uses up the request even though no jump can start, so nothing is left over for
        // the landing.
        Assert.False(m.jumpRequested);
        Assert.True(host.StepUntil(() => m.onGround, 300, Step));
        // Time on the ground in which a remembered request would show up as a second jump.
        host.RunFor(0.5f, Step);
        Assert.Equal(1, jumps);
    }

    [Fact]
    public void Over_nothing_the_ground_probe_finds_no_ground_and_no_platform()
    {
        using var host = CharacterTestKit.NewHost();
        // no ground anywhere, the feet a little above the world origin
        var pc = PlayerTestKit.Flat(host, ground: false, at: new Vector3(0f, 0.2f, 0f));
        var m = pc.playerMovementController;
        host.Step(1, Step);
        // A probe that hits nothing reports infinity, not its own reach, so the distance lies
        // beyond any finite airborne threshold.
        Assert.True(float.IsPositiveInfinity(m.groundDistance), $"ground distance {m.groundDistance}");
        Assert.False(m.onGround);
        Assert.Equal(Vector3.Zero, m.platformVelocity);
        Assert.Equal(0f, m.stickyForce);
        // No key is held here, yet the capsule is frictionless: standing still gives grip only
        // together with ground underfoot.
        Assert.Same(m.zeroFrictionMaterial, m.capsule.Material);
    }

    [Fact]
    public void Standing_still_on_the_ground_grips_and_moving_slides()
    {
        using var host = CharacterTestKit.NewHost();
        var pc = PlayerTestKit.Flat(host);
        var m = pc.playerMovementController;
        host.RunFor(0.5f);
        Assert.True(m.groundDistance < m.airborneThreshold * 0.5f);
        Assert.Same(m.highFrictionMaterial, m.capsule.Material);
        Hold(host, Key.W);
        host.Step(3);
        Assert.Same(m.zeroFrictionMaterial, m.capsule.Material);
    }

    [Fact]
    public void Held_attack_fires_a_held_gun_every_frame_but_punches_only_at_the_punch_rate()
    {
        using var host = CharacterTestKit.NewHost();
        PuppetProp gun = null;
        TestGun part = null;
        var pc = PlayerTestKit.Flat(host, s =>
        {
            // The gun lies within reach from the start but stays unheld until the pick-up message,
            // so the first half can also show that punching does not fire it.
            gun = PlayerTestKit.Prop(new Vector3(0.3f, 0.6f, 0.4f), GameEntry.GunPropType);
            part = gun.SceneObject.AddComponent<TestGun>();
        });
        var m = pc.playerMovementController;
        var punch = m.actions.Find(a => a.name == "Punch");

        // empty hands: a second of the held button gives a punch per interval (the first one no
        // earlier than an interval into the game)
        host.RunFor(0.5f);
        // A start is recognised by lastActionTime changing, since posting the message does not by
        // itself mean that a punch began.
        int starts = 0; float last = m.lastActionTime;
        for (int i = 0; i < 60; i++)
        {
            GlobalHub.Post(Messages.PunchButtonClicked);
            host.Step();
            if (m.lastActionTime != last) { starts++; last = m.lastActionTime; }
        }
        // Starts fall at 0, one interval, two intervals and so on within the second, hence the
        // rounding up: an interval of 0.4 s would give 0, 0.4 and 0.8, and ceil(2.5) = 3.
        Assert.Equal((int)MathF.Ceiling(1f / punch.minFrequency), starts);
        Assert.Equal(0, part.Fired);

        Assert.True(host.StepUntil(() => pc.CanPickUp, 30));
        GlobalHub.Post(Messages.PickUpButtonClicked);
        // Connected before the first shot; the returned function reads the running count when it
        // is called.
        var fired = PlayerTestKit.Count(Messages.PlayerFiredGun);
        for (int i = 0; i < 10; i++)
        {
            GlobalHub.Post(Messages.PunchButtonClicked);
            host.Step();
        }
        Assert.Equal(10, part.Fired);
        Assert.Equal(10, fired());
        Assert.True(m.aimIK.Weight > 0.5f, $"aim weight {m.aimIK.Weight}");
    }

    [Fact]
    public void An_action_start_keeps_the_move_amount_for_half_a_second()
    {
        using var host = CharacterTestKit.NewHost();
        var pc = PlayerTestKit.Flat(host);
        var m = pc.playerMovementController;
        Hold(host, Key.W);
        host.RunFor(1f);
        float walking = m.moveDirection.Z;
        GlobalHub.Post(Messages.PunchButtonClicked);
        host.Step();
        host.Input.ReleaseAll();
        // Still inside the half second that began with the punch, though W has been up since the
        // frame after it.
        host.RunFor(0.4f);
        // each frame starts again from the kept amount and eases only one frame's worth towards zero
        Assert.True(m.moveDirection.Z >= walking * 0.7f, $"{m.moveDirection.Z} < {walking}");
        // Now a full second after the punch, which leaves about half a second of ordinary easing
        // to bring the amount close to zero.
        host.RunFor(0.6f);
        Assert.True(m.moveDirection.Z < walking * 0.1f);
    }

    [Fact]
    public void A_knocked_down_player_ignores_actions_and_jumps_and_drops_root_motion()
    {
        using var host = CharacterTestKit.NewHost();
        var pc = PlayerTestKit.Flat(host);
        var m = pc.playerMovementController;
        host.RunFor(0.5f);
        int jumps = 0;
        m.OnJump += () => jumps++;
        // Forces the knocked-down state directly, so the test needs no collision to bring it
        // about.
        pc.balanceBehaviour.SetState(PuppetBalance.State.Unpinned);
        Hold(host, Key.W, Key.Space);
        float lastAction = m.lastActionTime;
        for (int i = 0; i < 20; i++) { GlobalHub.Post(Messages.PunchButtonClicked); host.Step(); }
        Assert.Equal(lastAction, m.lastActionTime);
        Assert.Equal(0, jumps);
        // Hands in half a metre of root motion by hand; while the player is down it must be
        // dropped, not stored for a later physics step.
        m.Move(new Vector3(0f, 0f, 0.5f), Quaternion.Identity);
        Assert.Equal(Vector3.Zero, m.fixedDeltaPosition);
        Assert.Equal(Vector3.Zero, m.inputState.move);
    }

    /// <summary>Glides its kinematic body along x with MovePosition every physics step once <see cref="speed"/> is set.</summary>
    sealed class PlatformGlider : Component
    {
        public float speed;
        /// <summary>
        /// Advances from the body's own position by speed times the physics step: at 1.5 and 0.02 s
        /// that is 0.03 m. While speed is 0 the plate stays put and the player can settle.
        /// </summary>
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<RigidBody>();
            rb.MovePosition(rb.Position + new Vector3(speed * Ragtown.Platform.Timing.Time.FixedDeltaTime, 0f, 0f));
        }
    }

    [Fact]
    public void A_player_standing_on_a_moving_kinematic_platform_is_carried_along()
    {
        using var host = CharacterTestKit.NewHost();
        PlatformGlider glider = null;
        var pc = PlayerTestKit.Flat(host, _ =>
        {
            var plate = new SceneObject("Platform");
            // Half of the 0.3 m thickness below zero, which puts the top surface at y = 0, level
            // with the player's starting point.
            plate.Transform.Position = new Vector3(0f, -0.15f, 0f);
            plate.AddComponent<BoxCollider>().Size = new Vector3(8f, 0.3f, 8f);
            plate.AddComponent<RigidBody>().IsKinematic = true;
            glider = plate.AddComponent<PlatformGlider>();
        }, ground: false);
        host.RunFor(1f);
        float startX = pc.Transform.Position.X, plateStartX = glider.Transform.Position.X;
        glider.speed = 1.5f;
        host.RunFor(3f);
        float carried = pc.Transform.Position.X - startX, moved = glider.Transform.Position.X - plateStartX;
        // 1.5 m/s for 3 s is 4.5 m.
        Assert.InRange(moved, 4.4f, 4.6f);
        Assert.True(MathF.Abs(carried - moved) < 0.5f, $"the platform moved {moved:F2} m, the player {carried:F2} m");
        // The plate reaches 4 m each way, so after 4.5 m its trailing edge has passed the starting
        // point, and a player left behind would have dropped off.
        Assert.True(pc.Transform.Position.Y > -0.1f, $"fell off at {pc.Transform.Position}");
    }
}
