/*
 * Lays a standing test walker on the ground by hand, waits for its balance behaviour to start
 * getting up, then checks side, animation, heading and the walk that follows. Both cases share one
 * body and differ only in the tip angle. The OnGetUp handler records the side and the time that
 * later assertions read, so it is connected before the host is stepped again.
 */
using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Tests;

public class CharacterGetUpTests
{
    [Theory]
    // tipped forward onto the belly rises facing the head; tipped back rises facing the feet
    [InlineData(90f, true, "GetUpBelly")]
    [InlineData(-90f, false, "GetUpBack")]
    public void A_lying_character_gets_up_from_belly_or_back_after_the_delay_and_walks_again(float tipDegrees, bool prone, string clip)
    {
        using var host = CharacterTestKit.NewHost();
        TestWalker c = null;
        host.LoadScene(s => { CharacterTestKit.Ground(); c = CharacterTestKit.Character<TestWalker>(Vector3.Zero); });
        host.RunFor(0.5f);
        var balance = c.balanceBehaviour;
        balance.SetState(PuppetBalance.State.Unpinned);
        // lay the body down: turn it about the pelvis onto the ground
        var p = c.Puppet;
        var pivot = p.Muscles[0].RigidBody.Position;
        // A turn of +90 degrees about X carries up to +z and the body's front to the ground; -90
        // carries up to -z, leaving it on its back.
        var tip = Quaternion.CreateFromAxisAngle(Vector3.UnitX, tipDegrees * MathUtil.Deg2Rad);
        foreach (var m in p.Muscles)
        {
            var t = m.RigidBody.Transform;
            // Each offset from the pelvis is turned, then set on a pelvis height of 0.15 m, just
            // above the ground's top at y = 0.
            var lying = Vector3.Transform(t.Position - pivot, tip) + new Vector3(pivot.X, 0.15f, pivot.Z);
            t.SetPositionAndRotation(lying, tip * t.Rotation);
            m.RigidBody.Velocity = Vector3.Zero; m.RigidBody.AngularVelocity = Vector3.Zero;
        }
        bool? gotUpProne = null;
        float downAt = Time.GameTime, upAt = -1f;
        balance.OnGetUp += isProne => { gotUpProne = isProne; upAt = Time.GameTime; };
        Assert.True(host.StepUntil(() => gotUpProne.HasValue, 60 * 6), "never started to get up");
        Assert.Equal(prone, gotUpProne);
        Assert.True(upAt - downAt >= balance.getUpDelay - 0.05f);
        Assert.Equal(clip, c.animator.GetCurrentAnimatorStateInfo(0).Name);
        // tipped forward the head lies at +z and it rises facing it; tipped back the feet lie at +z
        Assert.True(MathUtil.Angle(c.Transform.Forward, Vector3.UnitZ) < 15f, $"facing {c.Transform.Forward}");
        Assert.True(host.StepUntil(() => balance.CurrentState == PuppetBalance.State.Puppet, 60 * 6), "never stood up");
        Assert.True(c.HasBalance);
        c.walk = new Vector3(0, 0, 1.4f);
        var at = c.Transform.Position;
        host.RunFor(2f);
        Assert.Equal(PuppetBalance.State.Puppet, balance.CurrentState);
        // Two seconds at 1.4 m/s would cover 2.8 m, so 1.5 m leaves room for setting off.
        Assert.True(Vector3.Distance(at, c.Transform.Position) > 1.5f);
        Assert.InRange(p.Muscles[0].RigidBody.Position.Y, 0.85f, 1.15f);
    }
}
