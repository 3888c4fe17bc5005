/*
 * Plays whole ragdoll characters in a headless host: standing, going limp, being knocked over,
 * dying and being switched off on the move. Each test builds a character in LoadScene, lets it
 * settle for a few steps where needed, disturbs it, and then watches its muscles' bodies or its
 * balance state frame by frame. Muscles[0] is the pelvis, and a muscle's ParentIndex leads to the
 * body it hangs from. Peak values are gathered over all watched frames, so a brief failure counts
 * as much as a lasting one.
 */
using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Timing;

namespace Ragtown.Platform.Tests;

public class PuppetTests
{
    [Fact]
    public void Puppet_stands_for_ten_seconds_on_its_animated_pose()
    {
        using var host = new HeadlessHost();
        RagdollTestKit.Rigged c = null;
        host.LoadScene(s => { RagdollTestKit.Ground(); c = RagdollTestKit.Character(Vector3.Zero); });
        float maxOffset = 0f;
        // 600 frames of 1/60 s make the ten seconds.
        for (int i = 0; i < 600; i++)
        {
            host.Step();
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
        // Gives the joints time to be built before they are checked; a muscle without a joint
        // passes too.
        host.Step(2);
        Assert.All(c.Puppet.Muscles, m => Assert.True(m.Joint is null || m.Joint.IsActive, $"{m.Name} joint not built"));
        // Indexed by m.Index. The root has no parent, so its slot stays zero and is skipped in the
        // later check.
        var rest = new float[c.Puppet.Muscles.Length];
        foreach (var m in c.Puppet.Muscles)
            if (m.ParentIndex >= 0) rest[m.Index] = Vector3.Distance(m.RigidBody.Position, c.Puppet.Muscles[m.ParentIndex].RigidBody.Position);
        // Balance is switched off first, so that it cannot act on the puppet while the weights are
        // zero.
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
            // Starts 3 m behind the puppet at 12 m/s and arrives after about a quarter of a
            // second. The upward 1.5 m/s makes up for the fall on the way, so it strikes at about
            // the height it started from.
            RagdollTestKit.Crate(new Vector3(0, 1.3f, -3f), new Vector3(0, 1.5f, 12f), mass: 30f);
        });
        // Subscribed before the first step, so that no event of the fall can be missed.
        c.Balance.OnLoseBalance += () => lost++;
        c.Balance.OnRegainBalance += () => regained++;
        // The three waits must succeed in this order, each with its own limit of frames, so a
        // failure names the stage that got stuck.
        Assert.True(host.StepUntil(() => c.Balance.CurrentState == PuppetBalance.State.Unpinned, 120), "the crate did not unpin the puppet");
        Assert.Equal(1, lost);
        Assert.True(host.StepUntil(() => c.Balance.CurrentState == PuppetBalance.State.GetUp, 600), "it never started to get up");
        Assert.True(host.StepUntil(() => c.Balance.CurrentState == PuppetBalance.State.Puppet, 600), "it never stood again");
        Assert.Equal(1, regained);
        // Two more seconds show that it stays up and does not fall over again right after rising.
        host.Step(120);
        Assert.Equal(PuppetBalance.State.Puppet, c.Balance.CurrentState);
        var pelvis = c.Puppet.Muscles[0].RigidBody;
        Assert.InRange(pelvis.Position.Y, 0.85f, 1.05f);
    }

    /// <summary>Flexion (degrees) of a hinge muscle relative to its parent: positive bends the way the joint bends.</summary>
    static float Flexion(Muscle parent, Muscle child, bool knee)
    {
        // The child's downward axis seen in the parent's frame. A straight limb gives (0, -1, 0)
        // and so 0 degrees; a shin pointing straight back gives (0, 0, -1) and atan2(1, 0) = 90
        // degrees.
        var d = Vector3.Transform(-Vector3.UnitY, Quaternion.Inverse(parent.RigidBody.Rotation) * child.RigidBody.Rotation);
        float back = MathF.Atan2(-d.Z, -d.Y) * MathUtil.Rad2Deg; // shin swinging backwards
        // Elbows bend forwards, so their sign is turned round to make the right way positive for
        // both.
        return knee ? back : -back;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Limp_knees_and_elbows_do_not_bend_the_wrong_way(float pushDirection)
    {
        using var host = new HeadlessHost();
        RagdollTestKit.Rigged c = null;
        host.LoadScene(s => { RagdollTestKit.Ground(); c = RagdollTestKit.Character(Vector3.Zero); });
        host.Step(5);
        // Zero duration and zero muscle weight make the body limp at once, so only the joint
        // limits are left to stop a wrong bend.
        c.Puppet.Kill(new PuppetKillSettings { killDuration = 0f, deadMuscleWeight = 0f, enableAngularLimitsOnKill = true });
        // Scaled by each body's mass, so every body gets the same change of speed, 40 / 70 or
        // about 0.57 m/s, and the push as such does not bend the joints.
        foreach (var m in c.Puppet.Muscles) m.RigidBody.AddForce(new Vector3(0, 0, 40f * pushDirection * m.RigidBody.Mass / 70f), ForceMode.Impulse);
        var ms = c.Puppet.Muscles;
        float worst = 0f;
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            // Only the lowest flexion is kept. It starts at zero, so bending the right way never
            // counts; 7 to 10 are the legs and 3 to 6 the arms.
            worst = MathF.Min(worst, Flexion(ms[7], ms[8], true));
            worst = MathF.Min(worst, Flexion(ms[9], ms[10], true));
            worst = MathF.Min(worst, Flexion(ms[3], ms[4], false));
            worst = MathF.Min(worst, Flexion(ms[5], ms[6], false));
        }
        // The margin of 12 degrees lets a joint give a little past straight under load.
        Assert.True(worst > -12f, $"a joint bent {-worst:0} degrees the wrong way: knees {Flexion(ms[7], ms[8], true):0} {Flexion(ms[9], ms[10], true):0} elbows {Flexion(ms[3], ms[4], false):0} {Flexion(ms[5], ms[6], false):0}");
    }

    [Fact]
    public void A_puppet_switched_off_on_the_move_wakes_standing_where_its_character_came_to_rest()
    {
        // held up by its pins alone (nothing to drag its feet), carried along at 9 m/s, switched off on the move,
        // carried on and stopped while off, then switched on again: the velocity it last followed is long gone and
        // must not read as the character being stopped short on its first step awake
        const float dt = Time.DefaultFixedDeltaTime;
        using var host = new HeadlessHost();
        RagdollTestKit.Rigged c = null;
        host.LoadScene(s => c = RagdollTestKit.Character(new Vector3(0f, 5f, 0f)));
        int lost = 0;
        c.Balance.OnLoseBalance += () => lost++;
        host.Step(10, dt);
        // The ramp spreads the 9 m/s over 30 steps, 0.3 m/s each, so that speeding up does not
        // itself look like a blow.
        var ride = new Vector3(9f, 0f, 0f);
        // speeding up gently, then riding on
        for (int i = 1; i <= 50; i++) { c.Root.Transform.Position += ride * (MathF.Min(1f, i / 30f) * dt); host.Step(1, dt); }
        Assert.Equal(0, lost); // the ride itself is followed
        Assert.InRange(c.Puppet.TargetRootVelocityChange, 0f, 1f);
        c.Puppet.SceneObject.SetActive(false);
        // Ten steps still moving and then ten at rest, all while the puppet is off, so it sees
        // neither the ride nor the stop.
        for (int i = 0; i < 10; i++) { c.Root.Transform.Position += ride * dt; host.Step(1, dt); }
        host.Step(10, dt);
        c.Puppet.SceneObject.SetActive(true);
        float largest = 0f;
        // Watches the first steps awake: comparing with the velocity from before the switch-off
        // would show a change of about 9 m/s, far above the limit of 1.
        for (int i = 0; i < 5; i++) { host.Step(1, dt); largest = MathF.Max(largest, c.Puppet.TargetRootVelocityChange); }
        Assert.Equal(0, lost);
        Assert.Equal(PuppetBalance.State.Puppet, c.Balance.CurrentState);
        Assert.True(largest < 1f, $"the character read as stopped short by {largest:0.0} m/s on waking");
    }
}
