/*
 * Drives a puppet character through headless scenes and checks how its physics bodies, balance
 * state, held prop and arm solvers respond. A test creates a HeadlessHost, builds the ground and a
 * character while the scene loads, changes weights or switches, steps the simulation and then
 * asserts. The scene has to be loaded before the character is used, because the load callback is
 * what creates it. Expected values rest on the settings the kit builds with, except where a test
 * sets its own.
 */
using System.Numerics;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;

namespace Ragtown.Platform.Tests;

public class RagdollPackageTests
{
    /// <summary>
    /// The character is created inside the load callback, so c holds it only once LoadScene has
    /// run. The five steps afterwards let the bodies settle on the pose before a test measures or
    /// disturbs them.
    /// </summary>
    static RagdollTestKit.Rigged Standing(HeadlessHost host, Vector3 at = default)
    {
        RagdollTestKit.Rigged c = null;
        host.LoadScene(s => { RagdollTestKit.Ground(); c = RagdollTestKit.Character(at); });
        host.Step(5);
        return c;
    }

    [Fact]
    public void The_drawn_skeleton_follows_the_bodies_by_the_mapping_weight_and_the_animated_pose_returns_after_the_frame()
    {
        using var host = new HeadlessHost();
        var c = Standing(host);
        // With balance off and both weights at zero, nothing holds the bodies to the pose. They
        // fall well away from the bones, which gives the blend below two clearly different ends.
        c.Balance.Enabled = false;
        c.Puppet.PinWeight = 0f; // let the bodies fall away from the animated pose
        c.Puppet.MuscleWeight = 0f;
        host.Step(60);
        var head = c.Puppet.GetMuscle(HumanBone.Head);
        // Read outside a frame, while the bones hold the animated pose. The character has no
        // animator, so this one sample serves as the reference for all three weights.
        var animated = head.Target.Position;
        foreach (float w in new[] { 1f, 0.5f, 0f })
        {
            c.Puppet.MappingWeight = w;
            Vector3 drawn = default, body = default;
            // Both positions have to be taken inside the frame callback, because the mapped pose
            // exists only there and the bones are back on the animated pose once Frame returns.
            Engine.Frame(1f / 60f, () => { drawn = head.Target.Position; body = head.RigidBody.InterpolatedPosition; });
            // Weight 1 expects the head on its body, 0.5 halfway between body and animation, and 0
            // on the animation alone.
            var expected = Vector3.Lerp(animated, body, w);
            Assert.True(Vector3.Distance(expected, drawn) < 0.01f, $"weight {w}: drawn {drawn}, expected {expected}");
            Assert.True(Vector3.Distance(animated, head.Target.Position) < 1e-4f, "the animated pose was not put back");
        }
    }

    [Fact]
    public void An_inactive_puppet_has_no_bodies_in_the_world_and_comes_back_on_the_animated_pose()
    {
        using var host = new HeadlessHost();
        var c = Standing(host);
        var world = c.Root.Scene.GetSystem<PhysicsWorld>();
        c.Puppet.SceneObject.SetActive(false);
        Assert.All(c.Puppet.Muscles, m => Assert.False(m.RigidBody.IsInWorld));
        // A muscle may have no joint at all, so null passes here and in the check after
        // reactivation.
        Assert.All(c.Puppet.Muscles, m => Assert.True(m.Joint is null || !m.Joint.IsActive));
        var moved = new Vector3(3f, 0f, -2f);
        // The rig moves while the puppet is off, so the bodies cannot have followed it. Coming
        // back within 3 cm of the bones, more than 3 m from the old place, shows that they were
        // placed anew on the current pose.
        c.Rig.Transform.Position = moved;
        host.Step(10);
        c.Puppet.SceneObject.SetActive(true);
        host.Step(2);
        foreach (var m in c.Puppet.Muscles) Assert.True(m.PositionOffset < 0.03f, $"{m.Name} {m.PositionOffset:0.000} m from its bone");
        Assert.All(c.Puppet.Muscles, m => Assert.True(m.Joint is null || m.Joint.IsActive));
        host.Step(120);
        Assert.Equal(PuppetBalance.State.Puppet, c.Balance.CurrentState);
        Assert.InRange(c.Puppet.Muscles[0].RigidBody.Position.X, moved.X - 0.05f, moved.X + 0.05f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Teleport_moves_the_character_and_carries_or_resets_the_bodies(bool moveToTarget)
    {
        using var host = new HeadlessHost();
        var c = Standing(host);
        var to = new Vector3(10f, 0f, 5f);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // The asserts that follow run before any step, so in both modes the bodies must already be
        // beside their bones when Teleport returns. The physics gets no time to pull them there.
        c.Puppet.Teleport(to, rot, moveToTarget);
        Assert.Equal(to, c.Rig.Transform.Position);
        foreach (var m in c.Puppet.Muscles)
            Assert.True(Vector3.Distance(m.RigidBody.Position, m.Target.Position) < 0.05f, $"{m.Name} left behind");
        host.Step(60);
        Assert.Equal(PuppetBalance.State.Puppet, c.Balance.CurrentState);
        // Compares the body's world rotation with the quarter turn itself. That works because the
        // character starts unturned and this muscle's rest rotation nearly matches the
        // character's.
        Assert.True(MathUtil.Angle(c.Puppet.Muscles[0].RigidBody.Rotation, rot) < 5f);
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0f)] // only a body that has gone to sleep counts as still
    public void A_killed_puppet_goes_limp_over_the_kill_duration_never_gets_up_and_freezes_for_good(float freezeSqrVelocity)
    {
        using var host = new HeadlessHost();
        var c = Standing(host);
        int died = 0, lost = 0;
        c.Puppet.OnDeath += () => died++;
        c.Balance.OnLoseBalance += () => lost++;
        var settings = new PuppetKillSettings { killDuration = 1f, deadMuscleWeight = 0f, deadMuscleDamper = 0f, maxFreezeSqrVelocity = freezeSqrVelocity, freezePermanently = true };
        c.Puppet.Kill(settings);
        // The second call must do nothing: the death and lost-balance counts below both stay at 1.
        c.Puppet.Kill(settings);
        var chestBody = c.Puppet.Muscles[1].RigidBody;
        chestBody.AddForce(new Vector3(0, 0, 20f), ForceMode.Impulse); // the blow that killed it
        Assert.Equal(1, died);
        Assert.Equal(1, lost);
        Assert.Equal(PuppetBalance.State.Unpinned, c.Balance.CurrentState);
        var chest = c.Puppet.Muscles[1];
        host.RunFor(0.5f);
        // Half of the one-second killDuration has passed, so the weight must be partway down.
        // Staying above 0.01 rules out an instant drop, and 0.5 or less shows that the fade is
        // well under way.
        Assert.InRange(c.Puppet.EffectiveMuscleWeight(chest), 0.01f, 0.5f);
        // Allows up to 900 steps, since the time to come to rest depends on how the body falls.
        // With a limit of 0 the wait lasts until the bodies sleep.
        Assert.True(host.StepUntil(() => c.Puppet.State == PuppetState.Frozen, 60 * 15), "the body never came to rest");
        Assert.Equal(0f, c.Puppet.EffectiveMuscleWeight(chest));
        Assert.True(c.Puppet.Muscles[0].RigidBody.Position.Y < 0.4f);
        Assert.All(c.Puppet.Muscles, m => Assert.True(m.RigidBody.IsKinematic));
        host.RunFor(3f);
        Assert.Equal(PuppetBalance.State.Unpinned, c.Balance.CurrentState);
        // With freezePermanently set, Resurrect has no effect and the state stays Frozen.
        c.Puppet.Resurrect();
        Assert.Equal(PuppetState.Frozen, c.Puppet.State);
    }

    [Fact]
    public void A_hit_through_the_relay_unpins_the_muscle_and_its_neighbours_less_its_immunity()
    {
        using var host = new HeadlessHost();
        var c = Standing(host);
        var chest = c.Puppet.Muscles[1];
        var hits = new List<MuscleHit>();
        c.Balance.OnPostMuscleHit += hits.Add;
        // The chest had a full pin weight of 1, so a hit of 0.6 leaves 0.4.
        chest.Relay.Hit(0.6f, Vector3.Zero, chest.RigidBody.Position);
        Assert.Single(hits);
        Assert.Equal(0.4f, chest.PinWeightMlp, 0.01f);
        // The neighbours lose the same 0.6 scaled by a factor for their direction. A factor of
        // 0.5, for example, would leave 1 - 0.6 * 0.5 = 0.7.
        Assert.Equal(1f - 0.6f * c.Balance.unpinParents, c.Puppet.Muscles[0].PinWeightMlp, 0.01f);
        Assert.Equal(1f - 0.6f * c.Balance.unpinChildren, c.Puppet.GetMuscle(HumanBone.Head).PinWeightMlp, 0.01f);
        host.RunFor(1f);
        Assert.Equal(1f, chest.PinWeightMlp, 0.01f); // regained while standing

        // The first argument sets immunity and the second the impulse multiplier. Full immunity
        // cancels the whole 0.6 of the next hit, so the pin weight stays at 1.
        c.Balance.Boost(1f, 3f);
        chest.Relay.Hit(0.6f, Vector3.Zero, chest.RigidBody.Position);
        Assert.Equal(1f, chest.PinWeightMlp, 0.01f); // immune
        Assert.Equal(3f, chest.ImpulseMlp);
        c.Balance.Boost(0.2f, 1f); // a weaker boost does not lower a stronger one
        Assert.Equal(1f, chest.Immunity);
        host.RunFor(0.5f);
        Assert.Equal(0.5f, chest.Immunity, 0.05f); // falls off at boostFalloff per second
        // The multiplier loses the same amount as the immunity, not the same share: half a second
        // takes 0.5 from each, so 3 becomes 2.5 and not 1.5.
        Assert.Equal(2.5f, chest.ImpulseMlp, 0.05f);
    }

    [Fact]
    public void Immunity_keeps_a_crate_from_knocking_the_puppet_over()
    {
        using var host = new HeadlessHost();
        RagdollTestKit.Rigged c = null;
        host.LoadScene(s =>
        {
            RagdollTestKit.Ground();
            c = RagdollTestKit.Character(Vector3.Zero);
            // The same throw knocks an unboosted puppet over in RagdollPuppetTests, so standing
            // here is down to the immunity. At 12 m/s the crate covers the 3 m in about a quarter
            // of a second, well inside the 1.5 s run.
            RagdollTestKit.Crate(new Vector3(0, 1.3f, -3f), new Vector3(0, 1.5f, 12f), mass: 30f);
        });
        // Without falloff the immunity stays at 1 for the whole run instead of fading before or
        // during the contact.
        c.Balance.boostFalloff = 0f;
        c.Balance.Boost(1f, 1f);
        host.RunFor(1.5f);
        Assert.Equal(PuppetBalance.State.Puppet, c.Balance.CurrentState);
    }

    [Fact]
    public void The_prop_slot_welds_a_prop_to_the_hand_and_drops_it_again()
    {
        using var host = new HeadlessHost();
        RagdollTestKit.Rigged c = null;
        TestProp prop = null;
        host.LoadScene(s =>
        {
            RagdollTestKit.Ground();
            c = RagdollTestKit.Character(Vector3.Zero);
            var o = new SceneObject("Bat") { Layer = TestLayers.Prop };
            o.Transform.Position = new Vector3(2f, 0.2f, 0f);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.06f, 0.06f, 0.8f);
            o.AddComponent<RigidBody>().Mass = 3f;
            prop = o.AddComponent<TestProp>();
            // The held mass of 1.2 differs from the body's own 3, so the asserts can tell the swap
            // on pick-up from the restoring on drop. The hold offset puts the grip 0.1 m from one
            // end of the 0.8 m long box.
            prop.mass = 1.2f; prop.additionalPinWeight = 0.5f; prop.holdOffset = new Vector3(0, 0, -0.3f);
        });
        host.Step(5);
        var slot = c.Puppet.PropSlot;
        var hand = slot.Muscle;
        // Assigning the property performs the pick-up at once: the callback, mass and pin weight
        // are checked before the next step.
        slot.currentProp = prop;
        Assert.True(prop.isPickedUp);
        Assert.Equal(1, prop.pickUps);
        Assert.Same(hand.RigidBody, prop.muscle);
        Assert.Equal(1.2f, prop.rigidBody.Mass);
        Assert.Equal(0.5f, hand.AdditionalPinWeight);
        host.RunFor(1f);
        // Puts the hand's offset and the prop's grip into world space, where a working weld keeps
        // the two points together. Measuring after a second also shows that it holds under the
        // prop's weight.
        var handPoint = hand.RigidBody.Transform.TransformPoint(slot.handOffset);
        var grip = prop.Transform.TransformPoint(prop.holdOffset);
        Assert.True(Vector3.Distance(handPoint, grip) < 0.05f, $"the prop hangs {Vector3.Distance(handPoint, grip):0.000} m from the hand");
        Assert.Equal(PuppetBalance.State.Puppet, c.Balance.CurrentState);

        // Setting null drops the prop, and what the pick-up changed must return: mass 3 and no
        // additional pin weight.
        slot.currentProp = null;
        Assert.False(prop.isPickedUp);
        Assert.Equal(1, prop.drops);
        Assert.Equal(3f, prop.rigidBody.Mass);
        Assert.Equal(0f, hand.AdditionalPinWeight);
        host.RunFor(1.5f);
        Assert.True(prop.Transform.Position.Y < 0.2f, "the dropped prop did not fall");
    }

    /// <summary>
    /// Counts the callbacks, so the test can tell exactly one pick-up and one drop from none or
    /// several.
    /// </summary>
    sealed class TestProp : PuppetProp
    {
        public int pickUps, drops;
        public override void OnPickUp(Puppet puppet, int propMuscleIndex) => pickUps++;
        public override void OnDrop(Puppet puppet, int propMuscleIndex) => drops++;
    }

    [Fact]
    public void Aim_solver_points_the_hand_at_the_target_by_its_weight()
    {
        using var host = new HeadlessHost();
        RagdollTestKit.Rigged c = null;
        AimIK aim = null;
        host.LoadScene(s =>
        {
            RagdollTestKit.Ground();
            c = RagdollTestKit.Character(Vector3.Zero);
            aim = c.Rig.SceneObject.AddComponent<AimIK>();
            aim.puppet = c.Puppet;
            aim.targetPosition = new Vector3(0.5f, 1.6f, 5f);
        });
        host.Step(2);
        // The error before the solver has any effect. It must exceed 45 degrees, or the later drop
        // below 3 would prove little.
        float before = aim.AimError();
        aim.Weight = 1f;
        host.Step(1);
        Assert.True(before > 45f);
        Assert.True(aim.AimError() < 3f, $"aim error {aim.AimError():0.0}°");
        aim.Weight = 0.5f;
        // The solver works from the current pose. Without this reset the half-weight solve would
        // start from an arm that already aims at the target, and the error would stay below the 5
        // degrees required.
        c.Rig.ResetPose();
        aim.Solve();
        // Half weight has to land strictly between the two ends: at least 5 degrees off the target
        // and at least 5 better than the untouched pose.
        Assert.InRange(aim.AimError(), 5f, before - 5f);
    }

    [Fact]
    public void Limb_solver_puts_the_hand_on_a_reachable_target_and_bends_towards_the_goal()
    {
        using var host = new HeadlessHost();
        RagdollTestKit.Rigged c = null;
        LimbIK ik = null;
        host.LoadScene(s =>
        {
            RagdollTestKit.Ground();
            c = RagdollTestKit.Character(Vector3.Zero);
            ik = c.Rig.SceneObject.AddComponent<LimbIK>();
        });
        host.Step(2);
        var shoulder = c.Rig[HumanBone.RightUpperArm].Position;
        // About 0.39 m from the shoulder, close enough that the arm must bend to put the hand
        // there.
        var target = shoulder + new Vector3(0.1f, -0.15f, 0.35f);
        ik.targetPosition = target;
        // The goal lies 0.5 m from the shoulder along X, so the elbow must move to that side. The
        // check on the forearm's X reads this.
        ik.bendGoalPosition = shoulder + new Vector3(0.5f, -0.3f, 0f);
        ik.PositionWeight = 1f;
        ik.targetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1f);
        ik.RotationWeight = 1f;
        ik.Solve();
        Assert.True(Vector3.Distance(c.Rig[HumanBone.RightHand].Position, target) < 0.01f);
        Assert.True(c.Rig[HumanBone.RightForearm].Position.X > shoulder.X + 0.05f, "the elbow did not bend out towards the goal");
        Assert.True(MathUtil.Angle(c.Rig[HumanBone.RightHand].Rotation, ik.targetRotation) < 0.5f);
        // out of reach: the arm stretches towards it
        c.Rig.ResetPose();
        ik.targetPosition = shoulder + new Vector3(0f, 0f, 3f);
        ik.Solve();
        var dir = Vector3.Normalize(c.Rig[HumanBone.RightHand].Position - shoulder);
        // A dot product above 0.99 keeps the arm within about 8 degrees of the direction to the
        // target.
        Assert.True(Vector3.Dot(dir, Vector3.UnitZ) > 0.99f);
    }

    [Fact]
    public void Internal_collision_and_angular_limit_switches_rebuild_without_moving_the_bodies()
    {
        using var host = new HeadlessHost();
        var c = Standing(host);
        var before = new Vector3[c.Puppet.Muscles.Length];
        // Positions are recorded before either switch, so the later comparison covers the rebuild
        // as well as the one step after it.
        for (int i = 0; i < before.Length; i++) before[i] = c.Puppet.Muscles[i].RigidBody.Position;
        c.Puppet.AngularLimits = false;
        c.Puppet.InternalCollisions = true;
        host.Step(1);
        Assert.False(c.Puppet.Muscles[1].Joint.UseLimits);
        for (int i = 0; i < before.Length; i++) Assert.True(Vector3.Distance(before[i], c.Puppet.Muscles[i].RigidBody.Position) < 0.03f);
        c.Puppet.AngularLimits = true;
        // InternalCollisions is still on here, so the puppet must stand with its limits back and
        // its own bodies colliding.
        host.Step(60);
        Assert.True(c.Puppet.Muscles[1].Joint.UseLimits);
        Assert.Equal(PuppetBalance.State.Puppet, c.Balance.CurrentState);
        Assert.All(c.Puppet.Muscles, m => Assert.True(m.PositionOffset < 0.05f));
    }

    [Fact]
    public void A_puppet_switched_off_while_down_comes_back_standing_and_says_so()
    {
        using var host = new HeadlessHost();
        var c = Standing(host);
        int regained = 0;
        c.Balance.OnRegainBalance += () => regained++;
        // Forces the fall directly instead of through a hit. The 30 steps let the body sag, so the
        // return has something to undo.
        c.Balance.SetState(PuppetBalance.State.Unpinned);
        host.Step(30);
        c.Puppet.SceneObject.SetActive(false);
        host.Step(2);
        c.Puppet.SceneObject.SetActive(true);
        host.Step(2);
        Assert.Equal(PuppetBalance.State.Puppet, c.Balance.CurrentState);
        // Coming back raises the event exactly once, so a listener that tracks balance learns that
        // the fall has ended even though no get-up was played through.
        Assert.Equal(1, regained);
        Assert.All(c.Puppet.Muscles, m => Assert.Equal(1f, m.PinWeightMlp));
        host.Step(60);
        Assert.Equal(PuppetBalance.State.Puppet, c.Balance.CurrentState);
    }
}
