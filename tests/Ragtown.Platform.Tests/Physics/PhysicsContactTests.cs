/*
 * Checks what happens when bodies touch: enter, stay and exit callbacks with their impulses and
 * order, garbage made by first contacts, pushing by a kinematic body, layers that ignore each
 * other, and bouncing. Each test runs a scene in its own HeadlessHost and reads body positions,
 * the error log or PhysicsProbe components, which record callbacks as text such as "center:box"
 * and "cexit:box" and keep the details of enters. Thrower and Mover are small components that act
 * from inside the simulation, one by failing in a callback and one by moving its body.
 */
using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Timing;
using Ragtown.Tests;

namespace Ragtown.Platform.Tests;

public class PhysicsContactTests
{
    /// <summary>
    /// Bodies meeting for the first time (a car reaching a kerb it never touched, a ragdoll just woken landing) make
    /// their contacts without garbage: each drop brings boxes that never touched anything onto pads nobody touched.
    /// </summary>
    [Fact]
    public void First_contacts_of_bodies_that_never_touched_anything_allocate_nothing()
    {
        using var host = new HeadlessHost();
        // Drop uses up one row of boxes per call, so Drops must cover the warm-up call plus the
        // three measured ones. Raising the number of windows without raising this runs off the end
        // of the array.
        const int Pairs = 6, Drops = 4;
        var boxes = new RigidBody[Drops][];
        host.LoadScene(s =>
        {
            s.GetSystem<PhysicsWorld>().MultiThreaded = false;
            for (int d = 0; d < Drops; d++)
            {
                boxes[d] = new RigidBody[Pairs];
                for (int i = 0; i < Pairs; i++)
                {
                    // Pads are 2 m wide on a 3 m grid, which leaves 1 m between them, so a box can
                    // touch only its own pad. Their tops lie at y = 0.
                    var at = new Vector3(i * 3f, 0f, d * 3f);
                    PhysicsTestKit.StaticBox("pad", at + new Vector3(0f, -0.5f, 0f), new Vector3(2f, 1f, 2f));
                    // held high up, apart, until its drop
                    var b = PhysicsTestKit.Box("box", at + new Vector3(0f, 40f, 0f), size: new Vector3(0.5f, 0.5f, 0.5f)).GetComponent<RigidBody>();
                    b.UseGravity = false;
                    boxes[d][i] = b;
                }
            }
        });
        // Time passes with the boxes apart, so that work done once for a newly loaded scene falls
        // outside the measured drops.
        host.RunFor(0.5f);
        // Drop advances this index and widens the two height bounds across its calls; the three
        // locals are the state its runs share.
        int next = 0;
        float lowestLanding = float.MaxValue, highestLanding = float.MinValue;
        void Drop()
        {
            var set = boxes[next++];
            // Starting at 0.6, the 0.5 m box has 0.35 m of air under it, and the downward push
            // shortens the fall so that 30 steps are enough to land and settle.
            foreach (var b in set) { b.Position = new Vector3(b.Position.X, 0.6f, b.Position.Z); b.Velocity = new Vector3(0f, -1f, 0f); b.UseGravity = true; }
            host.Step(30);
            foreach (var b in set)
            {
                // Heights are only folded into two floats here and asserted after the measurement,
                // so that no assertion work is counted as garbage of the physics step.
                lowestLanding = MathF.Min(lowestLanding, b.Position.Y); highestLanding = MathF.Max(highestLanding, b.Position.Y);
                // lifted off again: their contacts end, as a car's with the kerb it passed
                b.UseGravity = false; b.Velocity = Vector3.Zero; b.Position = new Vector3(b.Position.X, 40f, b.Position.Z);
            }
            // These steps run inside the measured window, so ending the contacts has to be free of
            // garbage as well.
            host.Step(5);
        }
        // the first drop fills what any world fills once (the library's pools of contacts, the step's lists)
        Drop();
        // Taking the least of the windows lets a stray allocation in one of them pass, while
        // garbage made by every drop still shows.
        long least = Allocations.LeastOfThreeWindows(Drop);
        // A box at rest has its centre at 0.25, half its size. Without this check a drop that
        // missed the pads would allocate nothing and pass.
        Assert.InRange(lowestLanding, 0.2f, 0.3f); // every box landed on its pad
        Assert.InRange(highestLanding, 0.2f, 0.3f);
        Assert.Equal(0, least);
    }

    [Fact]
    public void Dropped_box_first_contact_carries_impulse_of_its_momentum_to_both_sides()
    {
        using var host = new HeadlessHost();
        PhysicsProbe boxProbe = null, groundProbe = null;
        RigidBody rb = null;
        const float mass = 3f;
        host.LoadScene(s =>
        {
            groundProbe = PhysicsTestKit.Ground().AddComponent<PhysicsProbe>();
            // The underside starts 2.5 m above the ground, so the box lands at about √(2 × 9.81 ×
            // 2.5) = 7 m/s. With 3 kg that is a momentum of 21, and the accepted impulse runs from
            // about 18 to 26.
            var box = PhysicsTestKit.Box("box", new Vector3(0f, 3f, 0f), mass);
            rb = box.GetComponent<RigidBody>();
            boxProbe = box.AddComponent<PhysicsProbe>();
        });
        // Stepping stops as soon as the first enter is recorded, so the velocity read below is the
        // one right after the impact. The result is asserted because the wait gives up after 300
        // steps.
        Assert.True(host.StepUntil(() => boxProbe.Enters.Count > 0, 300));
        var (impulse, relVel, normal, other) = boxProbe.Enters[0];
        Assert.Equal("ground", other);
        // the ground comes up at the box as fast as the box fell
        Assert.True(relVel.Y > 5f, $"relative velocity {relVel}");
        float expected = mass * relVel.Y;
        // a plastic impact stops the fall: the ground's push is the momentum (plus a step of weight)
        Assert.InRange(impulse.Y, expected * 0.85f, expected * 1.25f);
        Assert.True(MathF.Abs(impulse.X) < 0.05f * expected && MathF.Abs(impulse.Z) < 0.05f * expected);
        Assert.True(normal.Y > 0.99f, $"normal into the box {normal}");
        Assert.True(MathF.Abs(rb.Velocity.Y) < 1f, "box stopped by the contact");

        // The ground must have received exactly one enter, and its values must be the box's with
        // the sign turned: both sides describe the same contact, each from its own point of view.
        var g = Assert.Single(groundProbe.Enters);
        Assert.Equal("box", g.other);
        Assert.Equal(-impulse, g.impulse);
        Assert.Equal(-relVel, g.relVel);
        Assert.True(g.normal.Y < -0.99f);

        // While the box rests the contact has to go on as stays; a second enter or an exit here
        // would mean that it flickers.
        host.Step(10);
        Assert.True(boxProbe.Stays > 0);
        Assert.Equal(1, boxProbe.Count("center"));
        Assert.Equal(0, boxProbe.Count("cexit"));
    }

    [Fact]
    public void Contacts_found_in_one_step_are_reported_in_the_order_the_colliders_joined_the_world()
    {
        // the solver keeps its contacts in an order of its own (it hashes pairs with a seed drawn per process),
        // so callbacks follow the colliders' order instead: the same run gives the same callbacks in any process
        using var host = new HeadlessHost();
        PhysicsProbe groundProbe = null;
        var names = new List<string>();
        host.LoadScene(s =>
        {
            // The ground is created first and the boxes after it, in the order of their names, so
            // the list of names is also the order in which the colliders joined.
            groundProbe = PhysicsTestKit.Ground().AddComponent<PhysicsProbe>();
            // The fixed seed gives the same scatter on each run, so a failure can be repeated.
            var rng = new Random(7);
            for (int i = 0; i < 24; i++)
            {
                // scattered over the ground so the broad phase finds them in no particular order
                var pos = new Vector3(rng.NextSingle() * 30f - 15f, 0.6f, rng.NextSingle() * 30f - 15f);
                names.Add($"box{i:00}");
                PhysicsTestKit.Box(names[^1], pos);
            }
        });
        // The boxes share one starting height, so landing time does not set the order. The wait
        // goes on until the ground has logged an enter for each of them.
        Assert.True(host.StepUntil(() => groundProbe.Count("center") == names.Count, 120), $"{groundProbe.Count("center")} of {names.Count} boxes landed");
        // Keeps the enters in logged order and cuts off the prefix, so "center:box07" becomes
        // "box07" and can be compared with the names.
        var order = groundProbe.Log.Where(l => l.StartsWith("center:")).Select(l => l["center:".Length..]).ToList();
        Assert.Equal(names, order);
    }

    [Fact]
    public void Lifting_a_box_off_the_ground_ends_the_contact_on_both_sides()
    {
        using var host = new HeadlessHost();
        PhysicsProbe boxProbe = null, groundProbe = null;
        SceneObject box = null;
        host.LoadScene(s =>
        {
            groundProbe = PhysicsTestKit.Ground().AddComponent<PhysicsProbe>();
            // The box starts with its underside exactly at ground level, so it is in contact
            // almost at once and needs no fall.
            box = PhysicsTestKit.Box("box", new Vector3(0f, 0.5f, 0f));
            boxProbe = box.AddComponent<PhysicsProbe>();
        });
        host.Step(20);
        Assert.Equal(1, boxProbe.Count("center"));
        // The box jumps away without passing through a separating motion, so the exit has to come
        // from the contact being gone at the next steps.
        box.Transform.Position = new Vector3(0f, 10f, 0f); // teleport by code
        host.Step(3);
        Assert.Equal(1, boxProbe.Count("cexit"));
        // The ground never moved, yet it must hear of the exit just as the box does, and once
        // only.
        Assert.Equal(1, groundProbe.Count("cexit"));
    }

    [Fact]
    public void Destroying_one_side_ends_the_contact_for_the_other()
    {
        using var host = new HeadlessHost();
        PhysicsProbe groundProbe = null;
        SceneObject box = null;
        host.LoadScene(s =>
        {
            groundProbe = PhysicsTestKit.Ground().AddComponent<PhysicsProbe>();
            box = PhysicsTestKit.Box("box", new Vector3(0f, 0.5f, 0f));
        });
        host.Step(20);
        Assert.Equal(1, groundProbe.Count("center"));
        // The survivor has to be told although its partner no longer exists, and the entry must
        // still carry the partner's name.
        EngineObject.Destroy(box);
        host.Step(3);
        // The whole log is compared, so an exit that is missing, doubled or out of order fails.
        Assert.Equal(new[] { "center:box", "cexit:box" }, groundProbe.Log);
    }

    [Fact]
    public void Collision_callback_exceptions_are_logged_and_the_step_goes_on()
    {
        using var host = new HeadlessHost();
        RigidBody rb = null;
        host.LoadScene(s =>
        {
            PhysicsTestKit.Ground();
            var box = PhysicsTestKit.Box("box", new Vector3(0f, 1f, 0f));
            box.AddComponent<Thrower>();
            rb = box.GetComponent<RigidBody>();
        });
        host.Step(60);
        // One entry is expected because the enter is raised once while the box stays down. The
        // text names the component type, the callback and the object.
        Assert.Equal(1, Ragtown.Platform.Logging.Log.Count("Thrower.OnCollisionEnter on 'box'", LogLevel.Error));
        // The box resting at about 0.5 shows that the contact was still solved after the
        // exception; had the step been cut short, it could have sunk or stuck.
        Assert.InRange(rb.Position.Y, 0.4f, 0.6f);
    }

    sealed class Thrower : Component
    {
        /// <summary>
        /// Throws on each enter, so a test using it can tell whether the exception escapes the
        /// step.
        /// </summary>
        protected internal override void OnCollisionEnter(Collision c) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Kinematic_body_moved_by_MovePosition_pushes_a_dynamic_box()
    {
        using var host = new HeadlessHost();
        RigidBody pusher = null, crate = null;
        PhysicsProbe probe = null;
        host.LoadScene(s =>
        {
            PhysicsTestKit.Ground();
            // The faces of pusher and crate are 1 m apart, so at 2 m/s they meet after half a
            // second. After 2 s the pusher should stand near x = 2.
            pusher = PhysicsTestKit.Box("pusher", new Vector3(-2f, 0.5f, 0f), kinematic: true).GetComponent<RigidBody>();
            pusher.SceneObject.AddComponent<Mover>();
            crate = PhysicsTestKit.Box("crate", new Vector3(0f, 0.5f, 0f), mass: 1f).GetComponent<RigidBody>();
            probe = crate.SceneObject.AddComponent<PhysicsProbe>();
        });
        host.RunFor(2f);
        // The crate also touches the ground, so the enter is looked up by name. If there is none,
        // Find returns a default tuple with zero velocity, and the next check fails.
        var hit = probe.Enters.Find(e => e.other == "pusher");
        Assert.Equal(2f, hit.relVel.X, 1);   // the pusher's speed, seen from the crate
        Assert.True(hit.impulse.X > 0.5f, $"pushed forward {hit.impulse}");
        Assert.True(pusher.Position.X > 1.5f, $"pusher at {pusher.Position}");
        // Unit boxes side by side have centres 1 m apart; 0.8 allows a little overlap while the
        // crate is being pushed.
        Assert.True(crate.Position.X > pusher.Position.X + 0.8f, $"crate at {crate.Position} ahead of the pusher at {pusher.Position}");
        Assert.InRange(pusher.Position.Y, 0.49f, 0.51f); // a kinematic body goes where it is told
    }

    sealed class Mover : Component
    {
        protected internal override void FixedUpdate()
        {
            var rb = GetComponent<RigidBody>();
            // The target is a step's worth of travel ahead of the present position, 2 m/s times
            // the step time, so the speed does not depend on the step length.
            rb.MovePosition(rb.Position + new Vector3(2f * Time.DeltaTime, 0f, 0f));
        }
    }

    [Fact]
    public void Ignored_layer_pair_lets_a_box_fall_through_the_ground()
    {
        using var host = new HeadlessHost();
        Physics.Physics.IgnoreLayerCollision(TestLayers.Prop, TestLayers.Ground);
        // The rule was set as Prop with Ground and is read as Ground with Prop: the order of the
        // two layers must not matter.
        Assert.True(Physics.Physics.GetIgnoreLayerCollision(TestLayers.Ground, TestLayers.Prop));
        RigidBody prop = null, plain = null;
        host.LoadScene(s =>
        {
            PhysicsTestKit.Ground();
            prop = PhysicsTestKit.Box("prop", new Vector3(0f, 1f, 0f), layer: TestLayers.Prop).GetComponent<RigidBody>();
            plain = PhysicsTestKit.Box("plain", new Vector3(3f, 1f, 0f)).GetComponent<RigidBody>();
        });
        // An unhindered fall of 1.5 s covers about 11 m, so the prop passes -2 easily. The plain
        // box beside it shows that the ground itself is solid.
        host.RunFor(1.5f);
        Assert.True(prop.Position.Y < -2f);
        Assert.InRange(plain.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// Two floating boxes overlap on layers that ignore each other; lifting the rule, or moving one box to a layer
    /// that collides, makes them touch within a step although their bounds never separated.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Overlapping_bodies_on_ignoring_layers_touch_once_the_rule_or_a_layer_changes(bool liftRule, bool changeLayer)
    {
        using var host = new HeadlessHost();
        Physics.Physics.IgnoreLayerCollision(TestLayers.Prop, TestLayers.Car);
        PhysicsProbe probe = null; SceneObject b = null;
        host.LoadScene(s =>
        {
            var a = PhysicsTestKit.Box("a", Vector3.Zero, layer: TestLayers.Prop);
            b = PhysicsTestKit.Box("b", new Vector3(0.9f, 0f, 0f), layer: TestLayers.Car);
            a.GetComponent<RigidBody>().UseGravity = b.GetComponent<RigidBody>().UseGravity = false;
            probe = a.AddComponent<PhysicsProbe>();
        });
        host.Step(5);
        // The boxes overlap by 0.1 m already, so a zero here shows that the rule, and not
        // distance, keeps them apart.
        Assert.Equal(0, probe.Count("center"));
        if (liftRule) Physics.Physics.IgnoreLayerCollision(TestLayers.Prop, TestLayers.Car, false);
        // Box b leaves the ignored pair while the rule stays in force, so the pair has to be
        // judged again by its new layer.
        if (changeLayer) b.Layer = LayerTable.Default;
        host.Step(2);
        // The case with neither change is the control: the two extra steps alone must not bring a
        // contact.
        Assert.Equal(liftRule || changeLayer ? 1 : 0, probe.Count("center:b"));
    }

    [Fact]
    public void Material_combine_picks_the_rule_and_bounciness_makes_a_ball_bounce()
    {
        // When the two sides name different rules, one outranks the other: Minimum wins over
        // Average here, and below Maximum and Multiply each win over Minimum. The winner is then
        // applied to both values, as in 0.3 × 0.9 = 0.27.
        Assert.Equal(0.3f, PhysicsMaterial.Combine(0.3f, PhysicsMaterialCombine.Minimum, 0.9f, PhysicsMaterialCombine.Average));
        Assert.Equal(0.9f, PhysicsMaterial.Combine(0.3f, PhysicsMaterialCombine.Minimum, 0.9f, PhysicsMaterialCombine.Maximum));
        Assert.Equal(0.27f, PhysicsMaterial.Combine(0.3f, PhysicsMaterialCombine.Multiply, 0.9f, PhysicsMaterialCombine.Minimum), 5);
        Assert.Equal(0.6f, PhysicsMaterial.Combine(0.3f, PhysicsMaterialCombine.Average, 0.9f, PhysicsMaterialCombine.Average), 5);

        using var host = new HeadlessHost();
        RigidBody bouncy = null, dull = null;
        float bouncyPeak = 0f, dullPeak = 0f;
        host.LoadScene(s =>
        {
            PhysicsTestKit.Ground();
            // Maximum keeps the ball's 0.9 from being pulled down by a lower bounciness on the
            // ground.
            var mat = new PhysicsMaterial("rubber") { Bounciness = 0.9f, BounceCombine = PhysicsMaterialCombine.Maximum };
            bouncy = MakeBall(new Vector3(-2f, 3f, 0f), mat);
            dull = MakeBall(new Vector3(2f, 3f, 0f), null);
        });
        // The balls fall 2.5 m, which takes about 0.71 s. Peaks are recorded only after that,
        // since the starting height of 3 would otherwise count as a bounce.
        host.RunFor(0.9f); // both have landed
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            bouncyPeak = MathF.Max(bouncyPeak, bouncy.Position.Y);
            dullPeak = MathF.Max(dullPeak, dull.Position.Y);
        }
        // Keeping 0.9 of its speed, a ball rises to 0.81 of its fall, about 2 m, which puts its
        // centre near 2.5. A ball that stays down has its centre at 0.5.
        Assert.True(bouncyPeak > 1.5f, $"bouncy ball peak {bouncyPeak}");
        Assert.True(dullPeak < 0.8f, $"dull ball peak {dullPeak}");
    }

    /// <summary>
    /// Builds a ball of radius 0.5 with the given material. Null is allowed and leaves the ball
    /// without one of its own, which is how the dull ball is made.
    /// </summary>
    static RigidBody MakeBall(Vector3 pos, PhysicsMaterial mat)
    {
        var o = new SceneObject("ball");
        o.Transform.Position = pos;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = 0.5f;
        c.Material = mat;
        return o.AddComponent<RigidBody>();
    }
}
