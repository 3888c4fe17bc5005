/*
 * Steers a TestWalker through its walk vector and checks how its mover turns that into motion: off
 * screen, in simple and physical mode, on slopes, when the ground disappears and when knocked
 * down. Tests set walk or a state, step the host, and then read the mover's fields, its rigid body
 * or the transform. The rigid body held in mover.rb is replaced when the puppet is switched off
 * and on, so a reference taken earlier goes stale.
 */
using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;

namespace Ragtown.Game.Tests;

public class PuppetCharacterMoverTests
{
    static TestWalker Spawn(HeadlessHost host, float slope = 0f, Vector3 at = default)
    {
        TestWalker c = null;
        host.LoadScene(s => { CharacterTestKit.Ground(slopeDegrees: slope); c = CharacterTestKit.Character<TestWalker>(at); });
        // A few frames for the character to start up and find the ground before a test touches it.
        host.Step(3);
        return c;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Off_screen_a_walking_character_moves_exactly_the_invisible_speed_forward(bool simple)
    {
        using var host = CharacterTestKit.NewHost();
        var c = Spawn(host);
        // Runs the same check without the rigid body, since both modes must cover the same
        // distance off screen.
        if (simple) c.SetPuppetActive(false);
        c.mover.characterRenderer.Culled = true;
        c.walk = new Vector3(0, 0, 3f); // faster than the substitute speed: the animation does not count off screen
        host.RunFor(0.5f);
        var start = c.Transform.Position;
        host.RunFor(2f);
        var moved = c.Transform.Position - start;
        // 2.8 m in 2 s is a substitute speed of 1.4 m/s; the requested 3 would have given 6 m.
        Assert.Equal(2.8f, moved.Z, 0.06f);
        Assert.Equal(0f, moved.X, 0.02f);
    }

    [Fact]
    public void Switching_to_simple_and_back_destroys_the_body_and_adds_a_fresh_one()
    {
        using var host = CharacterTestKit.NewHost();
        var c = Spawn(host);
        var first = c.mover.rb;
        // A mass unlike the default of 1, so the check further down can tell a fresh body from one
        // that copied the old settings.
        first.Mass = 80f;
        c.SetPuppetActive(false);
        Assert.True(first.IsDestroyed);
        Assert.False(first.IsInWorld);
        Assert.Null(c.mover.rb);
        Assert.False(c.mover.capsule.Enabled);
        // The old body is marked destroyed and out of the world at once, but the object is
        // searched for it only after a step.
        host.Step();
        Assert.Null(c.SceneObject.GetComponent<RigidBody>());
        c.SetPuppetActive(true);
        var second = c.mover.rb;
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Equal(RigidBodyInterpolation.Interpolate, second.Interpolation);
        Assert.Equal(0f, second.AngularDrag);
        Assert.Equal(RigidBodyConstraints.FreezeRotation, second.Constraints);
        Assert.Equal(1f, second.Mass); // the engine's default, not the authored body's
        Assert.True(c.mover.capsule.Enabled);
        // The new body's settings can be read straight away; its place in the world is checked
        // after a step.
        host.Step();
        Assert.True(second.IsInWorld);
    }

    [Fact]
    public void A_standing_character_on_a_slope_switches_gravity_off_and_holds_its_place()
    {
        using var host = CharacterTestKit.NewHost();
        var c = Spawn(host, slope: 12f, at: new Vector3(0, 0.3f, 0));
        host.RunFor(2f);
        var rb = c.mover.rb;
        Assert.False(rb.UseGravity);
        // Exactly zero, not merely small: any leftover speed would add up to a creep down the
        // slope.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        var here = c.Transform.Position;
        host.RunFor(3f);
        Assert.True(Vector3.Distance(here, c.Transform.Position) < 0.01f, $"slid {Vector3.Distance(here, c.Transform.Position):0.000} m");
        c.walk = new Vector3(0, 0, 1.4f);
        host.Step(3);
        // Gravity has to come back within a few frames of walking, or the character would not
        // follow the slope.
        Assert.True(rb.UseGravity);
    }

    [Fact]
    public void A_character_standing_still_falls_when_the_ground_under_it_goes()
    {
        using var host = CharacterTestKit.NewHost();
        SceneObject platform = null;
        TestWalker c = null;
        host.LoadScene(s =>
        {
            CharacterTestKit.Ground();
            platform = new SceneObject("Platform") { Layer = Ragtown.Game.Common.GameLayers.Ground };
            // Half of the 1.5 m height, so the platform's top is at 1.5, where the character is
            // placed.
            platform.Transform.Position = new Vector3(0f, 0.75f, 0f);
            platform.AddComponent<BoxCollider>().Size = new Vector3(3f, 1.5f, 3f);
            c = CharacterTestKit.Character<TestWalker>(new Vector3(0f, 1.5f, 0f));
        });
        // held still long enough for its body to go to sleep
        host.RunFor(3f);
        // Confirms the risky starting point: gravity is off, so losing the platform will not by
        // itself make the body fall.
        Assert.False(c.mover.rb.UseGravity);
        Assert.InRange(c.Transform.Position.Y, 1.4f, 1.6f);

        EngineObject.Destroy(platform);
        host.RunFor(1.5f);
        Assert.True(c.Transform.Position.Y < 0.2f, $"still {c.Transform.Position.Y:0.00} m up where the platform was");
        // and held still again where it landed
        host.RunFor(2f);
        Assert.False(c.mover.rb.UseGravity);
        Assert.InRange(c.Transform.Position.Y, -0.1f, 0.2f);
    }

    [Fact]
    public void A_knocked_down_character_drops_root_motion_and_does_not_turn()
    {
        using var host = CharacterTestKit.NewHost();
        var c = Spawn(host);
        c.walk = new Vector3(1f, 0, 0); // wants to turn right
        c.balanceBehaviour.SetState(PuppetBalance.State.Unpinned);
        // Taken after the knock-down and before any step, so that only turning by the mover could
        // change it.
        var rot = c.Transform.Rotation;
        // Offers both half a metre and a turn of 0.3 rad, about 17 degrees; each must be dropped.
        c.mover.Move(new Vector3(0, 0, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f));
        Assert.Equal(Vector3.Zero, c.mover.fixedDeltaPosition);
        Assert.Equal(Quaternion.Identity, c.mover.fixedDeltaRotation);
        host.Step(5);
        Assert.True(MathUtil.Angle(rot, c.Transform.Rotation) < 0.5f);
    }

    [Fact]
    public void The_move_amount_is_smoothed_towards_the_input_length()
    {
        using var host = CharacterTestKit.NewHost();
        var c = Spawn(host);
        c.walk = new Vector3(0, 0, 1.4f);
        host.Step(3);
        // After three frames the amount has left zero but is still far below 1.4, which rules out
        // a jump straight to the input.
        Assert.InRange(c.mover.moveDirection.Z, 0.001f, 0.4f);
        host.RunFor(1.5f);
        Assert.Equal(1.4f, c.mover.moveDirection.Z, 0.01f);
        Assert.Equal(0f, c.mover.moveDirection.X);
    }

    [Fact]
    public void The_mover_turns_a_physical_character_towards_its_input()
    {
        using var host = CharacterTestKit.NewHost();
        var c = Spawn(host);
        c.walk = new Vector3(1.4f, 0, 0);
        host.RunFor(3f);
        // The walker starts out facing +z and must turn 90 degrees; the distance check shows that
        // it also walks that way and does not just turn on the spot.
        Assert.True(MathUtil.Angle(c.Transform.Forward, Vector3.UnitX) < 10f, $"facing {c.Transform.Forward}");
        Assert.True(c.Transform.Position.X > 1f);
    }
}
