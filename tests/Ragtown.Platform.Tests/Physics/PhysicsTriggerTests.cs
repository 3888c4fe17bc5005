/*
 * Checks that trigger volumes report enter and exit, in order, to the objects concerned, however
 * an overlap begins or ends. Each test loads a scene into its own HeadlessHost, steps it, and
 * compares the strings gathered by PhysicsProbe with the expected ones, so a repeated or missing
 * callback fails as well. Slide carries kinematic bodies through a volume at a steady speed, and
 * the run times are chosen from that speed. The cases cover moving, sleeping and static partners,
 * layer filtering, objects that are removed or switched off while inside, and compound bodies.
 */
using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Timing;

namespace Ragtown.Platform.Tests;

public class PhysicsTriggerTests
{
    /// <summary>
    /// Says which side moves and how. In the last case the roles turn round: the trigger has the
    /// kinematic body and travels over a static visitor.
    /// </summary>
    public enum Kind { Dynamic, Kinematic, Sleeping, StaticIntoKinematicTrigger }

    /// <summary>A 2 m trigger volume at the origin and a body that enters it one way or another, then leaves.</summary>
    [Theory]
    [InlineData(Kind.Dynamic)]
    [InlineData(Kind.Kinematic)]
    [InlineData(Kind.Sleeping)]
    [InlineData(Kind.StaticIntoKinematicTrigger)]
    public void Trigger_reports_enter_and_exit_to_both_sides_and_pushes_nothing(Kind kind)
    {
        using var host = new HeadlessHost();
        PhysicsProbe volumeProbe = null, visitorProbe = null;
        SceneObject volume = null, visitor = null;
        host.LoadScene(s =>
        {
            switch (kind)
            {
                case Kind.Dynamic:
                    // falls straight through a trigger that hangs in the air
                    volume = PhysicsTestKit.StaticBox("volume", new Vector3(0f, 5f, 0f), new Vector3(2f), trigger: true);
                    visitor = PhysicsTestKit.Box("visitor", new Vector3(0f, 8f, 0f));
                    break;
                case Kind.Kinematic:
                    // Both moving cases start 4 m apart with half sizes of 1 m and 0.5 m. At 3 m/s
                    // the boxes meet after 2.5 m, about 0.83 s, and part after 5.5 m, about 1.83
                    // s, well within the 4 s run.
                    volume = PhysicsTestKit.StaticBox("volume", Vector3.Zero, new Vector3(2f), trigger: true);
                    visitor = PhysicsTestKit.Box("visitor", new Vector3(-4f, 0f, 0f), kinematic: true);
                    visitor.AddComponent<Slide>();
                    break;
                case Kind.Sleeping:
                    PhysicsTestKit.Ground();
                    // The volume waits high above, out of reach, until the box has gone to sleep
                    // below.
                    volume = PhysicsTestKit.StaticBox("volume", new Vector3(0f, 20f, 0f), new Vector3(2f), trigger: true);
                    visitor = PhysicsTestKit.Box("visitor", new Vector3(0f, 0.5f, 0f));
                    break;
                case Kind.StaticIntoKinematicTrigger:
                    visitor = PhysicsTestKit.StaticBox("visitor", Vector3.Zero, Vector3.One);
                    volume = PhysicsTestKit.Box("volume", new Vector3(-4f, 0f, 0f), kinematic: true, size: new Vector3(2f));
                    // Box builds a solid collider, so the trigger flag is set afterwards.
                    volume.GetComponent<BoxCollider>().IsTrigger = true;
                    volume.AddComponent<Slide>();
                    break;
            }
            // The probes go on while the scene is being loaded, before the test steps it, so the
            // first enter is not missed.
            volumeProbe = volume.AddComponent<PhysicsProbe>();
            visitorProbe = visitor.AddComponent<PhysicsProbe>();
        });

        if (kind == Kind.Sleeping)
        {
            var rb = visitor.GetComponent<RigidBody>();
            Assert.True(host.StepUntil(() => rb.IsSleeping, 600), "the box falls asleep on the ground");
            volume.Transform.Position = new Vector3(0f, 0.5f, 0f); // the volume is moved onto the sleeper
            host.Step(2);
            Assert.True(rb.IsSleeping, "a trigger does not wake what it touches");
            // The moved volume also reaches 0.5 m into the ground, yet only the visitor may
            // appear, since both volume and ground are static.
            Assert.Equal(new[] { "tenter:visitor" }, volumeProbe.Log);
            volume.Transform.Position = new Vector3(0f, 20f, 0f);
            host.Step(2);
        }
        else host.RunFor(4f);

        Assert.Equal(new[] { "tenter:visitor", "texit:visitor" }, volumeProbe.Log);
        // The sleeping visitor also logs its contact with the ground as "center:ground". Keeping
        // the entries that start with "t" leaves just the trigger ones.
        Assert.Equal(new[] { "tenter:volume", "texit:volume" }, visitorProbe.Log.FindAll(l => l.StartsWith('t')));
        Assert.DoesNotContain("center:volume", visitorProbe.Log);
        // The volume's underside is at 4 m, so a 1 m box centred below 3 m has passed right
        // through it.
        if (kind == Kind.Dynamic) Assert.True(visitor.Transform.Position.Y < 3f, "the trigger did not stop the fall");
    }

    /// <summary>
    /// Two trigger layers that meet only each other, like a car's door and the player's reach: only one side looks
    /// for the overlaps (the reach when it also meets solid things, else the lower layer), and both still hear it.
    /// </summary>
    [Theory]
    [InlineData(true, 12, 13)]
    [InlineData(false, 12, 13)]
    [InlineData(false, 13, 12)]
    [InlineData(false, 12, 12)]
    public void Triggers_that_meet_only_triggers_still_report_to_both_sides(bool reachMeetsSolids, int doorLayer, int reachLayer)
    {
        using var host = new HeadlessHost();
        // The rules are set before the scene is loaded. The door's layer ignores every layer but
        // the reach's; the reach's layer gets the mirrored treatment unless it should meet solids.
        // With both on layer 12, that layer is left meeting only itself.
        for (int l = 0; l < 32; l++)
        {
            if (l != reachLayer) Ragtown.Platform.Physics.Physics.IgnoreLayerCollision(doorLayer, l);
            if (!reachMeetsSolids && l != doorLayer) Ragtown.Platform.Physics.Physics.IgnoreLayerCollision(reachLayer, l);
        }
        PhysicsProbe doorProbe = null, reachProbe = null;
        host.LoadScene(s =>
        {
            // A solid for the layer rules to include or leave out, 30 m off the door's path so
            // that neither probe ever logs it.
            PhysicsTestKit.StaticBox("far wall", new Vector3(0f, 0f, 30f), Vector3.One);
            var door = PhysicsTestKit.Box("door", new Vector3(-4f, 0f, 0f), kinematic: true, size: new Vector3(1f), layer: doorLayer);
            door.GetComponent<BoxCollider>().IsTrigger = true;
            door.AddComponent<Slide>();
            doorProbe = door.AddComponent<PhysicsProbe>();
            var reach = PhysicsTestKit.StaticBox("reach", Vector3.Zero, new Vector3(1.5f), layer: reachLayer, trigger: true);
            reachProbe = reach.AddComponent<PhysicsProbe>();
        });
        // The half sizes are 0.5 m and 0.75 m, so at 3 m/s the door touches after 2.75 m (0.92 s)
        // and leaves after 5.25 m (1.75 s). At 1.4 s it is at x = 0.2, well inside; by 3.4 s it is
        // long gone.
        host.RunFor(1.4f);
        Assert.Equal(new[] { "tenter:reach" }, doorProbe.Log);
        Assert.Equal(new[] { "tenter:door" }, reachProbe.Log);
        host.RunFor(2f);
        Assert.Equal(new[] { "tenter:reach", "texit:reach" }, doorProbe.Log);
        Assert.Equal(new[] { "tenter:door", "texit:door" }, reachProbe.Log);
    }

    /// <summary>
    /// Needs a RigidBody on the same object. It moves the body through MovePosition, a little each
    /// physics step, so the body sweeps into the volume instead of jumping across it.
    /// </summary>
    sealed class Slide : Component
    {
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<RigidBody>();
            rb.MovePosition(rb.Position + new Vector3(3f * Time.DeltaTime, 0f, 0f));
        }
    }

    /// <summary>
    /// The ways an overlap can end without anything moving apart. The first four act on the
    /// visitor, the last on the volume.
    /// </summary>
    public enum Leave { Destroy, Deactivate, DisableCollider, DisableBody, DestroyTrigger }

    [Theory]
    [InlineData(Leave.Destroy)]
    [InlineData(Leave.Deactivate)]
    [InlineData(Leave.DisableCollider)]
    [InlineData(Leave.DisableBody)]
    [InlineData(Leave.DestroyTrigger)]
    public void Leaving_the_world_inside_a_trigger_reports_exit_to_the_side_that_stays(Leave how)
    {
        using var host = new HeadlessHost();
        PhysicsProbe volumeProbe = null, visitorProbe = null;
        SceneObject volume = null, visitor = null;
        host.LoadScene(s =>
        {
            volume = PhysicsTestKit.StaticBox("volume", Vector3.Zero, new Vector3(4f), trigger: true);
            volumeProbe = volume.AddComponent<PhysicsProbe>();
            visitor = PhysicsTestKit.Box("visitor", Vector3.Zero);
            // Without gravity the dynamic visitor stays at the centre, so an exit can only come
            // from the change made below.
            visitor.GetComponent<RigidBody>().UseGravity = false;
            visitorProbe = visitor.AddComponent<PhysicsProbe>();
        });
        host.Step(3);
        Assert.Equal(new[] { "tenter:visitor" }, volumeProbe.Log);

        switch (how)
        {
            // The volume's probe writes the exit with the visitor's name, so that name must still
            // be readable in the callback after the visitor is destroyed.
            case Leave.Destroy: EngineObject.Destroy(visitor); break;
            case Leave.Deactivate: visitor.SetActive(false); break;
            case Leave.DisableCollider: visitor.GetComponent<BoxCollider>().Enabled = false; break;
            case Leave.DisableBody: visitor.GetComponent<RigidBody>().Enabled = false; break;
            case Leave.DestroyTrigger: EngineObject.Destroy(volume); break;
        }
        host.Step(3);
        // (a disabled body leaves its collider behind as static geometry, and static against static is not reported)
        if (how == Leave.DestroyTrigger) Assert.Equal(new[] { "tenter:volume", "texit:volume" }, visitorProbe.Log);
        else Assert.Equal(new[] { "tenter:visitor", "texit:visitor" }, volumeProbe.Log);

        // Coming back counts as a new overlap and gives a second enter.
        if (how == Leave.Deactivate)
        {
            visitor.SetActive(true);
            host.Step(3);
            Assert.Equal(new[] { "tenter:visitor", "texit:visitor", "tenter:visitor" }, volumeProbe.Log);
        }
    }

    [Fact]
    public void Disable_and_enable_in_one_frame_still_reports_exit_then_enter()
    {
        using var host = new HeadlessHost();
        PhysicsProbe volumeProbe = null;
        SceneObject visitor = null;
        host.LoadScene(s =>
        {
            volumeProbe = PhysicsTestKit.StaticBox("volume", Vector3.Zero, new Vector3(4f), trigger: true).AddComponent<PhysicsProbe>();
            visitor = PhysicsTestKit.Box("visitor", Vector3.Zero, kinematic: true);
        });
        host.Step(2);
        // No step runs between the two calls, so the world never steps with the visitor missing.
        // The old overlap must still be closed and a new one opened, rather than carried on
        // silently.
        visitor.SetActive(false);
        visitor.SetActive(true);
        host.Step(2);
        Assert.Equal(new[] { "tenter:visitor", "texit:visitor", "tenter:visitor" }, volumeProbe.Log);
    }

    [Fact]
    public void Compound_body_touching_with_two_colliders_reports_each_collider_once()
    {
        using var host = new HeadlessHost();
        PhysicsProbe volumeProbe = null;
        host.LoadScene(s =>
        {
            volumeProbe = PhysicsTestKit.StaticBox("volume", Vector3.Zero, new Vector3(6f, 2f, 6f), trigger: true).AddComponent<PhysicsProbe>();
            // The body sits on the parent, which has no collider of its own; the two child parts
            // carry the colliders.
            var car = new SceneObject("car");
            car.AddComponent<RigidBody>().IsKinematic = true;
            for (int i = 0; i < 2; i++)
            {
                var part = new SceneObject(i == 0 ? "front" : "rear", car);
                part.Transform.LocalPosition = new Vector3(0f, 0f, i == 0 ? 1f : -1f);
                part.AddComponent<BoxCollider>();
            }
        });
        host.Step(3);
        // The entries name the part whose collider touched, not "car". A count of two after three
        // steps rules out repeats and exits, and the order of the parts is left open.
        Assert.Equal(2, volumeProbe.Log.Count);
        Assert.Contains("tenter:front", volumeProbe.Log);
        Assert.Contains("tenter:rear", volumeProbe.Log);
    }
}
