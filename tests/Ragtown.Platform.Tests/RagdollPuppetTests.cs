/*
 * Checks the puppet's basic physical behaviour over time: standing on its pose, hanging together
 * when limp, and recovering from a blow. Each test builds its own host, ground and character, then
 * steps the simulation while reading muscle positions and the balance state. The step counts are
 * upper limits or observation times, so changes to stiffness, mass or timing can affect these
 * results.
 */
using System.Numerics;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;

namespace Ragtown.Platform.Tests;

public class RagdollPuppetTests
{
    [Fact]
    public void Puppet_stands_for_ten_seconds_on_its_animated_pose()
    {
        using var host = new HeadlessHost();
        RagdollTestKit.Rigged c = null;
        host.LoadScene(s => { RagdollTestKit.Ground(); c = RagdollTestKit.Character(Vector3.Zero); });
        float maxOffset = 0f;
        for (int i = 0; i < 600; i++)
        {
            host.Step();
            // Keeps the worst offset over all muscles and all 600 steps, so even a brief stray
            // fails the test, not only a bad final pose.
            foreach (var m in c.Puppet.Muscles) maxOffset = MathF.Max(maxOffset, m.PositionOffset);
        }
        Assert.Equal(PuppetBalance.State.Puppet, c.Balance.CurrentState);
        Assert.True(maxOffset < 0.05f, $"a body strayed {maxOffset:0.000} m from its bone");
        var pelvis = c.Puppet.Muscles[0].RigidBody;
        Assert.InRange(pelvis.Position.Y, 0.9f, 1.0f);
    }

    [Fact]
    public void Limp_puppet_collapses_but_its_joints_hold_the_bodies_together()
    {
        using var host = new HeadlessHost();
        RagdollTestKit.Rigged c = null;
        host.LoadScene(s => { RagdollTestKit.Ground(); c = RagdollTestKit.Character(Vector3.Zero); });
        host.Step(2);
        Assert.All(c.Puppet.Muscles, m => Assert.True(m.Joint is null || m.Joint.IsActive, $"{m.Name} joint not built"));
        var rest = new float[c.Puppet.Muscles.Length];
        // Distances are stored by muscle index. A muscle without a parent keeps 0 and is skipped
        // again in the comparison below.
        foreach (var m in c.Puppet.Muscles)
            if (m.ParentIndex >= 0) rest[m.Index] = Vector3.Distance(m.RigidBody.Position, c.Puppet.Muscles[m.ParentIndex].RigidBody.Position);
        // Balance is off and both weights are zero, so only the joints still hold the bodies
        // together while they fall.
        c.Balance.Enabled = false;
        c.Puppet.PinWeight = 0f;
        c.Puppet.MuscleWeight = 0f;
        host.Step(240);
        var pelvis = c.Puppet.Muscles[0].RigidBody;
        Assert.True(pelvis.Position.Y < 0.4f, $"pelvis still at {pelvis.Position.Y:0.00} m");
        foreach (var m in c.Puppet.Muscles)
        {
            if (m.ParentIndex < 0) continue;
            float d = Vector3.Distance(m.RigidBody.Position, c.Puppet.Muscles[m.ParentIndex].RigidBody.Position);
            Assert.True(MathF.Abs(d - rest[m.Index]) < 0.05f, $"{m.Name} drifted {d - rest[m.Index]:0.000} m from its parent");
        }
    }

    [Fact]
    public void A_heavy_crate_knocks_the_puppet_over_and_it_gets_up_again()
    {
        using var host = new HeadlessHost();
        RagdollTestKit.Rigged c = null;
        int lost = 0, regained = 0;
        host.LoadScene(s =>
        {
            RagdollTestKit.Ground();
            c = RagdollTestKit.Character(Vector3.Zero);
            RagdollTestKit.Crate(new Vector3(0, 1.3f, -3f), new Vector3(0, 1.5f, 12f), mass: 30f);
        });
        // The handlers are attached before the first step, so the loss caused by the crate is
        // counted.
        c.Balance.OnLoseBalance += () => lost++;
        c.Balance.OnRegainBalance += () => regained++;
        Assert.True(host.StepUntil(() => c.Balance.CurrentState == PuppetBalance.State.Unpinned, 120), "the crate did not unpin the puppet");
        Assert.Equal(1, lost);
        Assert.True(host.StepUntil(() => c.Balance.CurrentState == PuppetBalance.State.GetUp, 600), "it never started to get up");
        Assert.True(host.StepUntil(() => c.Balance.CurrentState == PuppetBalance.State.Puppet, 600), "it never stood again");
        Assert.Equal(1, regained);
        // Keeps watching after the recovery, because a puppet that stood up badly could fall
        // again.
        host.Step(120);
        Assert.Equal(PuppetBalance.State.Puppet, c.Balance.CurrentState);
        var pelvis = c.Puppet.Muscles[0].RigidBody;
        Assert.InRange(pelvis.Position.Y, 0.85f, 1.05f);
    }
}
