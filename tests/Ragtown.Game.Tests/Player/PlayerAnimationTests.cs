/*
 * Follows the player's animation from the menu bench to walking and checks it against the body,
 * the ragdoll and the animator. Some tests load the whole game and press start, so the real change
 * from the sitting to the walking controller runs; the others take a player on flat ground and
 * drive one controller directly. SetReadyForAnimation(true) brings that second player into the
 * seated state machine. Time.TimeScale is global, so the tests that change it put it back to 1.
 */
using System.Numerics;
using Ragtown.Game.Characters.Animation;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Tests;

public class PlayerAnimationTests
{
    [Fact]
    public void The_player_sits_on_the_bench_behind_the_menu_stands_up_on_start_and_walks_on_foot()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        var pc = gc.playerController;
        host.RunFor(1f);

        // seated: pure animation on a still body
        Assert.True(pc.sittingAnimationController.IsSeated);
        // Only the start of the name is compared, because any of the seated idles may be playing
        // after a second.
        Assert.StartsWith("SitIdle", pc.animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.True(pc.playerRigidbody.IsKinematic);
        Assert.False(pc.capsuleCollider.Enabled);
        Assert.False(pc.playerActiveAnimationController.Enabled);
        Assert.Equal(0f, pc.Puppet.MappingWeight);
        var seated = pc.Transform.Position;
        // Remembered before the start, because standing up moves the skeleton away from the seat
        // and onto the body.
        var seat = pc.animator.Transform.Position; // the seated skeleton, on the seat behind the body
        // Measured from the body's own height, so the limits hold wherever the bench stands.
        float hips = pc.animator.GetBoneTransform(HumanBone.Hips).Position.Y - seated.Y;
        Assert.InRange(hips, 0.3f, 0.65f); // on the seat, not standing

        FlowTestKit.PressStart(host, gc);
        host.RunFor(0.5f);
        Assert.Equal("StandUp", pc.animator.GetCurrentAnimatorStateInfo(0).Name);
        // The way from the button to walking has 600 frames to finish; reaching the state, not a
        // fixed time, ends the wait.
        Assert.True(host.StepUntil(() => gc.GameStateManager.CurrentState is OnFootState, 600));

        // on foot: the walking state machine on a physical body, off the bench and in front of it
        Assert.False(pc.playerRigidbody.IsKinematic);
        Assert.True(pc.capsuleCollider.Enabled);
        Assert.True(pc.playerActiveAnimationController.Enabled && !pc.playerSittingAnimationController.Enabled);
        Assert.Equal(1f, pc.Puppet.MappingWeight);
        host.RunFor(0.5f);
        Assert.Equal(CharacterAnimatorControllers.GroundedState, pc.animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.True(pc.playerActiveAnimationController.AnimationGrounded);
        var seatForward = pc.Transform.Root.Forward;
        // The projection on the forward direction measures only how far the body stands in front
        // of the seat, and turns negative if it ended up behind.
        Assert.InRange(Vector3.Dot(pc.Transform.Position - seat, seatForward), 0.3f, 1.2f);
        host.RunFor(1f);
        Assert.True(pc.HasBalance);
        Assert.Equal(PuppetBalance.State.Puppet, pc.balanceBehaviour.CurrentState);
        // The first muscle serves as the pelvis. Its rigid body is measured, not the animated
        // bone, so a ragdoll lying on the ground would fail even if the animation stands.
        float pelvis = pc.Puppet.Muscles[0].RigidBody.Position.Y - pc.Transform.Position.Y;
        Assert.InRange(pelvis, 0.75f, 1.2f); // the physical body stands too
    }

    static PlayerController Player(HeadlessHost host) => PlayerTestKit.Flat(host);

    /// <summary>
    /// A step sounds only when the event names the pace being played: 0.5 goes with Walk and 0.75
    /// with Run, and the event of the other pace is ignored. The last row has a matching pace but
    /// is off the ground.
    /// </summary>
    [Theory]
    // forward amount, event data, grounded → sounds
    [InlineData(0.5f, "Walk", true, true)]
    [InlineData(0.5f, "Run", true, false)]
    [InlineData(0.75f, "Run", true, true)]
    [InlineData(0.75f, "Walk", true, false)]
    [InlineData(1f, "Run", false, false)]
    public void Footsteps_sound_only_for_the_pace_that_is_played_and_never_in_the_air(float forward, string data, bool grounded, bool sounds)
    {
        using var host = CharacterTestKit.NewHost();
        var pc = Player(host);
        var walking = pc.playerActiveAnimationController;
        var m = pc.playerMovementController;
        // The state is written by hand and Footstep is called without a frame in between, so the
        // movement code has no chance to overwrite it.
        m.AnimationState.moveDirection = new Vector3(0f, 0f, forward);
        m.AnimationState.onGround = grounded;
        int before = walking.FootstepsPlayed;
        walking.Footstep(data);
        Assert.Equal(sounds ? 1 : 0, walking.FootstepsPlayed - before);
    }

    [Fact]
    public void Footsteps_sound_lower_in_slow_motion()
    {
        using var host = CharacterTestKit.NewHost();
        var pc = Player(host);
        var walking = pc.playerActiveAnimationController;
        pc.playerMovementController.AnimationState.moveDirection = new Vector3(0f, 0f, 0.5f);
        pc.playerMovementController.AnimationState.onGround = true;
        // Set just before the step, since the pitch is expected to reflect the time scale at the
        // moment the sound is played.
        Time.TimeScale = 0.2f;
        walking.Footstep("Walk");
        Assert.Equal(0.76f, walking.footstepAudioSource.Pitch, 4);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Walking_over_the_ground_raises_footsteps_from_the_clips()
    {
        using var host = CharacterTestKit.NewHost();
        var pc = Player(host);
        // Here nothing calls Footstep directly: the key moves the player and the events in the
        // walk clips have to raise the steps.
        host.Input.Hold(Key.W);
        host.RunFor(3f);
        Assert.InRange(pc.playerActiveAnimationController.FootstepsPlayed, 3, 8); // about two a walk cycle
    }

    /// <summary>
    /// With two idles the index must move away from the current one at each call, so from 0 it
    /// alternates 1, 0, 1, 0, 1. With a single idle there is no other choice and it stays at 0.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 1, 0, 1, 0, 1 })]
    [InlineData(1, new[] { 0, 0, 0 })]
    public void The_next_seated_idle_differs_from_the_current_one_when_there_is_another(int idles, int[] expected)
    {
        using var host = CharacterTestKit.NewHost();
        var pc = Player(host);
        pc.SetReadyForAnimation(true); // the seated state machine with its "IdleIndex"
        var sitting = pc.playerSittingAnimationController;
        sitting.numberOfIdleAnimations = idles;
        sitting.idleAnimationIndex = 0;
        var seen = new List<int>();
        for (int i = 0; i < expected.Length; i++) { sitting.NextIdle(); seen.Add(sitting.idleAnimationIndex); }
        Assert.Equal(expected, seen);
        // The animator's parameter has to follow the field, because the state machine picks its
        // clip by the parameter.
        Assert.Equal(expected[^1], pc.animator.GetInteger("IdleIndex"));
    }

    [Fact]
    public void Entering_a_seated_idle_state_picks_the_next_idle_through_the_linker()
    {
        using var host = CharacterTestKit.NewHost();
        var pc = Player(host);
        pc.SetReadyForAnimation(true);
        var sitting = pc.playerSittingAnimationController;
        var changes = new List<int>();
        int last = sitting.idleAnimationIndex;
        // The test never asks for the next idle itself, so it waits for clips to play out: at most
        // 2400 frames, or 40 s, ending early after three changes.
        for (int i = 0; i < 40 * 60 && changes.Count < 3; i++)
        {
            host.Step();
            if (sitting.idleAnimationIndex != last) { last = sitting.idleAnimationIndex; changes.Add(last); }
        }
        Assert.True(changes.Count >= 3, $"idle changes: {string.Join(",", changes)}");
        for (int i = 1; i < changes.Count; i++) Assert.NotEqual(changes[i - 1], changes[i]);
    }

    [Fact]
    public void A_paused_frame_changes_no_animation_parameter()
    {
        using var host = CharacterTestKit.NewHost();
        var pc = Player(host);
        host.Input.Hold(Key.W);
        host.RunFor(0.5f);
        var a = pc.animator;
        var before = (a.GetFloat("Forward"), a.GetFloat("Turn"), a.GetFloat("Jump"), a.GetBool("OnGround"));
        // The key is still held, so a controller that went on updating during the pause would have
        // something to change. All four values must be exactly equal after five frames.
        Time.TimeScale = 0f;
        host.Step(5);
        Assert.Equal(before, (a.GetFloat("Forward"), a.GetFloat("Turn"), a.GetFloat("Jump"), a.GetBool("OnGround")));
        Time.TimeScale = 1f;
    }

    [Fact]
    public void An_action_plays_its_animation_once_and_a_missing_state_is_logged_but_the_action_still_runs()
    {
        using var host = CharacterTestKit.NewHost();
        var pc = Player(host);
        var m = pc.playerMovementController;
        // Lets the player settle on the ground before the first action is requested.
        host.RunFor(0.6f);
        GlobalHub.Post(Messages.PunchButtonClicked);
        host.Step();
        Assert.Equal(-1, m.CurrentActionIndex); // taken by the animation
        host.Step(3);
        Assert.Equal("Punch2", pc.animator.GetCurrentAnimatorStateInfo(1).Name);

        // Shares Fire1 with the punch and is inserted ahead of it, so the same button now reaches
        // the action whose state the animator lacks.
        m.actions.Insert(0, new PlayerMovementController.Action
        {
            name = "Wave", controlId = "Fire1", anim = new() { stateName = "Wave", layer = 1 },
        });
        float last = m.lastActionTime;
        GlobalHub.Post(Messages.PunchButtonClicked);
        host.Step();
        // A new action time shows that the action ran although its animation could not be played;
        // the log entry alone would not.
        Assert.NotEqual(last, m.lastActionTime);
        Assert.Contains(Log.Recent(), e => e.Message == "Wave state does not exist at layer 1 of animator");
    }

    [Fact]
    public void Standing_up_the_skeleton_settles_onto_the_body_within_0_3_s_while_the_root_creeps_forward()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        var pc = gc.playerController;
        host.RunFor(1f);
        var skeleton = pc.animator.Transform;
        var root = pc.Transform.Root;
        Assert.NotSame(pc.Transform, skeleton); // the skeleton is an object of its own below the locomotion body
        Assert.Same(pc.Transform, skeleton.Parent);
        // The seated offset must be clearly above zero, otherwise the settling checked below would
        // have nothing to close.
        Assert.True(skeleton.LocalPosition.Length() > 0.3f, $"seated skeleton at {skeleton.LocalPosition} below the body");

        var rootStart = root.Position;
        FlowTestKit.PressStart(host, gc);
        Assert.True(pc.playerSittingAnimationController.standingUp);
        float start = pc.playerSittingAnimationController.standingUpStartTime;
        host.StepUntil(() => Time.GameTime - start >= 0.05f);
        // A sixth of the settling time has passed, so a good part of the offset must remain; a
        // skeleton that snapped into place fails here.
        Assert.True(skeleton.LocalPosition.Length() > 0.1f, $"settled at once instead of over 0.3 s: {skeleton.LocalPosition}");
        host.StepUntil(() => Time.GameTime - start >= 0.3f);
        // One more frame, so that the end of the 0.3 s has been applied to the skeleton and not
        // merely reached by the clock.
        host.Step();
        Assert.True(skeleton.LocalPosition.Length() < 1e-3f, $"not settled after 0.3 s: {skeleton.LocalPosition}");
        host.StepUntil(() => gc.GameStateManager.CurrentState is OnFootState, 600);
        float elapsed = Time.GameTime - start;
        // Only movement along the root's forward direction counts as creeping. Dividing by the
        // time since standing up began gives the mean speed, allowed to differ from 0.1 by 15 %.
        float crept = Vector3.Dot(root.Position - rootStart, root.Forward);
        Assert.InRange(crept / elapsed, 0.085f, 0.115f); // 0.1 units per second
    }

    [Fact]
    public void On_foot_the_skeleton_follows_the_locomotion_body_smoothly_in_the_physics_step()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var pc = gc.playerController;
        var walking = pc.playerActiveAnimationController;
        var skeleton = walking.Transform;
        host.Step(2);
        Assert.True(walking.animatePhysics && walking.smoothFollow);
        Assert.Equal(20f, walking.smoothFollowSpeed);
        // With a zero offset the point to follow is the origin of the locomotion body itself.
        Assert.Equal(Vector3.Zero, walking.localPosition);

        host.Input.Hold(Key.W); host.Input.Hold(Key.LeftShift);
        host.RunFor(0.8f); // running, clear of the bench and not yet at the lamp ahead
        // at a run the skeleton trails the body: it closes dt × 20 of the gap in each physics step
        var lag = pc.Transform.TransformPoint(walking.localPosition) - skeleton.Position;
        // Both limits matter: a gap under 0.05 would mean the skeleton is glued to the body, one
        // over 0.5 that it cannot keep up.
        Assert.True(lag.Length() > 0.05f && lag.Length() < 0.5f, $"the skeleton trails the running body by {lag.Length():F3} m");
        var world = Ragtown.Platform.Physics.PhysicsWorld.Active;
        int checkedSteps = 0;
        for (int frame = 0; frame < 15; frame++)
        {
            var before = walking.lastPosition; // the skeleton's pose after the last follow (the body has carried it on since)
            // Taken before the frame, because the follow aims at where the body stands when the
            // physics step begins.
            var target = pc.Transform.TransformPoint(walking.localPosition);
            int steps = world.StepCount;
            host.Step();
            // A rendered frame need not contain exactly one physics step. With none or two, the
            // single interpolation below would predict the wrong place, so such frames are left
            // out.
            if (world.StepCount != steps + 1) continue;
            // The fraction closed is step length × 20, limited to 1 so that a long step cannot
            // overshoot the target. A step of 0.02 s would close 0.4 of the gap.
            var expected = Vector3.Lerp(before, target, Math.Clamp(Time.FixedDeltaTime * 20f, 0f, 1f));
            // (the step then carries the skeleton on with its body, as a child)
            Assert.True(Vector3.Distance(expected, walking.lastPosition) < 1e-3f, $"skeleton followed to {walking.lastPosition}, expected {expected}");
            checkedSteps++;
        }
        // Keeps the loop from passing with hardly any frames compared: more than half of the 15
        // must have qualified.
        Assert.True(checkedSteps > 8);

        host.Input.ReleaseAll();
        // Once the body stands still, each step removes a fixed share of what is left of the gap,
        // so two seconds are ample to bring it below 0.01.
        host.RunFor(2f);
        Assert.True(Vector3.Distance(pc.Transform.TransformPoint(walking.localPosition), skeleton.Position) < 0.01f, "the skeleton did not settle on the standing body");
        Assert.True(pc.HasBalance);
    }
}
