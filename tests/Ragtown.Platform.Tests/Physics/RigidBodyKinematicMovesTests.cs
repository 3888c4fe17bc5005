using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Timing;

namespace Ragtown.Platform.Tests;

/// <summary>A kinematic body moved with MovePosition / MoveRotation reads, and meets others, with the velocity of its move.</summary>
public class RigidBodyKinematicMovesTests
{
    /// <summary>Moves its kinematic body every physics step by a fixed velocity and spin (degrees per second about y).</summary>
    sealed class Glider : Component
    {
        public Vector3 velocity;
        public float yawRate;
        public bool moving = true;

        protected internal override void FixedUpdate()
        {
            if (!moving) return;
            var rb = GetComponent<RigidBody>();
            float dt = Time.FixedDeltaTime;
            if (velocity != Vector3.Zero) rb.MovePosition(rb.Position + velocity * dt);
            if (yawRate != 0f) rb.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawRate * MathUtil.Deg2Rad * dt) * rb.Rotation);
        }
    }

    /// <summary>Keeps the relative velocity of the last continuing contact.</summary>
    sealed class StayProbe : Component
    {
        public Vector3 lastRelative;
        public int stays;
        protected internal override void OnCollisionStay(Collision c) { lastRelative = c.RelativeVelocity; stays++; }
    }

    [Theory]
    // linear velocity (x), spin (degrees per second about y)
    [InlineData(2f, 0f)]
    [InlineData(0f, 90f)]
    [InlineData(1.5f, -45f)]
    public void A_moved_kinematic_body_reports_the_velocity_of_its_move_until_it_stops(float speed, float yawRate)
    {
        using var host = new HeadlessHost();
        RigidBody rb = null; Glider glider = null;
        host.LoadScene(s =>
        {
            rb = PhysicsTestKit.Box("platform", new Vector3(0f, 1f, 0f), kinematic: true).GetComponent<RigidBody>();
            glider = rb.SceneObject.AddComponent<Glider>();
            glider.velocity = new Vector3(speed, 0f, 0f); glider.yawRate = yawRate;
        });
        host.RunFor(1f);
        var omega = new Vector3(0f, yawRate * MathUtil.Deg2Rad, 0f);
        Assert.Equal(speed, rb.Velocity.X, 2);
        Assert.Equal(0f, rb.Velocity.Y, 2);
        Assert.Equal(omega.Y, rb.AngularVelocity.Y, 2);
        var point = rb.WorldCenterOfMass + new Vector3(0f, 0f, 1f);
        var expected = new Vector3(speed, 0f, 0f) + Vector3.Cross(omega, point - rb.WorldCenterOfMass);
        Assert.True(Vector3.Distance(expected, rb.GetPointVelocity(point)) < 0.02f, $"point velocity {rb.GetPointVelocity(point)}, expected {expected}");

        glider.moving = false;
        host.Step(2);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
    }

    [Fact]
    public void A_body_held_on_a_sliding_kinematic_plate_sees_the_plate_move_in_every_contact()
    {
        using var host = new HeadlessHost();
        StayProbe probe = null;
        host.LoadScene(s =>
        {
            s.GetSystem<PhysicsWorld>().AllowSleeping = false; // the held box never moves, and must not fall asleep
            var plate = PhysicsTestKit.Box("plate", new Vector3(0f, 0f, 0f), size: new Vector3(20f, 0.2f, 4f), kinematic: true);
            plate.AddComponent<Glider>().velocity = new Vector3(2f, 0f, 0f);
            var held = PhysicsTestKit.Box("held", new Vector3(0f, 0.58f, 0f)); // sunk 2 cm into the plate, so they touch
            held.GetComponent<RigidBody>().Constraints = RigidBodyConstraints.FreezeAll;
            probe = held.AddComponent<StayProbe>();
        });
        host.RunFor(1f);
        Assert.True(probe.stays > 10, $"{probe.stays} continuing contacts");
        Assert.Equal(2f, probe.lastRelative.X, 1); // the plate, seen from the held box
    }

    [Fact]
    public void Setting_a_kinematic_body_s_velocity_replaces_the_move_s()
    {
        using var host = new HeadlessHost();
        RigidBody rb = null; Glider glider = null;
        host.LoadScene(s =>
        {
            rb = PhysicsTestKit.Box("platform", new Vector3(0f, 1f, 0f), kinematic: true).GetComponent<RigidBody>();
            glider = rb.SceneObject.AddComponent<Glider>();
            glider.velocity = new Vector3(3f, 0f, 0f);
        });
        host.RunFor(0.5f);
        glider.moving = false;
        rb.Velocity = new Vector3(0f, 0f, 1f);
        Assert.Equal(new Vector3(0f, 0f, 1f), rb.Velocity);
        var x = rb.Position.X;
        host.RunFor(1f);
        Assert.Equal(x, rb.Position.X, 3);             // the old move does not go on
        Assert.True(rb.Position.Z > 0.9f, $"moved by its velocity to {rb.Position}");
    }
}
