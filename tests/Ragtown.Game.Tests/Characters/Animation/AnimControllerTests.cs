/*
 * Drives the player, seated, zombie and pedestrian animator controllers through their parameters
 * and checks what comes out. Spawn builds a character with root motion on and a Steps component
 * that records animation events. A test then sets parameters or triggers, steps the host long
 * enough for blends to settle, and reads state names, root movement, bone poses or recorded
 * events. Frame counts are meant as time, with 60 frames to the second.
 */
using System.Numerics;
using Ragtown.Game.Characters.Animation;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;

namespace Ragtown.Game.Tests;

/// <summary>The character state machines driven the way the game drives them.</summary>
public class AnimControllerTests
{
    /// <summary>
    /// Sits on the same object as the animator and sorts events by name: footsteps keep their
    /// string, which tells the gait, and blows are only counted.
    /// </summary>
    sealed class Steps : Component
    {
        public readonly List<string> Data = new();
        public int Hits;
        protected internal override void OnAnimationEvent(AnimationEvent e)
        {
            if (e.Name == "Footstep") Data.Add(e.StringParameter);
            if (e.Name == "AttackHit") Hits++;
        }
    }

    /// <summary>
    /// Chooses the following idle as soon as one is entered, so the index is ready when the clip
    /// ends. Entering SitIdle0 with index 0 sets 1, and the remainder leads from the last idle back
    /// to 0.
    /// </summary>
    sealed class NextIdle : StateBehaviour
    {
        public readonly List<string> Entered = new();
        public override void OnStateEnter(Animator a, AnimatorStateInfo info, int layer)
        {
            Entered.Add(info.Name);
            a.SetInteger("IdleIndex", (a.GetInteger("IdleIndex") + 1) % CharacterAnimatorControllers.SeatedIdleCount);
        }
    }

    /// <summary>
    /// Loads the character without stepping the host, so callers decide how many frames pass before
    /// they measure. With no look given, the first player look is used.
    /// </summary>
    static (Animator, SceneObject) Spawn(HeadlessHost host, AnimatorController c, CharacterAppearance look = null)
    {
        SceneObject o = null;
        host.LoadScene(s =>
        {
            o = CharacterBuilder.Create("Character", look ?? CharacterAppearance.Players()[0], c);
            o.AddComponent<Steps>();
        });
        var a = o.GetComponent<Animator>();
        a.ApplyRootMotion = true;
        return (a, o);
    }

    /// <summary>
    /// The player's Forward is a gait fraction, not a speed: 0.5 walks at 1.4 m/s and 1 runs at 4.5
    /// m/s. A null step means standing still, without footsteps.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.4f, "Walk")]
    [InlineData(1f, 4.5f, "Run")]
    [InlineData(0f, 0f, null)]
    public void Player_locomotion_moves_at_the_gait_speed_and_steps_with_its_sound(float forward, float speed, string step)
    {
        using var host = new HeadlessHost();
        var (a, o) = Spawn(host, CharacterAnimatorControllers.CreatePlayerWalking());
        a.SetFloat("Forward", forward);
        // Half a second lets the blend settle, and the clear further down drops the steps heard in
        // that time, so distance and steps cover the same stretch.
        host.Step(30);
        var start = o.Transform.Position;
        var steps = o.GetComponent<Steps>();
        steps.Data.Clear();
        host.Step(120);
        // The 120 frames are 2 s, so walking has to cover 2.8 m and running 9 m.
        Assert.Equal(speed * 2f, (o.Transform.Position - start).Length(), 1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName(CharacterAnimatorControllers.GroundedState));
        if (step == null) Assert.Empty(steps.Data);
        else
        {
            Assert.All(steps.Data, d => Assert.Equal(step, d));
            float cycle = AnimationLibrary.Get(step).Length;
            // There are two footsteps per cycle: a 1 s cycle would give 4 in 2 s, with 3 to 5
            // accepted because the window can open anywhere in the cycle.
            Assert.InRange(steps.Data.Count, (int)(2f / cycle * 2f) - 1, (int)(2f / cycle * 2f) + 1);
        }
    }

    [Fact]
    public void Turn_parameter_turns_the_root_in_place()
    {
        using var host = new HeadlessHost();
        var (a, o) = Spawn(host, CharacterAnimatorControllers.CreatePlayerWalking());
        a.SetFloat("Turn", 1f);
        host.Step(60);
        float yaw = MathUtil.WrapAngle(o.Transform.EulerAngles.Y);
        // One second at full turn gives about 110 degrees, below the 180 at which the wrapped
        // angle would change sign.
        Assert.InRange(yaw, 100f, 120f);
        Assert.True(o.Transform.Position.Length() < 0.05f);
    }

    [Fact]
    public void Jump_goes_airborne_lands_and_returns_to_grounded_locomotion()
    {
        using var host = new HeadlessHost();
        var (a, _) = Spawn(host, CharacterAnimatorControllers.CreatePlayerWalking());
        host.Step(5);
        a.SetBool("OnGround", false);
        a.SetFloat("Jump", 3f);
        host.Step(20);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Airborne"));
        a.SetBool("OnGround", true);
        host.Step(3);
        // Three frames after touching down the machine may still be blending into Land or may
        // already be there, so both count.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Land") || a.GetNextAnimatorStateInfo(0).IsName("Land"));
        host.Step(60);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName(CharacterAnimatorControllers.GroundedState));
        // The state name alone could be right while a blend out of it is running, so that is ruled
        // out too.
        Assert.False(a.IsInTransition(0));
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(-1f, false)]
    public void Jump_leg_picks_the_leading_knee_in_the_air(float jumpLeg, bool leftLeads)
    {
        using var host = new HeadlessHost();
        var (a, o) = Spawn(host, CharacterAnimatorControllers.CreatePlayerWalking());
        a.SetBool("OnGround", false);
        a.SetFloat("Jump", 4f);
        a.SetFloat("JumpLeg", jumpLeg);
        host.Step(30);
        var rig = o.GetComponent<HumanoidRig>();
        // the leading thigh is raised: its knee comes up higher
        float left = rig[HumanBone.LeftShin].Position.Y, right = rig[HumanBone.RightShin].Position.Y;
        // The 0.1 m margin rejects knees at nearly the same height. For a leg value of 1 this
        // comparison must be true and the next one false; for -1 it is the other way round.
        Assert.Equal(leftLeads, left > right + 0.1f);
        Assert.Equal(!leftLeads, right > left + 0.1f);
    }

    [Fact]
    public void Punch_combo_plays_on_the_upper_body_and_returns_to_empty()
    {
        using var host = new HeadlessHost();
        var (a, o) = Spawn(host, CharacterAnimatorControllers.CreatePlayerWalking());
        // The character walks during the punches, so the arm has a swing of its own that the upper
        // layer must override.
        a.SetFloat("Forward", 0.5f);
        host.Step(10);
        Assert.True(a.HasState(1, Animator.StringToHash("Punch1")));
        a.CrossFadeInFixedTime("Punch1", 0.1f, 1);
        // The 12 frames are 0.2 s, twice the fade, so the arm shows the punch alone.
        host.Step(12);
        var rig = o.GetComponent<HumanoidRig>();
        var arm = rig[HumanBone.LeftUpperArm].LocalRotation;
        Assert.True(MathUtil.Angle(arm, Quaternion.Identity) > 45f);   // the jab, not the walk's arm swing
        a.CrossFadeInFixedTime("Punch2", 0.1f, 1);
        // Three frames are half of the 0.1 s fade, so Punch2 is normally still the next state;
        // being current already is accepted too.
        host.Step(3);
        Assert.True(a.GetNextAnimatorStateInfo(1).IsName("Punch2") || a.GetCurrentAnimatorStateInfo(1).IsName("Punch2"));
        host.Step(60);
        // Nothing asks for Empty: the layer must return there by itself within a second, with the
        // base layer still in locomotion.
        Assert.True(a.GetCurrentAnimatorStateInfo(1).IsName("Empty"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName(CharacterAnimatorControllers.GroundedState));
    }

    [Fact]
    public void Seated_idles_move_on_at_their_end_and_the_stand_trigger_stands_up()
    {
        using var host = new HeadlessHost();
        var linker = new NextIdle();
        var (a, o) = Spawn(host, CharacterAnimatorControllers.CreateSeated(linker));
        a.ApplyRootMotion = true;
        host.RunFor(20f);
        Assert.True(linker.Entered.Count >= 3);
        // Counts neighbouring entries that differ. Three entries form two pairs, and 2 + 1 equals
        // 3 only if both pairs differ, so an idle entered twice in a row fails.
        Assert.Equal(linker.Entered.Count, linker.Entered.Zip(linker.Entered.Skip(1)).Count(p => p.First != p.Second) + 1);
        Assert.Equal("SitIdle0", linker.Entered[0]);
        Assert.Equal("SitIdle1", linker.Entered[1]);
        var before = o.Transform.Position;
        a.SetTrigger("Stand");
        host.RunFor(2.5f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("StandUp"));
        // Root motion carries the character forward off the seat, so its own position moves and
        // not just the hips.
        Assert.InRange(o.Transform.Position.Z - before.Z, 0.35f, 0.5f);
        // standing at the end: hips back at standing height
        Assert.Equal(o.GetComponent<HumanoidRig>().HipsRestPosition.Y, o.GetComponent<HumanoidRig>()[HumanBone.Hips].LocalPosition.Y, 2);
    }

    [Fact]
    public void Zombie_attack_hits_once_per_blow_only_while_attacking()
    {
        using var host = new HeadlessHost();
        var (a, o) = Spawn(host, CharacterAnimatorControllers.CreateZombie(), CharacterAppearance.Zombies()[0]);
        var steps = o.GetComponent<Steps>();
        host.RunFor(2f);
        // Two seconds without Attack set must bring no blow.
        Assert.Equal(0, steps.Hits);
        a.SetBool("Attack", true);
        // The test raises the weight of the attack layer itself, along with the Attack flag.
        a.SetLayerWeight(1, 1f);
        host.RunFor(3f);
        Assert.InRange(steps.Hits, 2, 3);
        Assert.True(a.GetCurrentAnimatorStateInfo(1).IsName("Attack"));
        a.SetBool("Attack", false);
        // Half a second lets a blow already under way finish before the count is taken, so hits
        // after that would come from an attack that failed to stop.
        host.RunFor(0.5f);
        int after = steps.Hits;
        host.RunFor(3f);
        Assert.Equal(after, steps.Hits);
    }

    [Fact]
    public void Pedestrian_blend_reads_forward_in_metres_per_second()
    {
        using var host = new HeadlessHost();
        var (a, o) = Spawn(host, CharacterAnimatorControllers.CreatePedestrian(), CharacterAppearance.Pedestrians()[5]);
        // Unlike the player's fraction, this value is the speed itself: after a second to settle,
        // the next 60 frames must cover WalkSpeed in metres.
        a.SetFloat("Forward", AnimationLibrary.WalkSpeed);
        host.Step(60);
        var start = o.Transform.Position;
        host.Step(60);
        Assert.Equal(AnimationLibrary.WalkSpeed, (o.Transform.Position - start).Length(), 1);
    }

    /// <summary>
    /// The last row asks for a name that is not there: the controller falls back to Idle and logs a
    /// warning.
    /// </summary>
    [Theory]
    [InlineData("IdleLook", "IdleLook")]
    [InlineData("IdleArmsCrossed", "IdleArmsCrossed")]
    [InlineData("Dance", "Idle")]
    public void Pedestrian_controller_stands_in_the_idle_it_was_built_with(string asked, string plays)
    {
        using var host = new HeadlessHost();
        var (a, o) = Spawn(host, CharacterAnimatorControllers.CreatePedestrian(asked), CharacterAppearance.Pedestrians()[1]);
        host.Step(10);
        var expected = new Pose();
        // The expected clip is sampled at the state's own normalized time, so both poses come from
        // the same moment of the loop.
        AnimationLibrary.Get(plays).Sample(a.GetCurrentAnimatorStateInfo(0).NormalizedTime, expected);
        var rig = o.GetComponent<HumanoidRig>();
        Assert.True(MathUtil.Angle(rig[HumanBone.RightForearm].LocalRotation, expected[HumanBone.RightForearm]) < 1f);
        // Works both ways: the warning must appear for the unknown name and must be absent for the
        // known ones.
        Assert.Equal(asked != plays, Log.Contains($"Standing idle '{asked}' does not exist", LogLevel.Warning));
    }
}
