/*
 * Checks joints by simulation: fixed joints that hold or break, ball joints that switch contact
 * between their two bodies on and off, driven limbs, swing limits and hinges. Each test starts its
 * own HeadlessHost, builds bodies inside the LoadScene callback, advances the simulation and then
 * compares poses, angles or probe entries with a tolerance. The callback hands its objects back
 * through captured locals, so these may be read only after LoadScene returns. Angles are compared
 * through AngleBetween, and the hinge's speed is read through the extension method at the end.
 */
using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;

namespace Ragtown.Platform.Tests;

public class JointsTests
{
    /// <summary>A 2 kg box hanging 1 m below a world anchor on a fixed joint with the given break force.</summary>
    static (RigidBody rb, FixedJoint joint, PhysicsProbe probe) Hang(HeadlessHost host, float breakForce)
    {
        // The callback fills these three locals before LoadScene returns, which is why they can be
        // returned as a tuple below.
        RigidBody rb = null; FixedJoint j = null; PhysicsProbe probe = null;
        host.LoadScene(s =>
        {
            var o = PhysicsTestKit.Box("weight", new Vector3(0f, 5f, 0f), mass: 2f);
            rb = o.GetComponent<RigidBody>();
            j = o.AddComponent<FixedJoint>();
            // The anchor is in the box's own space: with the box at y = 5 it lies at y = 6 in the
            // world. No ConnectedBody is set, so the other end is the world.
            j.Anchor = new Vector3(0f, 1f, 0f);
            j.BreakForce = breakForce;
            probe = o.AddComponent<PhysicsProbe>();
        });
        return (rb, j, probe);
    }

    [Theory]
    [InlineData(5f, true)]     // weight 19.6 N breaks it
    [InlineData(100f, false)]  // holds
    public void Breakable_joint_breaks_under_load_and_tells_its_object(float breakForce, bool breaks)
    {
        using var host = new HeadlessHost();
        var (rb, joint, probe) = Hang(host, breakForce);
        host.RunFor(1f);
        if (breaks)
        {
            // Comparing the whole log also proves that the break is reported once and that no
            // other callback reaches the object.
            Assert.Equal(new[] { "break" }, probe.Log);
            Assert.InRange(probe.LastJointBreak, 15f, 40f); // about the weight, 2 kg × 9.81
            Assert.True(joint.IsDestroyed);
            Assert.Null(rb.GetComponent<FixedJoint>());
            // Free fall for 1 s covers about 4.9 m, so a box released near the start ends near y =
            // 0.1, well under the 2 m mark.
            Assert.True(rb.Position.Y < 2f, "falls once free");
        }
        else
        {
            Assert.Empty(probe.Log);
            Assert.False(joint.IsDestroyed);
            Assert.InRange(rb.Position.Y, 4.95f, 5.05f);
            // The intact joint must report roughly the weight it carries, 19.6 N; a force near
            // zero would mean something else holds the box up.
            Assert.InRange(joint.CurrentForce, 15f, 25f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Jointed_bodies_ignore_each_other_unless_collision_is_enabled(bool enableCollision)
    {
        using var host = new HeadlessHost();
        PhysicsProbe probe = null;
        RigidBody upper = null, lower = null;
        host.LoadScene(s =>
        {
            // two overlapping limbs on a loose ball joint, floating
            upper = PhysicsTestKit.Box("upper", new Vector3(0f, 0.4f, 0f), size: new Vector3(0.5f, 1f, 0.5f)).GetComponent<RigidBody>();
            // The boxes are 1 m tall with centres 0.8 m apart, so they overlap by 0.2 m, from y =
            // -0.1 to 0.1. The joint's anchor, 0.4 above this centre, falls at y = 0 in the middle
            // of that overlap.
            lower = PhysicsTestKit.Box("lower", new Vector3(0f, -0.4f, 0f), size: new Vector3(0.5f, 1f, 0.5f)).GetComponent<RigidBody>();
            // Without gravity a contact between the two is the only thing that could push them out
            // of place, which the distance check relies on.
            upper.UseGravity = lower.UseGravity = false;
            var j = lower.SceneObject.AddComponent<CharacterJoint>();
            j.ConnectedBody = upper;
            j.Anchor = new Vector3(0f, 0.4f, 0f);
            j.Axis = Vector3.UnitY;
            j.SwingLimit = 90f;
            j.EnableCollision = enableCollision;
            probe = lower.SceneObject.AddComponent<PhysicsProbe>();
        });
        host.Step(10);
        // The probe logs a collision enter as "center:" plus the other object's name, so this
        // counts enters with the upper limb and not something about a middle point.
        Assert.Equal(enableCollision ? 1 : 0, probe.Count("center:upper"));
        // Positions are checked only with collision off, because an enabled contact is free to
        // push the overlapping limbs apart.
        if (!enableCollision)
            Assert.True(Vector3.Distance(upper.Position, new Vector3(0f, 0.4f, 0f)) < 0.01f, "no contact pushes the limbs apart");
    }

    [Fact]
    public void Destroying_the_joint_lets_the_bodies_collide_again()
    {
        using var host = new HeadlessHost();
        PhysicsProbe probe = null; FixedJoint joint = null;
        host.LoadScene(s =>
        {
            var a = PhysicsTestKit.Box("a", new Vector3(0f, 0f, 0f)).GetComponent<RigidBody>();
            // Unit boxes 0.9 m apart overlap by 0.1 m from the start. After the joint goes, the
            // contact must therefore come from a pair whose bounds were already overlapping, not
            // from a new approach.
            var b = PhysicsTestKit.Box("b", new Vector3(0.9f, 0f, 0f)).GetComponent<RigidBody>();
            a.UseGravity = b.UseGravity = false;
            joint = b.SceneObject.AddComponent<FixedJoint>();
            joint.ConnectedBody = a;
            probe = b.SceneObject.AddComponent<PhysicsProbe>();
        });
        host.Step(5);
        // This zero is needed for the later count to mean anything: it shows that the joint really
        // kept the overlapping pair from touching.
        Assert.Equal(0, probe.Count("center"));
        EngineObject.Destroy(joint);
        host.Step(5);
        Assert.Equal(1, probe.Count("center:a"));
    }

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(45f, 0f, 30f)]
    [InlineData(0f, -120f, 0f)]
    public void Angular_drive_turns_the_body_to_its_target_relative_to_the_parent(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        RigidBody parent = null, limb = null; ConfigurableJoint drive = null;
        host.LoadScene(s =>
        {
            parent = PhysicsTestKit.Box("parent", Vector3.Zero, mass: 5f).GetComponent<RigidBody>();
            parent.SceneObject.AddComponent<FixedJoint>(); // parent held by the world
            limb = PhysicsTestKit.Box("limb", new Vector3(0f, -1f, 0f), size: new Vector3(0.3f, 1f, 0.3f)).GetComponent<RigidBody>();
            drive = limb.SceneObject.AddComponent<ConfigurableJoint>();
            drive.ConnectedBody = parent;
            // The anchor is the limb's top end, at y = -0.5 in the world, which is also the
            // underside of the unit-sized parent.
            drive.Anchor = new Vector3(0f, 0.5f, 0f);
            drive.MaxTorque = 200f;
        });
        // The joint gets two steps before its rest pose is read. Parent and limb both start
        // unrotated, so the rest rotation has to be close to identity, and targets are then plain
        // rotations relative to the parent.
        host.Step(2);
        Assert.True(Quaternion.Dot(drive.RestRotation, Quaternion.Identity) > 0.9999f);
        var target = MathUtil.Euler(x, y, z);
        drive.TargetRotation = target;
        host.RunFor(1.5f);
        float angle = AngleBetween(drive.CurrentRelativeRotation, target);
        Assert.True(angle < 2f, $"{angle}° from the target");
        // the ball socket keeps the limb hanging at its anchor
        Assert.True(Vector3.Distance(limb.Transform.TransformPoint(new Vector3(0f, 0.5f, 0f)), new Vector3(0f, -0.5f, 0f)) < 0.02f);

        // with no torque the limb goes limp and gravity wins
        drive.MaxTorque = 0f;
        // The new target has to be far from where the limb was left, or a limp limb could pass as
        // a driven one. From the first case's 90° about y it is 120° away: the quaternions' dot
        // product is 0.5, and twice acos(0.5) is 120°.
        drive.TargetRotation = MathUtil.Euler(90f, 0f, 0f);
        host.RunFor(1f);
        Assert.True(AngleBetween(drive.CurrentRelativeRotation, MathUtil.Euler(90f, 0f, 0f)) > 30f);
    }

    /// <summary>
    /// Held straight out, the four 2 kg limbs have their centres 0.25, 0.75, 1.25 and 1.75 m from
    /// the shoulder socket, so gravity asks for 2 × 9.81 × 4 = 78.5 Nm there. 400 is ample, while 2
    /// is too little even for the last limb alone, which needs 4.9 Nm.
    /// </summary>
    [Theory]
    [InlineData(400f, true)]   // strong muscles hold the arm out
    [InlineData(2f, false)]    // weak ones give way to gravity
    public void Chain_of_driven_limbs_holds_its_pose_against_gravity_only_with_enough_torque(float maxTorque, bool holds)
    {
        using var host = new HeadlessHost();
        var limbs = new List<RigidBody>();
        host.LoadScene(s =>
        {
            // a shoulder fixed to the world and four 0.5 m capsules sticking out along +x
            var shoulder = PhysicsTestKit.Box("shoulder", new Vector3(0f, 5f, 0f), mass: 10f).GetComponent<RigidBody>();
            shoulder.SceneObject.AddComponent<FixedJoint>();
            RigidBody parent = shoulder;
            for (int i = 0; i < 4; i++)
            {
                var o = new SceneObject("limb" + i);
                // Centres lie at x = 0.75, 1.25, 1.75 and 2.25. The first anchor, 0.25 back from
                // its centre, then sits on the shoulder's face at x = 0.5, and each later one at
                // the outer end of the limb before it.
                o.Transform.Position = new Vector3(0.75f + i * 0.5f, 5f, 0f);
                var c = o.AddComponent<CapsuleCollider>();
                c.Direction = CapsuleDirection.X; c.Radius = 0.1f; c.Height = 0.5f;
                var rb = o.AddComponent<RigidBody>();
                rb.Mass = 2f;
                var j = o.AddComponent<ConfigurableJoint>();
                j.ConnectedBody = parent;
                j.Anchor = new Vector3(-0.25f, 0f, 0f);
                j.Axis = Vector3.UnitX;
                j.MaxTorque = maxTorque;
                limbs.Add(rb);
                // The limb just built becomes the parent of the next, which makes a chain; without
                // this the limbs would all hang from the shoulder.
                parent = rb;
            }
        });
        host.RunFor(2f);
        // The last entry is the tip because limbs are added from the shoulder outwards. The drop
        // is measured at the tip's centre, from the common starting height of 5.
        float tipDrop = 5f - limbs[^1].Position.Y;
        if (holds) Assert.True(tipDrop < 0.1f, $"tip dropped {tipDrop} m");
        else Assert.True(tipDrop > 0.5f, $"tip dropped only {tipDrop} m");
        // every socket stays joined
        for (int i = 1; i < limbs.Count; i++)
        {
            // The outer end of one capsule and the inner end of the next began at the same point,
            // x = 1.0 for the first pair, so their distance is how far that socket has opened.
            var a = limbs[i - 1].Transform.TransformPoint(new Vector3(0.25f, 0f, 0f));
            var b = limbs[i].Transform.TransformPoint(new Vector3(-0.25f, 0f, 0f));
            Assert.True(Vector3.Distance(a, b) < 0.03f, $"joint {i} pulled apart by {Vector3.Distance(a, b)}");
        }
    }

    /// <summary>
    /// The drive aims 80° off the limb; the swing cone stops it. A limit of 180 leaves the swing free (no cone), and a
    /// limit changed after the joint is built takes effect, also between free and limited.
    /// </summary>
    [Theory]
    [InlineData(30f, -1f, 25f, 34f)]
    [InlineData(180f, -1f, 75f, 85f)]
    [InlineData(180f, 30f, 25f, 34f)]
    [InlineData(30f, 180f, 75f, 85f)]
    [InlineData(60f, 30f, 25f, 34f)]
    public void Angular_drive_with_limits_stops_at_the_swing_cone(float swingLimit, float laterSwingLimit, float min, float max)
    {
        using var host = new HeadlessHost();
        ConfigurableJoint drive = null;
        host.LoadScene(s =>
        {
            var parent = PhysicsTestKit.Box("parent", Vector3.Zero, mass: 5f).GetComponent<RigidBody>();
            parent.SceneObject.AddComponent<FixedJoint>();
            var limb = PhysicsTestKit.Box("limb", new Vector3(0f, -1f, 0f), size: new Vector3(0.3f, 1f, 0.3f)).GetComponent<RigidBody>();
            // With gravity off only the drive and the cone act on the limb, so the angle where it
            // settles shows which of them won.
            limb.UseGravity = false;
            drive = limb.SceneObject.AddComponent<ConfigurableJoint>();
            drive.ConnectedBody = parent;
            drive.Anchor = new Vector3(0f, 0.5f, 0f);
            // The axis runs down the limb from its anchor, and the target turns about x, at right
            // angles to it. The motion is therefore swing without twist, and the full angle from
            // identity can be read as the swing.
            drive.Axis = -Vector3.UnitY;
            drive.UseLimits = true;
            drive.SwingLimit = swingLimit;
            drive.MaxTorque = 50f;
            drive.TargetRotation = MathUtil.Euler(80f, 0f, 0f);
        });
        // A negative later limit marks the cases where the limit stays as built.
        if (laterSwingLimit >= 0f)
        {
            // The joint must be active before the limit changes; otherwise the new value would
            // merely be part of its first setup and the test would miss the update of a live
            // joint.
            host.Step(2);
            Assert.True(drive.IsActive);
            drive.SwingLimit = laterSwingLimit;
        }
        host.RunFor(1.5f);
        float swing = AngleBetween(drive.CurrentRelativeRotation, Quaternion.Identity);
        Assert.InRange(swing, min, max);
    }

    [Fact]
    public void Hinge_motor_spins_and_limits_hold_a_door()
    {
        using var host = new HeadlessHost();
        HingeJoint wheel = null, door = null;
        host.LoadScene(s =>
        {
            var w = PhysicsTestKit.Box("wheel", new Vector3(0f, 5f, 0f));
            w.GetComponent<RigidBody>().UseGravity = false;
            // No drag and no gravity act on the wheel, so its measured speed comes from the motor
            // alone.
            w.GetComponent<RigidBody>().AngularDrag = 0f;
            wheel = w.AddComponent<HingeJoint>();
            wheel.Axis = Vector3.UnitZ;
            wheel.UseMotor = true;
            wheel.MotorSpeed = 180f;
            wheel.MotorForce = 100f;

            var d = PhysicsTestKit.Box("door", new Vector3(10.5f, 5f, 0f), size: new Vector3(1f, 2f, 0.1f));
            d.GetComponent<RigidBody>().UseGravity = false;
            door = d.AddComponent<HingeJoint>();
            // The door is 1 m wide around x = 10.5, so this anchor puts the hinge line on its edge
            // at x = 10.
            door.Anchor = new Vector3(-0.5f, 0f, 0f);
            door.Axis = Vector3.UnitY;
            door.UseLimits = true;
            door.MinAngle = -20f; door.MaxAngle = 20f;
        });
        host.RunFor(0.5f);
        // The motor is set in degrees per second, hence the converted speed. Its sign is dropped
        // because the direction of spin is not under test.
        Assert.InRange(MathF.Abs(wheel.OwnBodyAngularSpeed()), 170f, 190f);
        door.GetComponent<RigidBody>().AddTorque(new Vector3(0f, 5f, 0f), ForceMode.Impulse);
        host.RunFor(1f);
        // The lower bound proves that the push really swung the door to about its 20° limit; the
        // upper one leaves 3° for the limit to give.
        Assert.InRange(MathF.Abs(door.Angle), 15f, 23f);
    }

    static float AngleBetween(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. Rounding can lift it just over 1, where Acos returns NaN, hence the cap. The
        // result is doubled because the dot product is the cosine of half the angle: 0.707 gives
        // 45°, so 90°.
        float d = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(d) * MathUtil.Rad2Deg;
    }
}

static class JointTestExtensions
{
    /// <summary>
    /// The length of the angular velocity has no sign and takes in rotation about any axis, not
    /// just the hinge's. It needs a RigidBody on the joint's own object.
    /// </summary>
    public static float OwnBodyAngularSpeed(this HingeJoint j) => j.GetComponent<RigidBody>().AngularVelocity.Length() * MathUtil.Rad2Deg;
}
