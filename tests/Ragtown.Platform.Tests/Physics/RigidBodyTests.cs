/*
 * Drives rigid bodies through a headless host: each test builds a small scene inside LoadScene,
 * advances it with Step, RunFor or StepUntil, and then reads poses, velocities, bounds or ray
 * casts back. Bodies are created inside the callback but captured in outer locals, since the
 * checks run after loading. Tests that expect exact motion switch gravity off, so their numbers
 * follow from plain arithmetic. Time.FixedDeltaTime is static and is touched only once a host
 * exists. RunPile and ForceCases supply the repeated runs and the table of cases for two of the
 * theories.
 */
using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Timing;

namespace Ragtown.Platform.Tests;

public class RigidBodyTests
{
    /// <summary>
    /// Returns the final poses in creation order, so two runs can be compared index by index. The
    /// tuples hold plain structs and stay valid after the host is disposed on return.
    /// </summary>
    static List<(Vector3, Quaternion)> RunPile(bool multiThreaded)
    {
        using var host = new HeadlessHost();
        var bodies = new List<RigidBody>();
        host.LoadScene(s =>
        {
            // Set before the first body exists, so the whole run is simulated in one mode.
            s.GetSystem<PhysicsWorld>().MultiThreaded = multiThreaded;
            PhysicsTestKit.Ground();
            for (int i = 0; i < 24; i++)
            {
                var o = new SceneObject("p" + i);
                // Integer division moves z on after every four bodies: i = 5 gives x = 0.7 - 1 =
                // -0.3, y = 1 + 4 = 5 and z = 0.6 - 0.5 = 0.1. The x and z pattern repeats after
                // twelve, so i = 12 falls onto the place of i = 0.
                o.Transform.Position = new Vector3((i % 4) * 0.7f - 1f, 1f + i * 0.8f, (i / 4 % 3) * 0.6f - 0.5f);
                o.Transform.Rotation = MathUtil.Euler(i * 17f, i * 31f, i * 7f);
                switch (i % 3)
                {
                    case 0: o.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.5f, 0.6f); break;
                    case 1: o.AddComponent<SphereCollider>().Radius = 0.35f; break;
                    default: o.AddComponent<CapsuleCollider>().Direction = CapsuleDirection.Z; break;
                }
                var rb = o.AddComponent<RigidBody>();
                // Masses run from 1 to 5 in a cycle of five against the shapes' cycle of three, so
                // a pairing of shape and mass returns only after fifteen bodies.
                rb.Mass = 1f + i % 5;
                bodies.Add(rb);
            }
        });
        host.RunFor(4f);
        var poses = new List<(Vector3, Quaternion)>();
        foreach (var rb in bodies) poses.Add((rb.Position, rb.Rotation));
        return poses;
    }

    /// <summary>
    /// The first two cases check that each mode repeats itself, the third that the threaded and the
    /// single-threaded run agree.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void Same_scene_run_twice_ends_in_identical_poses(bool firstMultiThreaded, bool secondMultiThreaded)
    {
        var a = RunPile(firstMultiThreaded);
        var b = RunPile(secondMultiThreaded);
        // Compared without a tolerance: a difference in the last bit of one float fails the test,
        // so results must not depend on the order in which threads finish.
        Assert.Equal(a, b);
        Assert.All(a, p => Assert.InRange(p.Item1.Y, 0f, 5f)); // the pile settled on the ground
    }

    [Fact]
    public void Interpolated_pose_lies_between_the_last_two_steps_by_the_fixed_fraction()
    {
        using var host = new HeadlessHost();
        RigidBody rb = null;
        host.LoadScene(s =>
        {
            rb = PhysicsTestKit.Box("mover", Vector3.Zero).GetComponent<RigidBody>();
            rb.UseGravity = false;
            // Without drag the speed stays at 10 m/s, so the body advances exactly 0.2 m per 0.02
            // s step.
            rb.Drag = 0f;
            rb.Interpolation = RigidBodyInterpolation.Interpolate;
            rb.Velocity = new Vector3(10f, 0f, 0f);
        });
        float step = Time.FixedDeltaTime; // 0.02 s
        // One whole step first, so that there is an earlier pose to interpolate from.
        host.Step(1, step);
        for (int i = 0; i < 9; i++)
        {
            // Frames shorter than a step make some frames run no step at all. The first leaves
            // 0.013 s over, a fraction of 0.65: with x = 0.2 the drawn x is 0.2 - 0.2 * 0.35 =
            // 0.13. The second reaches 0.026 s, runs one step and leaves a fraction of 0.3.
            host.Step(1, 0.013f);
            float x = rb.Position.X;
            float alpha = Time.FixedInterpolation;
            Assert.InRange(alpha, 0f, 1f);
            // one step behind the simulation, by the fraction of the next step already elapsed
            Assert.Equal(x - 10f * step * (1f - alpha), rb.InterpolatedPosition.X, 3);
            Assert.True(rb.InterpolatedPosition.X <= x + 1e-4f);
        }
        // the render matrix of a child follows the interpolated body
        var child = new SceneObject("child", rb.SceneObject);
        // The child has no body of its own, so its matrix must combine the parent's interpolated
        // pose with this local offset.
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var m = RigidBody.GetRenderMatrix(child.Transform);
        Assert.Equal(rb.InterpolatedPosition.X, m.Translation.X, 3);
        Assert.Equal(1f, m.Translation.Y, 3);

        // a teleport does not smear: the drawn pose jumps with it
        rb.Position = new Vector3(100f, 0f, 0f);
        // The nine frames left 0.017 s over, so this one reaches 0.022 s and runs one step with a
        // fraction of 0.1. The body moves on to 100.2 and is drawn near 100.02, which rounding to
        // whole metres accepts; a blend from the old place near 1.2 would give about 11.
        host.Step(1, 0.005f);
        Assert.Equal(100f, rb.InterpolatedPosition.X, 0);
        rb.Interpolation = RigidBodyInterpolation.None;
        Assert.Equal(rb.Position, rb.InterpolatedPosition);
    }

    [Fact]
    public void Fixed_step_change_takes_effect_in_the_next_step()
    {
        using var host = new HeadlessHost();
        RigidBody rb = null;
        host.LoadScene(s =>
        {
            rb = PhysicsTestKit.Box("mover", Vector3.Zero).GetComponent<RigidBody>();
            rb.UseGravity = false;
            rb.Velocity = new Vector3(1f, 0f, 0f);
        });
        // Changed after loading but before the first frame: 0.05 s then holds five steps of 0.01
        // s, and at 1 m/s the body covers 0.05 m. The default step of 0.02 s would fit only twice.
        Time.FixedDeltaTime = 0.01f;
        host.Step(1, 0.05f);
        Assert.Equal(5, Time.FixedStepsThisFrame);
        Assert.Equal(0.05f, rb.Position.X, 3);
    }

    [Fact]
    public void Compound_body_centres_its_mass_between_its_colliders_and_rests_level()
    {
        using var host = new HeadlessHost();
        RigidBody rb = null;
        host.LoadScene(s =>
        {
            PhysicsTestKit.Ground();
            var root = new SceneObject("dumbbell");
            root.Transform.Position = new Vector3(0f, 2f, 0f);
            // The body is added before any collider exists, so its centre of mass has to take in
            // the colliders that its children bring later.
            rb = root.AddComponent<RigidBody>();
            rb.Mass = 4f;
            foreach (float x in new[] { 1f, 3f })
            {
                var end = new SceneObject("end", root);
                end.Transform.LocalPosition = new Vector3(x, 0f, 0f);
                end.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
            }
        });
        // Two equal boxes at local x = 1 and x = 3 average to x = 2, well away from the root's own
        // origin. The world value adds the root's position (0, 2, 0). Both are read before any
        // step has run.
        Assert.Equal(new Vector3(2f, 0f, 0f), rb.CenterOfMass);
        Assert.Equal(new Vector3(2f, 2f, 0f), rb.WorldCenterOfMass);
        // The boxes fall 1.5 m, which takes a little over half a second, and the rest of the time
        // lets them settle. With half heights of 0.5 the root then rests at y = 0.5.
        host.RunFor(2f);
        // lands flat on both ends: no tipping about a wrong centre
        Assert.InRange(rb.Position.Y, 0.45f, 0.55f);
        Assert.True(Vector3.Dot(rb.Transform.Up, Vector3.UnitY) > 0.999f);
        Assert.InRange(rb.Position.X, -0.05f, 0.05f);
    }

    /// <summary>
    /// Force gives 100 / 2 * 0.02 = 1 m/s and Acceleration leaves out the mass, 50 * 0.02 = 1.
    /// Impulse leaves out the time, 4 / 2 = 2, and VelocityChange leaves out both.
    /// </summary>
    public static IEnumerable<object[]> ForceCases()
    {
        // mode, vector applied once, expected velocity change of a 2 kg body after one 0.02 s step (no gravity)
        yield return new object[] { ForceMode.Force, new Vector3(100f, 0, 0), new Vector3(1f, 0, 0) };
        yield return new object[] { ForceMode.Acceleration, new Vector3(50f, 0, 0), new Vector3(1f, 0, 0) };
        yield return new object[] { ForceMode.Impulse, new Vector3(0, 4f, 0), new Vector3(0, 2f, 0) };
        yield return new object[] { ForceMode.VelocityChange, new Vector3(0, 0, 3f), new Vector3(0, 0, 3f) };
    }

    [Theory]
    [MemberData(nameof(ForceCases))]
    public void Force_modes_change_velocity_by_their_rule(ForceMode mode, Vector3 applied, Vector3 expected)
    {
        using var host = new HeadlessHost();
        RigidBody rb = null;
        host.LoadScene(s =>
        {
            rb = PhysicsTestKit.Box("b", Vector3.Zero, mass: 2f).GetComponent<RigidBody>();
            rb.UseGravity = false;
            rb.AngularDrag = 0f;
        });
        rb.AddForce(applied, mode);
        host.Step(1, 0.02f);
        Assert.True(Vector3.Distance(expected, rb.Velocity) < 1e-3f, $"{mode}: {rb.Velocity}");
        // No force is added before this second step, so a force kept from the first would show as
        // a doubled velocity change, 2 instead of 1 m/s in the Force case.
        host.Step(1, 0.02f);
        Assert.True(Vector3.Distance(expected, rb.Velocity) < 1e-3f, "forces do not carry over to the next step");
    }

    [Fact]
    public void Changing_mass_in_play_changes_the_response_to_impulses_and_torques_alike()
    {
        using var host = new HeadlessHost();
        RigidBody rb = null;
        host.LoadScene(s =>
        {
            rb = PhysicsTestKit.Box("b", Vector3.Zero, mass: 1f).GetComponent<RigidBody>();
            rb.UseGravity = false;
            rb.AngularDrag = 0f;
        });
        host.Step(1, 0.02f);
        // Impulses show in the velocities at once: the values below are read with no step in
        // between, so neither gravity nor drag can blur them.
        rb.AddForce(new Vector3(2f, 0f, 0f), ForceMode.Impulse);
        rb.AddTorque(new Vector3(0f, 1f, 0f), ForceMode.Impulse);
        var w1 = rb.AngularVelocity.Y;
        Assert.Equal(2f, rb.Velocity.X, 4);
        rb.Mass = 4f;
        rb.AddForce(new Vector3(2f, 0f, 0f), ForceMode.Impulse);
        rb.AddTorque(new Vector3(0f, 1f, 0f), ForceMode.Impulse);
        // The first impulse gave 2 / 1 = 2 m/s and the second adds 2 / 4 = 0.5 at the new mass.
        Assert.Equal(2.5f, rb.Velocity.X, 4);
        // The second torque adds a quarter of the first spin, which holds only if the inertia grew
        // fourfold together with the mass.
        Assert.Equal(w1 * 1.25f, rb.AngularVelocity.Y, 3); // inertia scaled with the mass
    }

    [Fact]
    public void Force_at_a_point_off_centre_also_spins_and_point_velocity_follows()
    {
        using var host = new HeadlessHost();
        RigidBody rb = null;
        host.LoadScene(s =>
        {
            rb = PhysicsTestKit.Box("b", Vector3.Zero).GetComponent<RigidBody>();
            rb.UseGravity = false;
            rb.AngularDrag = 0f;
        });
        // The push along z acts 0.5 m out along x, so its torque is (0.5, 0, 0) x (0, 0, 1) = (0,
        // -0.5, 0). The spin is therefore about negative Y, and the check below takes its absolute
        // value.
        rb.AddForceAtPosition(new Vector3(0f, 0f, 1f), new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        host.Step(1, 0.02f);
        Assert.Equal(1f, rb.Velocity.Z, 3);
        Assert.True(MathF.Abs(rb.AngularVelocity.Y) > 1f);
        var w = rb.AngularVelocity; var p = rb.WorldCenterOfMass + new Vector3(0.5f, 0f, 0f);
        // A point on a rigid body moves at v + w x r, with r measured from the centre of mass and
        // not from the transform's origin.
        Assert.Equal(rb.Velocity + Vector3.Cross(w, new Vector3(0.5f, 0f, 0f)), rb.GetPointVelocity(p));
    }

    [Fact]
    public void Frozen_axes_and_gravity_switch_hold_the_body()
    {
        using var host = new HeadlessHost();
        RigidBody frozen = null, floating = null;
        host.LoadScene(s =>
        {
            frozen = PhysicsTestKit.Box("frozen", new Vector3(0f, 5f, 0f)).GetComponent<RigidBody>();
            // X and Z stay free, so the test can tell a held axis from a body that does not move
            // at all.
            frozen.Constraints = RigidBodyConstraints.FreezePositionY | RigidBodyConstraints.FreezeRotation;
            floating = PhysicsTestKit.Box("floating", new Vector3(5f, 5f, 0f)).GetComponent<RigidBody>();
            floating.UseGravity = false;
        });
        // Applied one metre above the body's position, where it would tip a body whose rotation is
        // free.
        frozen.AddForceAtPosition(new Vector3(5f, 0f, 0f), frozen.Position + Vector3.UnitY, ForceMode.Impulse);
        host.RunFor(1f);
        Assert.Equal(5f, frozen.Position.Y, 3);
        Assert.True(frozen.Position.X > 1f);
        Assert.True(Quaternion.Dot(frozen.Rotation, Quaternion.Identity) > 0.9999f);
        Assert.Equal(5f, floating.Position.Y, 3);
    }

    [Fact]
    public void Resting_body_sleeps_and_a_force_wakes_it()
    {
        using var host = new HeadlessHost();
        RigidBody rb = null;
        host.LoadScene(s => { PhysicsTestKit.Ground(); rb = PhysicsTestKit.Box("b", new Vector3(0f, 0.5f, 0f)).GetComponent<RigidBody>(); });
        // StepUntil reports whether the condition came true within 600 frames, so a body that
        // never falls asleep fails here instead of hanging the test.
        Assert.True(host.StepUntil(() => rb.IsSleeping, 600));
        rb.AddForce(new Vector3(0f, 5f, 0f), ForceMode.VelocityChange);
        // Read before any step: adding the force must itself wake the body, or the next step would
        // skip it.
        Assert.False(rb.IsSleeping);
        host.Step(5);
        // At 5 m/s, five frames of 1/60 s lift the body by more than 0.3 m, well past the 0.1 m
        // asked for.
        Assert.True(rb.Position.Y > 0.6f);
        rb.Sleep();
        Assert.True(rb.IsSleeping);
        rb.WakeUp();
        Assert.False(rb.IsSleeping);
    }

    [Fact]
    public void Deactivated_body_leaves_the_world_and_keeps_its_velocity_for_return()
    {
        using var host = new HeadlessHost();
        RigidBody rb = null;
        host.LoadScene(s =>
        {
            rb = PhysicsTestKit.Box("b", Vector3.Zero).GetComponent<RigidBody>();
            rb.UseGravity = false;
            rb.Drag = 0f;
            rb.Velocity = new Vector3(2f, 0f, 0f);
        });
        host.Step(10);
        rb.SceneObject.SetActive(false);
        Assert.False(rb.IsInWorld);
        // The scene has no ground, so this ray down through the body's place could hit nothing but
        // the body. No step has run since the deactivation, so queries must lose it at once.
        Assert.False(Physics.Physics.Raycast(new Vector3(rb.Position.X, 5f, 0f), -Vector3.UnitY, 10f));
        float x = rb.Position.X;
        host.Step(10);
        // Exact equality: the body must not be integrated at all while it is inactive.
        Assert.Equal(x, rb.Position.X);
        rb.SceneObject.SetActive(true);
        Assert.True(rb.IsInWorld);
        Assert.Equal(2f, rb.Velocity.X, 3);
        Assert.True(Physics.Physics.Raycast(new Vector3(rb.Position.X, 5f, 0f), -Vector3.UnitY, 10f));
    }

    [Fact]
    public void Collider_without_body_becomes_static_and_joins_a_body_added_later()
    {
        using var host = new HeadlessHost();
        SceneObject o = null;
        host.LoadScene(s =>
        {
            o = new SceneObject("crate");
            o.Transform.Position = new Vector3(0f, 3f, 0f);
            o.AddComponent<BoxCollider>();
        });
        host.Step(30);
        Assert.Equal(3f, o.Transform.Position.Y); // static geometry stays put
        var rb = o.AddComponent<RigidBody>();
        // The collider was there first, so adding the body must take it over at once, before the
        // next step.
        Assert.Same(rb, o.GetComponent<BoxCollider>().AttachedRigidBody);
        host.Step(30);
        // Half a second of free fall is about 1.2 m, which takes the crate from 3 to below 2 m.
        Assert.True(o.Transform.Position.Y < 2.5f);
        EngineObject.Destroy(rb);
        // One step lets the removal take effect before the height is noted; from then on the crate
        // must not move at all.
        host.Step(1);
        float y = o.Transform.Position.Y;
        host.Step(10);
        Assert.Equal(y, o.Transform.Position.Y); // static again
        Assert.Null(o.GetComponent<BoxCollider>().AttachedRigidBody);
        // The collider must come back as static geometry and not vanish together with its body.
        Assert.True(Physics.Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f));
    }

    [Fact]
    public void Bounds_follow_the_collider_shape_and_pose()
    {
        using var host = new HeadlessHost();
        BoxCollider box = null; CapsuleCollider cap = null;
        host.LoadScene(s =>
        {
            var o = new SceneObject("box");
            o.Transform.Position = new Vector3(1f, 2f, 3f);
            o.Transform.LocalScale = new Vector3(2f, 1f, 1f);
            box = o.AddComponent<BoxCollider>();
            box.Center = new Vector3(0.5f, 0f, 0f);
            var c = new SceneObject("cap");
            c.Transform.Position = new Vector3(-5f, 0f, 0f);
            cap = c.AddComponent<CapsuleCollider>();
            cap.Radius = 0.25f; cap.Height = 3f; cap.Direction = CapsuleDirection.X;
        });
        // Read without a step, straight from shape and pose. The x scale of 2 doubles the half
        // width from 0.5 to 1 and the local offset from 0.5 to 1, which puts the centre at 1 + 1 =
        // 2.
        var b = box.Bounds;
        Assert.True(Vector3.Distance(new Vector3(2f, 2f, 3f), b.Center) < 0.02f, b.ToString());
        Assert.True(Vector3.Distance(new Vector3(1f, 0.5f, 0.5f), b.Extents) < 0.03f, b.ToString());
        var cb = cap.Bounds;
        // The height of 3 includes the round caps, so the half extent along the capsule's X axis
        // is 1.5 and not 1.5 plus the radius.
        Assert.True(Vector3.Distance(new Vector3(1.5f, 0.25f, 0.25f), cb.Extents) < 0.03f, cb.ToString());
    }

    /// <summary>
    /// A bar lying on the ground turned by code a little every step (the way characters steer their carrier):
    /// it stays resting where it was, ends up facing the new way, and ray casts see its new outline at once.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Body_turned_by_code_every_step_rests_in_place_and_queries_see_the_turn(bool freezeRotation)
    {
        using var host = new HeadlessHost();
        RigidBody bar = null; PhysicsProbe probe = null;
        host.LoadScene(s =>
        {
            PhysicsTestKit.Ground();
            var o = PhysicsTestKit.Box("bar", new Vector3(0f, 0.25f, 0f), mass: 5f, size: new Vector3(2f, 0.5f, 0.5f));
            bar = o.GetComponent<RigidBody>();
            // A frozen rotation holds against contacts and torques, but a turn written by code
            // must still go through.
            if (freezeRotation) bar.FreezeRotation();
            probe = o.AddComponent<PhysicsProbe>();
        });
        host.Step(25);
        // Eighteen steps of 5 degrees make a quarter turn. Each angle is computed from i and not
        // from the last pose, so no error adds up.
        for (int i = 1; i <= 18; i++)
        {
            bar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 5f * MathUtil.Deg2Rad);
            host.Step(1);
        }
        host.Step(25);
        Assert.InRange(bar.Position.Y, 0.2f, 0.3f);
        Assert.True(new Vector2(bar.Position.X, bar.Position.Z).Length() < 0.05f, $"stays put, at {bar.Position}");
        var along = Vector3.Transform(Vector3.UnitX, bar.Rotation);
        // After a quarter turn about Y the bar's x axis lies along z; the absolute value accepts
        // either sign.
        Assert.True(MathF.Abs(along.Z) > 0.99f, $"faces the new way, x axis {along}");

        // a quarter turn back from code, queried before any step: the bar reaches x = 1 again, no longer z = 0.9
        bar.Transform.Rotation = Quaternion.Identity;
        // With the bar along x again, its near face is at z = 0.25, so a ray from z = 4 travels
        // 3.75 m.
        Assert.True(Physics.Physics.Raycast(new Vector3(0.9f, 0.25f, 4f), -Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("bar", hit.Collider.Name);
        Assert.InRange(hit.Distance, 3.7f, 3.8f);
        // This ray runs along z = 0.9, which the turned bar crossed and the straight one, only
        // 0.25 deep on each side, does not. Hitting some other collider is allowed.
        Assert.False(Physics.Physics.Raycast(new Vector3(-4f, 0.25f, 0.9f), Vector3.UnitX, out hit, 10f) && hit.Collider.Name == "bar");
        // The contact with the ground must have lasted through every turn: rewriting the pose may
        // not end and restart it.
        Assert.Equal(0, probe.Count("cexit:ground"));
    }
}
