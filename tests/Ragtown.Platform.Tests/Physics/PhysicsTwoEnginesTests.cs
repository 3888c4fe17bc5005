using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;

namespace Ragtown.Platform.Tests;

/// <summary>
/// Two engines side by side on two threads: each world follows its own engine's layer rules, also where the
/// solver's worker threads filter the pairs, and queries running at the same moment keep their own masks.
/// </summary>
public class PhysicsTwoEnginesTests
{
    const int Boxes = 240;

    /// <summary>A ground and a grid of boxes on the prop layer just above it, stepped on the worker threads.</summary>
    static List<RigidBody> DropBoxes(HeadlessHost host, bool propsIgnoreGround)
    {
        var bodies = new List<RigidBody>();
        host.LoadScene(s =>
        {
            if (propsIgnoreGround) Physics.Physics.IgnoreLayerCollision(TestLayers.Prop, TestLayers.Ground);
            var world = s.GetSystem<PhysicsWorld>();
            world.Threading = PhysicsThreading.MultiThreaded;
            world.AllowSleeping = false;
            PhysicsTestKit.Ground(size: 80f);
            for (int i = 0; i < Boxes; i++)
            {
                var at = new Vector3((i % 16) * 2f - 15f, 0.6f, (i / 16) * 2f - 15f);
                bodies.Add(PhysicsTestKit.Box("b" + i, at, layer: TestLayers.Prop).GetComponent<RigidBody>());
            }
        });
        return bodies;
    }

    [Fact]
    public async Task Each_world_keeps_to_its_own_engines_layer_rules_while_both_step_at_once()
    {
        using var falling = new HeadlessHost();
        var through = DropBoxes(falling, propsIgnoreGround: true);
        using var resting = new HeadlessHost();
        var held = DropBoxes(resting, propsIgnoreGround: false);

        await Task.WhenAll(Task.Run(() => falling.RunFor(1.5f)), Task.Run(() => resting.RunFor(1.5f)));

        Assert.True(PhysicsWorld.Active.LastStepMultiThreaded);
        Assert.All(through, rb => Assert.True(rb.Position.Y < -2f, $"{rb.Name} stood on a ground its engine ignores, at {rb.Position}"));
        Assert.All(held, rb => Assert.InRange(rb.Position.Y, 0.3f, 0.7f));
        using (falling.Enter()) Assert.True(Physics.Physics.GetIgnoreLayerCollision(TestLayers.Ground, TestLayers.Prop));
        using (resting.Enter()) Assert.False(Physics.Physics.GetIgnoreLayerCollision(TestLayers.Ground, TestLayers.Prop));
    }

    [Fact]
    public async Task Queries_on_two_threads_at_once_see_their_own_world_and_mask()
    {
        // one engine has ground under the origin, the other a prop; each thread asks both masks many times over
        using var groundHost = new HeadlessHost();
        groundHost.LoadScene(_ => PhysicsTestKit.StaticBox("ground", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), TestLayers.Ground));
        using var propHost = new HeadlessHost();
        propHost.LoadScene(_ => PhysicsTestKit.StaticBox("prop", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f), TestLayers.Prop));

        const int ground = 1 << TestLayers.Ground, prop = 1 << TestLayers.Prop;
        static Task<int> Misses(HeadlessHost host, int hitMask, int missMask) => Task.Run(() =>
        {
            using var _ = host.Enter();
            var hits = new RaycastHit[4];
            var touching = new Collider[4];
            int wrong = 0;
            for (int i = 0; i < 3000; i++)
            {
                var from = new Vector3((i % 7) * 0.2f - 0.6f, 2f, 0f);
                if (!Physics.Physics.Raycast(from, -Vector3.UnitY, 5f, hitMask)) wrong++;
                if (Physics.Physics.Raycast(from, -Vector3.UnitY, 5f, missMask)) wrong++;
                if (Physics.Physics.RaycastNonAlloc(from, -Vector3.UnitY, hits, 5f, hitMask) != 1) wrong++;
                if (Physics.Physics.OverlapSphereNonAlloc(Vector3.Zero, 0.3f, touching, missMask) != 0) wrong++;
                if (!Physics.Physics.CheckSphere(Vector3.Zero, 0.3f, hitMask)) wrong++;
            }
            return wrong;
        });

        var wrong = await Task.WhenAll(Misses(groundHost, ground, prop), Misses(propHost, prop, ground));
        Assert.Equal(new[] { 0, 0 }, wrong);
    }
}
