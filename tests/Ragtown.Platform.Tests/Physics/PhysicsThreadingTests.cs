/*
 * Runs the same pile of boxes under each threading mode and checks both where the steps ran and
 * where the boxes ended up. Run builds the scene, steps the world itself and returns the final
 * positions with the number of steps that used the workers. The theory compares those with a fresh
 * single-threaded run, and a separate test covers the older-style MultiThreaded switch on top of
 * the Threading setting.
 */
using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;

namespace Ragtown.Platform.Tests;

/// <summary>The physics world's threading: fixed either way, or chosen per step (Auto) with the same results.</summary>
public class PhysicsThreadingTests
{
    /// <summary>A grid of falling boxes, never asleep; counts the steps that ran on the workers.</summary>
    static (List<Vector3> poses, int multiSteps, int steps) Run(PhysicsThreading threading, int boxes, int steps = 450)
    {
        using var host = new HeadlessHost();
        var bodies = new List<RigidBody>();
        PhysicsWorld world = null;
        host.LoadScene(s =>
        {
            world = s.GetSystem<PhysicsWorld>();
            world.Threading = threading;
            // Keeps the bodies simulated for the whole run, so the load does not fade as the pile
            // settles.
            world.AllowSleeping = false;
            PhysicsTestKit.Ground(size: 80f);
            // Sixteen by sixteen boxes fill a layer before the next starts 1.2 m higher. Box 299
            // has column 11, row 2 and layer 1, which puts it at (4.5, 1.8, -9). The lowest boxes
            // start 0.1 m above the ground.
            for (int i = 0; i < boxes; i++)
                bodies.Add(PhysicsTestKit.Box("b" + i, new Vector3((i % 16) * 1.5f - 12f, 0.6f + (i / 256) * 1.2f, (i / 16 % 16) * 1.5f - 12f)).GetComponent<RigidBody>());
        });
        int multi = 0;
        for (int i = 0; i < steps; i++)
        {
            world.Step(1f / 50f);
            if (world.LastStepMultiThreaded) multi++;
        }
        // The positions are copied out here, before the host is disposed on return.
        return (bodies.ConvertAll(b => b.Position), multi, steps);
    }

    [Theory]
    // threading, boxes, expected share of steps on the workers: none, all, or some (Auto timing both ways)
    [InlineData(PhysicsThreading.SingleThreaded, 300, "none")]
    [InlineData(PhysicsThreading.MultiThreaded, 20, "all")]
    [InlineData(PhysicsThreading.Auto, 20, "none")]
    [InlineData(PhysicsThreading.Auto, 300, "some")]
    public void Each_threading_steps_where_it_should_and_gives_the_single_threaded_results(PhysicsThreading threading, int boxes, string workers)
    {
        var run = Run(threading, boxes);
        switch (workers)
        {
            case "none": Assert.Equal(0, run.multiSteps); break;
            case "all": Assert.Equal(run.steps, run.multiSteps); break;
            // Auto must have used both ways at least once: 1 to 449 of the 450 steps.
            default: Assert.InRange(run.multiSteps, 1, run.steps - 1); break;
        }
        // Positions are compared exactly, without tolerance. For the single-threaded row this
        // checks that a repeated run gives the same result.
        Assert.Equal(Run(PhysicsThreading.SingleThreaded, boxes).poses, run.poses);
    }

    [Fact]
    public void The_fixed_switch_sets_the_threading()
    {
        using var host = new HeadlessHost();
        var world = host.LoadScene(_ => { }).GetSystem<PhysicsWorld>();
        Assert.Equal(PhysicsThreading.Auto, world.Threading);
        world.MultiThreaded = true;
        Assert.Equal(PhysicsThreading.MultiThreaded, world.Threading);
        // False selects SingleThreaded; it does not go back to the initial Auto.
        world.MultiThreaded = false;
        Assert.Equal(PhysicsThreading.SingleThreaded, world.Threading);
        Assert.False(world.MultiThreaded);
    }
}
