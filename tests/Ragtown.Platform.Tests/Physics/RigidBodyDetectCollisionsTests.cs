using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;

namespace Ragtown.Platform.Tests;

/// <summary>A body switched off from contacts: others pass through it, queries still find it, its contacts end at once.</summary>
public class RigidBodyDetectCollisionsTests
{
    [Fact]
    public void A_body_put_inside_another_every_step_does_not_push_it_while_it_detects_no_collisions()
    {
        using var host = new HeadlessHost();
        RigidBody car = null, pillar = null;
        host.LoadScene(s =>
        {
            PhysicsTestKit.Ground();
            car = PhysicsTestKit.Box("car", new Vector3(0f, 0.5f, 0f), mass: 1500f, size: new Vector3(2f, 1f, 4f)).GetComponent<RigidBody>();
            pillar = PhysicsTestKit.Box("pillar", new Vector3(0f, 0.9f, 0f), mass: 70f, size: new Vector3(0.5f, 1.8f, 0.5f)).GetComponent<RigidBody>();
            pillar.UseGravity = false;
            pillar.DetectCollisions = false;
        });
        float highest = 0f, furthest = 0f;
        for (int i = 0; i < 120; i++)
        {
            // kept where code wants it, as a lying character's body is kept under the ragdoll
            pillar.Transform.Position = new Vector3(0f, 0.6f, 1.6f);
            pillar.Velocity = Vector3.Zero;
            host.Step();
            highest = MathF.Max(highest, car.Position.Y);
            furthest = MathF.Max(furthest, new Vector2(car.Position.X, car.Position.Z).Length());
        }
        Assert.InRange(highest, 0.4f, 0.55f);
        Assert.True(furthest < 0.05f, $"the car was pushed {furthest:0.00} m");
        // queries still see it: a ray down the pillar's line meets it above the car
        Assert.True(Physics.Physics.Raycast(new Vector3(0f, 5f, 1.6f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(pillar.SceneObject, hit.Collider.SceneObject);
    }

    [Fact]
    public void Switched_off_a_resting_body_falls_through_what_held_it_and_switched_on_meets_things_again()
    {
        using var host = new HeadlessHost();
        RigidBody box = null;
        host.LoadScene(s =>
        {
            PhysicsTestKit.Ground();
            box = PhysicsTestKit.Box("box", new Vector3(0f, 0.5f, 0f), size: new Vector3(1f, 1f, 1f)).GetComponent<RigidBody>();
        });
        host.RunFor(1f);
        Assert.InRange(box.Position.Y, 0.45f, 0.55f);
        box.DetectCollisions = false;
        host.RunFor(0.5f);
        // its resting contact with the ground did not hold it up
        Assert.True(box.Position.Y < -0.3f, $"the box is still at {box.Position.Y:0.00}");

        box.DetectCollisions = true;
        box.Transform.Position = new Vector3(0f, 2f, 0f);
        box.Velocity = Vector3.Zero;
        host.RunFor(2f);
        Assert.InRange(box.Position.Y, 0.45f, 0.55f);
    }
}
