using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;

namespace Ragtown.Platform.Tests;

/// <summary>When a lying body gets up: still in its place it does, even shaken; moving along it does not.</summary>
public class PuppetBalanceTests
{
    /// <summary>Knocks the puppet over and lays it on its back along z at the origin, at rest.</summary>
    static RagdollTestKit.Rigged LyingCharacter(HeadlessHost host)
    {
        RagdollTestKit.Rigged c = null;
        host.LoadScene(s => { RagdollTestKit.Ground(); c = RagdollTestKit.Character(Vector3.Zero); });
        host.Step(5);
        c.Balance.SetState(PuppetBalance.State.Unpinned);
        var pivot = c.Puppet.Muscles[0].RigidBody.Position;
        var tip = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -90f * MathUtil.Deg2Rad);
        foreach (var m in c.Puppet.Muscles)
        {
            var t = m.RigidBody.Transform;
            t.SetPositionAndRotation(Vector3.Transform(t.Position - pivot, tip) + new Vector3(pivot.X, 0.15f, pivot.Z), tip * t.Rotation);
            m.RigidBody.Velocity = Vector3.Zero; m.RigidBody.AngularVelocity = Vector3.Zero;
        }
        host.Step(10);
        Assert.Equal(PuppetBalance.State.Unpinned, c.Balance.CurrentState);
        return c;
    }

    [Fact]
    public void A_body_kicked_about_where_it_lies_still_gets_up()
    {
        // a body trampled in a crowd: the feet around it kick its limbs this way and that every few steps, so the
        // pelvis keeps passing 0.4 m/s, but it stays where it fell
        using var host = new HeadlessHost();
        var c = LyingCharacter(host);
        var ms = c.Puppet.Muscles;
        var pelvis = ms[0].RigidBody;
        var start = pelvis.Position;
        var random = new Random(7);
        float fastest = 0f, wandered = 0f, sign = 1f;
        int frames = 0;
        bool gotUp = false;
        c.Balance.OnGetUp += _ => gotUp = true;
        while (!gotUp && frames < 60 * 5)
        {
            if (frames % 8 == 0)
            {
                sign = -sign;
                var m = ms[random.Next(ms.Length)].RigidBody;
                float angle = (float)(random.NextDouble() - 0.5) * 1.2f;
                var dir = new Vector3(MathF.Cos(angle), 0.2f, MathF.Sin(angle)) * sign;
                m.AddForce(dir * 45f, ForceMode.Impulse);
            }
            host.Step();
            frames++;
            fastest = MathF.Max(fastest, pelvis.Velocity.Length());
            wandered = MathF.Max(wandered, Vector3.Distance(start, pelvis.Position));
        }
        Assert.True(fastest > 0.6f, $"the kicks hardly shook the body: pelvis at most {fastest:0.00} m/s");
        Assert.True(gotUp, $"it lay {frames / 60f:0.0} s without getting up (pelvis up to {fastest:0.00} m/s, at most {wandered:0.00} m from where it fell)");
        Assert.True(frames / 60f < 3f, $"it took {frames / 60f:0.0} s to get up");
    }

    [Fact]
    public void A_body_dragged_along_the_ground_gets_up_only_once_it_is_let_go()
    {
        // someone walking off at 0.25 m/s drags the lying body by a short rope at its hips: it slides along slower
        // than a shaken body moves, and must not rise on the way; once let go it lies still and gets up
        const float dt = 0.02f, walk = 0.25f;
        using var host = new HeadlessHost();
        var c = LyingCharacter(host);
        var pelvis = c.Puppet.Muscles[0].RigidBody;
        bool gotUp = false;
        c.Balance.OnGetUp += _ => gotUp = true;
        var startX = pelvis.Position.X;
        float hand = startX + 0.15f, fastest = 0f; // the rope taut from the start
        for (int i = 0; i < 5 / dt; i++)
        {
            hand += walk * dt;
            float pull = 3000f * (hand - pelvis.Position.X) + 600f * (walk - pelvis.Velocity.X);
            if (pull > 0f) pelvis.AddForce(new Vector3(pull, 0f, 0f), ForceMode.Force);
            host.Step(1, dt);
            if (i * dt > 1f) fastest = MathF.Max(fastest, pelvis.Velocity.Length());
            Assert.False(gotUp, $"it got up {i * dt:0.0} s into the drag, {pelvis.Position.X - startX:0.00} m along");
        }
        Assert.True(pelvis.Position.X - startX > 1f, $"the rope dragged the body only {pelvis.Position.X - startX:0.00} m");
        Assert.True(fastest < 0.4f, $"the dragged body went {fastest:0.00} m/s: not a slow slide");
        Assert.True(host.StepUntil(() => gotUp, 150, dt), "it did not get up once let go");
    }
}
