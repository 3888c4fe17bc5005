/*
 * Exercises the animation system from clip sampling and blend weights up to controllers with
 * transitions, masked layers, events, root motion and scheduling. Most tests build a small
 * controller from clips that hold one bone at a fixed pitch, so the pitch read from the pose tells
 * directly how much each clip contributes. Spawn puts the controller on an object in a headless
 * host's scene. A test then either calls Evaluate with a chosen time step, for exact control of
 * the playhead, or steps the host, when the scheduling of animators by frame and fixed step is
 * what matters.
 */
using System.Numerics;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;

namespace Ragtown.Platform.Tests;

public class AnimatorTests
{
    // ---------------- fixtures ----------------

    /// <summary>A one-bone clip: the left thigh's pitch goes 0 → peak at mid-clip → 0.</summary>
    static AnimationClip Swing(string name, float length, bool loop, float peak = 40f)
    {
        var c = new AnimationClip(name, length, loop);
        c.Curve(HumanBone.LeftThigh, Axis.X).Key(0f, 0f).Key(0.5f, peak);
        // A looping clip wraps from its last key back to the first, so it needs no key at 1. A
        // one-shot has nothing to wrap to and gets a closing key, which is also the value it
        // clamps to.
        if (!loop) c.Curve(HumanBone.LeftThigh, Axis.X).Key(1f, 0f);
        return c;
    }

    /// <summary>
    /// Holds one bone at a constant pitch, so playback time has no influence on the pose. Any value
    /// between two such clips comes from blending: 0 and 40 mixed half and half read 20.
    /// </summary>
    static AnimationClip Still(string name, HumanBone bone, float pitch, float length = 1f, bool loop = true)
    {
        var c = new AnimationClip(name, length, loop);
        c.Hold(bone, pitch);
        return c;
    }

    static float Pitch(Quaternion q)
    {
        // angle of the rotation about x, signed (rotations in these fixtures are pure pitch)
        var f = Vector3.Transform(Vector3.UnitZ, q);
        // A rotation by t about x takes +Z to (0, -sin t, cos t), so negating Y and taking atan2
        // gives t back with its sign, between -180 and 180 degrees.
        return MathF.Atan2(-f.Y, f.Z) * MathUtil.Rad2Deg;
    }

    /// <summary>
    /// Writes enter and exit calls into one list. A single instance may be added to several states,
    /// and the list then shows the order of calls across them.
    /// </summary>
    sealed class Recorder : StateBehaviour
    {
        public readonly List<string> Calls = new();
        public override void OnStateEnter(Animator a, AnimatorStateInfo info, int layer) => Calls.Add("enter:" + info.Name);
        public override void OnStateExit(Animator a, AnimatorStateInfo info, int layer) => Calls.Add("exit:" + info.Name);
    }

    sealed class EventSink : Component
    {
        public readonly List<AnimationEvent> Events = new();
        protected internal override void OnAnimationEvent(AnimationEvent e) => Events.Add(e);
    }

    /// <summary>
    /// Fails on every animation event, to show that components after it on the same object still
    /// get theirs.
    /// </summary>
    sealed class ThrowingSink : Component
    {
        protected internal override void OnAnimationEvent(AnimationEvent e) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Takes over root motion by handling OnAnimatorMove: it adds up the animator's DeltaPosition
    /// and does not move the object, so a test can tell the handler's share from the transform's.
    /// </summary>
    sealed class MoveSink : Component
    {
        public Vector3 Sum;
        public int Calls;
        protected internal override void OnAnimatorMove()
        {
            var a = GetComponent<Animator>();
            Sum += a.DeltaPosition;
            Calls++;
        }
    }

    /// <summary>
    /// Builds the object inside the scene callback, which has run by the time LoadScene returns;
    /// the two locals are set there. The rig and the extra components are added before the
    /// Animator, and the controller is assigned last. With rig false the object has no bones, and
    /// a.Rig has nothing to be read from.
    /// </summary>
    static (Animator animator, SceneObject obj) Spawn(HeadlessHost host, AnimatorController c, bool rig = true, Action<SceneObject> extra = null)
    {
        Animator a = null; SceneObject o = null;
        host.LoadScene(s =>
        {
            o = new SceneObject("Character");
            if (rig) HumanoidRig.Create(o, BodyBuild.Default);
            extra?.Invoke(o);
            a = o.AddComponent<Animator>();
            a.RuntimeAnimatorController = c;
        });
        return (a, o);
    }

    // ---------------- clips ----------------

    [Theory]
    [InlineData(true, 0.5f, 40f)]
    [InlineData(true, 1.5f, 40f)]   // second loop repeats the first
    [InlineData(true, 1.0f, 0f)]    // the loop seam equals the start
    [InlineData(true, 0.25f, 20f)]  // symmetric ease between 0 and 40
    [InlineData(false, 0.5f, 40f)]
    [InlineData(false, 3.0f, 0f)]   // a one-shot clamps to its last key
    [InlineData(false, -1.0f, 0f)]
    public void Clip_samples_keys_and_wraps_or_clamps(bool loop, float normalizedTime, float expected)
    {
        // The clip is one second long. For the looping case 1.5 wraps to 0.5 and gives the peak of
        // 40, while the one-shot clamps 3.0 to its last key and -1.0 to its first.
        var clip = Swing("Swing", 1f, loop);
        var pose = new Pose();
        clip.Sample(normalizedTime, pose);
        Assert.InRange(Pitch(pose[HumanBone.LeftThigh]), expected - 0.8f, expected + 0.8f);
        // The clip has no curve for the head, and a bone without a curve samples as no rotation.
        Assert.Equal(Quaternion.Identity, pose[HumanBone.Head]);
    }

    [Fact]
    public void Looping_curve_is_smooth_across_the_seam()
    {
        var c = new AnimationClip("Wave", 1f, true).Cycle(HumanBone.Spine, Axis.X, 0f, 10f, 0f, -10f);
        var pose = new Pose();
        float prev = float.NaN, maxStep = 0f;
        for (int i = 0; i <= 200; i++)
        {
            // Sweeps from 0.8 to 1.2 in steps of 0.002, so the seam at 1.0 lies in the middle of
            // the run.
            c.Sample(0.8f + i * 0.002f, pose);
            float v = Pitch(pose[HumanBone.Spine]);
            if (!float.IsNaN(prev)) maxStep = MathF.Max(maxStep, MathF.Abs(v - prev));
            prev = v;
        }
        // A sine of amplitude 10 changes by at most 10 × 2π × 0.002, about 0.13 degrees, per step.
        // A limit of 0.3 leaves room for a steeper curve but still catches a jump at the seam.
        Assert.True(maxStep < 0.3f, $"jump of {maxStep} degrees near the seam");
    }

    // ---------------- blend trees ----------------

    [Theory]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f)]
    [InlineData(0.5f, 0f, 1f, 0f)]
    [InlineData(0.9f, 0f, 0.2f, 0.8f)]
    [InlineData(5f, 0f, 0f, 1f)]
    [InlineData(float.NaN, 1f, 0f, 0f)]
    public void Blend_1d_weights_interpolate_between_neighbours(float v, float w0, float w1, float w2)
    {
        var tree = new BlendTree1D("Loco", "Forward")
            .Add(Still("Run", HumanBone.Spine, 10), 1f)   // added out of order on purpose
            .Add(Still("Idle", HumanBone.Spine, 0), 0f)
            .Add(Still("Walk", HumanBone.Spine, 5), 0.5f);
        Span<float> w = stackalloc float[3];
        // The weights come back in order of threshold, not of adding: idle at 0, walk at 0.5, run
        // at 1. For 0.9 the run gets (0.9 - 0.5) / 0.5 = 0.8 and the walk 0.2. Values outside the
        // range go wholly to the nearest end, and NaN is treated like the lowest value.
        tree.Weights(v, w);
        Assert.Equal(new[] { w0, w1, w2 }, w.ToArray(), (a, b) => MathF.Abs(a - b) < 1e-4f);
    }

    [Fact]
    public void Blend_2d_is_exact_at_its_points_and_sums_to_one_between()
    {
        var tree = new BlendTree2D("Dir", "Right", "Forward");
        var pts = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(-1, 0), new Vector2(1, 0), new Vector2(0, -1), new Vector2(1, 1) };
        foreach (var p in pts) tree.Add(Still("c", HumanBone.Spine, 0), p.X, p.Y);
        Span<float> w = stackalloc float[pts.Length];
        for (int i = 0; i < pts.Length; i++)
        {
            tree.Weights(pts[i], w);
            // Standing exactly on a point gives that clip the full weight and the others none,
            // even with a diagonal point such as (1, 1) close by.
            for (int j = 0; j < pts.Length; j++) Assert.Equal(i == j ? 1f : 0f, w[j], 3);
        }
        // The fixed seed repeats the same points on each run. They range from -1.5 to 1.5, so some
        // lie outside the clips' points, where the weights must still be non-negative and sum to
        // one.
        var rnd = new Random(3);
        for (int k = 0; k < 200; k++)
        {
            var p = new Vector2((float)rnd.NextDouble() * 3 - 1.5f, (float)rnd.NextDouble() * 3 - 1.5f);
            tree.Weights(p, w);
            float sum = 0f;
            foreach (var x in w) { Assert.True(x >= 0f); sum += x; }
            Assert.Equal(1f, sum, 3);
        }
        // half-way between the centre and straight ahead: only those two
        tree.Weights(new Vector2(0, 0.5f), w);
        Assert.Equal(0.5f, w[0], 2);
        Assert.Equal(0.5f, w[1], 2);
    }

    [Fact]
    public void Blend_tree_state_follows_parameter_and_mixes_the_pose()
    {
        using var host = new HeadlessHost();
        var c = new AnimatorController("T");
        c.AddParameter("Forward", AnimatorParameterType.Float);
        var tree = new BlendTree1D("Loco", "Forward").Add(Still("A", HumanBone.Spine, 0), 0f).Add(Still("B", HumanBone.Spine, 40), 1f);
        c.AddLayer("Base").AddState("Loco", tree);
        var (a, _) = Spawn(host, c);
        a.SetFloat("Forward", 0.5f);
        a.Evaluate(0.1f);
        Assert.InRange(Pitch(a.Pose[HumanBone.Spine]), 19f, 21f);
        // Evaluate also writes the mixed pose to the rig's bones, so the same angle is expected
        // there as in the pose.
        Assert.InRange(Pitch(a.Rig[HumanBone.Spine].LocalRotation), 19f, 21f);
        a.SetFloat("Forward", 1f);
        a.Evaluate(0.1f);
        Assert.InRange(Pitch(a.Pose[HumanBone.Spine]), 39f, 41f);
    }

    // ---------------- transitions ----------------

    static AnimatorController TwoStates(out AnimatorTransition aToB, float lengthA = 1f)
    {
        // State A holds 0 degrees and B holds 40, so during a fade the spine's pitch divided by 40
        // is the progress. The transition is handed out bare, and the test adds its condition,
        // exit time and fade. B lasts 2 s, so its normalised time runs at half the rate of
        // seconds.
        var c = new AnimatorController("AB");
        c.AddParameter("Go", AnimatorParameterType.Bool);
        c.AddParameter("Hit", AnimatorParameterType.Trigger);
        var layer = c.AddLayer("Base");
        var a = layer.AddState("A", Still("ClipA", HumanBone.Spine, 0, lengthA));
        var b = layer.AddState("B", Still("ClipB", HumanBone.Spine, 40, 2f));
        aToB = a.AddTransition(b);
        return c;
    }

    [Fact]
    public void Transition_waits_for_its_condition_and_exit_time()
    {
        using var host = new HeadlessHost();
        var c = TwoStates(out var t);
        // Clip A is one second long, so its normalised exit time and the seconds played are the
        // same number in this test.
        t.If("Go").Exit(0.5f).Fade(0.2f);
        var (a, _) = Spawn(host, c);
        a.Evaluate(0.3f);
        Assert.False(a.IsInTransition(0));            // no condition yet
        a.SetBool("Go", true);
        a.Evaluate(0.1f);                              // 0.4: before the exit time
        Assert.False(a.IsInTransition(0));
        a.Evaluate(0.2f);                              // 0.6: crossed 0.5
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("B"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("A"));
        a.Evaluate(0.1f);
        // The fade began at zero in the update that crossed the exit time; the 0.1 s by which that
        // update overshot is not counted. Another 0.1 s of a 0.2 s fade is therefore exactly half,
        // and the spine reads 20 degrees.
        Assert.Equal(0.5f, a.TransitionProgress(0), 3);
        Assert.InRange(Pitch(a.Pose[HumanBone.Spine]), 19f, 21f);
        a.Evaluate(0.1f);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Base.B"));
        Assert.InRange(Pitch(a.Pose[HumanBone.Spine]), 39f, 41f);
    }

    [Fact]
    public void Looping_exit_time_below_one_fires_in_a_later_loop_when_the_condition_comes_late()
    {
        using var host = new HeadlessHost();
        var c = TwoStates(out var t);
        // With no fade, the change of state is complete within the update that fires it, so the
        // current state can be checked straight after Evaluate.
        t.If("Go").Exit(0.5f).Fade(0f);
        var (a, _) = Spawn(host, c);
        a.Evaluate(0.7f);                  // past 0.5 in loop one, no condition
        a.SetBool("Go", true);
        a.Evaluate(0.5f);                  // 1.2: still before the next 0.5
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("A"));
        a.Evaluate(0.4f);                  // 1.6: crossed 1.5
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("B"));
    }

    [Fact]
    public void Trigger_is_consumed_by_the_transition_it_fires()
    {
        using var host = new HeadlessHost();
        var c = TwoStates(out var t);
        t.If("Hit").Fade(0f);
        // The way back has an exit time and no condition. At 0.25 of B's 2 s it is due after 0.5
        // s, which the later update of 0.6 s crosses.
        var back = c.Layers[0].States[1].AddTransition(c.Layers[0].States[0]).Exit(0.25f).Fade(0f);
        var (a, _) = Spawn(host, c);
        a.SetTrigger("Hit");
        a.Evaluate(0.05f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.False(a.GetBool("Hit"));
        a.Evaluate(0.6f);                  // B (2 s long) reaches its exit time 0.25 and goes back
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("A"));
        a.Evaluate(0.05f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("A")); // not fired again
        // a trigger reset before the update never fires
        a.SetTrigger("Hit");
        a.ResetTrigger("Hit");
        a.Evaluate(0.05f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("A"));
    }

    [Fact]
    public void Any_state_transition_does_not_restart_its_own_state_unless_allowed()
    {
        using var host = new HeadlessHost();
        var c = TwoStates(out _);
        // The condition stays true for all five updates, so without the rule tested here B would
        // be entered again on each of them and the recorder would hold several entries.
        c.Layers[0].AddAnyStateTransition(c.Layers[0].States[1]).If("Go").Fade(0f);
        var rec = new Recorder();
        c.Layers[0].States[1].AddBehaviour(rec);
        var (a, _) = Spawn(host, c);
        a.SetBool("Go", true);
        for (int i = 0; i < 5; i++) a.Evaluate(0.1f);
        Assert.Equal(new[] { "enter:B" }, rec.Calls);
        // Played through, B gets close to 0.5 s of its 2 s, about 0.25. If each update restarted
        // it, it could not get past 0.1 / 2 = 0.05.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).NormalizedTime > 0.1f);
    }

    [Fact]
    public void Cross_fade_in_fixed_time_takes_seconds_and_starts_at_the_offset()
    {
        using var host = new HeadlessHost();
        // The source clip is half a second long, so seconds and source lengths differ. Read as a
        // fraction of the source, a fade of 0.3 would last 0.15 s and be over before the check at
        // 0.2 s.
        var c = TwoStates(out _, lengthA: 0.5f);
        var (a, _) = Spawn(host, c);
        a.Evaluate(0.1f);
        a.CrossFadeInFixedTime("B", 0.3f, 0, fixedTimeOffset: 0.5f);
        var next = a.GetNextAnimatorStateInfo(0);
        Assert.True(next.IsName("B"));
        Assert.Equal(0.25f, next.NormalizedTime, 3);           // 0.5 s into a 2 s clip
        a.Evaluate(0.2f);
        Assert.Equal(2f / 3f, a.TransitionProgress(0), 2);     // independent of the 0.5 s source length
        // The target keeps playing during the fade: it started at 0.5 s and has run 0.2 s more,
        // and 0.7 of 2 s is 0.35.
        Assert.Equal(0.35f, a.GetNextAnimatorStateInfo(0).NormalizedTime, 3);
        a.Evaluate(0.1f);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("B"));
    }

    [Fact]
    public void Cross_fade_interrupting_a_fade_continues_from_the_pose_on_screen()
    {
        using var host = new HeadlessHost();
        var c = TwoStates(out _);
        var third = c.Layers[0].AddState("C", Still("ClipC", HumanBone.Spine, -40));
        var (a, _) = Spawn(host, c);
        a.Evaluate(0.1f);
        a.CrossFadeInFixedTime("B", 0.2f, 0);
        a.Evaluate(0.1f);                                  // half-way: 20 degrees
        float before = Pitch(a.Pose[HumanBone.Spine]);
        a.CrossFadeInFixedTime("C", 0.4f, 0);
        // A step of zero applies the new fade without moving time. The pose must still be the 20
        // degrees shown before, not B's 40 or C's -40, because the new fade starts from the mixed
        // pose.
        a.Evaluate(0f);
        Assert.InRange(Pitch(a.Pose[HumanBone.Spine]), before - 1f, before + 1f);   // no pop
        a.Evaluate(0.4f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("C"));
        Assert.InRange(Pitch(a.Pose[HumanBone.Spine]), -41f, -39f);
    }

    [Fact]
    public void Missing_state_and_parameter_are_logged_and_change_nothing()
    {
        using var host = new HeadlessHost();
        var (a, _) = Spawn(host, TwoStates(out _));
        a.CrossFadeInFixedTime("Nope", 0.1f, 0);
        Assert.True(Log.Contains("state 'Nope' not found on layer 0", LogLevel.Warning));
        Assert.False(a.IsInTransition(0));
        Assert.False(a.HasState(0, Animator.StringToHash("Nope")));
        Assert.True(a.HasState(0, Animator.StringToHash("B")));
        // A layer index the controller does not have answers false instead of throwing.
        Assert.False(a.HasState(3, Animator.StringToHash("B")));
        a.SetFloat("Missing", 1f);
        a.SetFloat("Missing", 2f);
        // Two writes to the same missing parameter give a single warning, so a call made in each
        // frame does not flood the log.
        Assert.Equal(1, Log.Count("parameter 'Missing' does not exist", LogLevel.Warning));
        Assert.Equal(0f, a.GetFloat("Missing"));
    }

    // ---------------- layers ----------------

    [Fact]
    public void Upper_body_layer_overrides_only_its_masked_bones_by_its_weight()
    {
        using var host = new HeadlessHost();
        var c = new AnimatorController("Layers");
        var baseClip = new AnimationClip("Base", 1f, true).Hold(HumanBone.LeftThigh, -30).Hold(HumanBone.RightUpperArm, 10);
        var punch = new AnimationClip("Punch", 1f, true).Hold(HumanBone.LeftThigh, 50).Hold(HumanBone.RightUpperArm, -80);
        c.AddLayer("Base").AddState("Walk", baseClip);
        var upper = c.AddLayer("UpperBody", 1f, BoneMask.UpperBody);
        // The first state added is the layer's default. It has no clip, so although the layer's
        // weight is 1 it covers nothing until another state plays.
        upper.AddState("Empty");
        upper.AddState("Punch", punch);
        upper.AddState("Guard", new AnimationClip("Guard", 1f, true).Hold(HumanBone.RightUpperArm, -40));
        var (a, _) = Spawn(host, c);
        a.Evaluate(0.1f);
        Assert.InRange(Pitch(a.Pose[HumanBone.RightUpperArm]), 9f, 11f);  // empty state: base shows through
        a.Play("Punch", 1);
        a.Evaluate(0.1f);
        Assert.InRange(Pitch(a.Pose[HumanBone.RightUpperArm]), -81f, -79f);
        Assert.InRange(Pitch(a.Pose[HumanBone.LeftThigh]), -31f, -29f);   // legs keep the base layer
        a.SetLayerWeight(1, 0.5f);
        a.Evaluate(0.1f);
        // At half weight the arm lies midway between the base and the punch: (10 - 80) / 2 = -35.
        Assert.InRange(Pitch(a.Pose[HumanBone.RightUpperArm]), -36f, -34f);
        // fading from the empty state blends the layer in over the fade
        a.Play("Empty", 1);
        a.SetLayerWeight(1, 1f);
        a.CrossFadeInFixedTime("Punch", 0.2f, 1);
        a.Evaluate(0.1f);
        // The layer's weight is back at 1, but the fade from the empty state is half done, so its
        // cover is 0.5 and the arm again reads -35.
        Assert.InRange(Pitch(a.Pose[HumanBone.RightUpperArm]), -36f, -34f);
        // interrupted half-way in by another action: the layer keeps its half cover and fades on from there
        a.CrossFadeInFixedTime("Guard", 0.2f, 1);
        a.Evaluate(0f);
        Assert.InRange(Pitch(a.Pose[HumanBone.RightUpperArm]), -36f, -34f);
        a.Evaluate(0.1f);   // half-way: cover 0.75 of a 2:1 guard/punch mix (-53) over the base arm (10)
        Assert.InRange(Pitch(a.Pose[HumanBone.RightUpperArm]), -39f, -36f);
        a.Evaluate(0.1f);
        // With the fade complete the layer covers its bones fully and the punch is gone, so the
        // arm reads the guard's -40.
        Assert.InRange(Pitch(a.Pose[HumanBone.RightUpperArm]), -41f, -39f);
    }

    // ---------------- events ----------------

    static AnimatorController EventController(out AnimationClip clip, bool loop = true)
    {
        clip = Still("Step", HumanBone.Spine, 0, 1f, loop);
        // One event sits on the very start of the clip and one at its middle. The second alone
        // carries an int and a float, which lets a test check that those parameters arrive with
        // the right event.
        clip.AddEvent(0f, "Footstep", "Walk").AddEvent(0.5f, "Footstep", "Walk", 1, 2.5f);
        var c = new AnimatorController("Ev");
        c.AddLayer("Base").AddState("Walk", clip);
        return c;
    }

    /// <summary>
    /// An update covers the time from its start up to but not including its end. Six steps of 0.5 s
    /// end exactly at 3.0, and the event there waits for the next update, so six fire and not
    /// seven. The event at 0 fires in the first update that moves time; a step of zero covers
    /// nothing and fires nothing.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 30, 6)]     // 3 s in small steps: events at 0, .5, 1, 1.5, 2, 2.5
    [InlineData(0.5f, 6, 6)]      // steps landing exactly on event times
    [InlineData(2.25f, 1, 5)]     // one huge step over two loops: 0, .5, 1, 1.5, 2
    [InlineData(0.7f, 1, 2)]
    [InlineData(0f, 10, 0)]       // paused
    public void Events_fire_once_per_loop_whatever_the_step(float dt, int steps, int expected)
    {
        using var host = new HeadlessHost();
        var (a, o) = Spawn(host, EventController(out _), extra: so => so.AddComponent<EventSink>());
        var sink = o.GetComponent<EventSink>();
        for (int i = 0; i < steps; i++) a.Evaluate(dt);
        Assert.Equal(expected, sink.Events.Count);
        Assert.All(sink.Events, e => Assert.Equal("Walk", e.StringParameter));
        if (expected >= 2)
        {
            Assert.Equal(1, sink.Events[1].IntParameter);
            Assert.Equal(2.5f, sink.Events[1].FloatParameter);
        }
    }

    [Fact]
    public void Hooks_follow_the_objects_components_without_garbage_when_they_change()
    {
        using var host = new HeadlessHost();
        var (a, o) = Spawn(host, EventController(out _), extra: so => { so.AddComponent<EventSink>(); so.AddComponent<MoveSink>(); });
        var sink = o.GetComponent<EventSink>();
        // Room for 64 events is reserved so that the list does not grow during the measured
        // updates, which would be counted as an allocation of the animator.
        sink.Events.Capacity = 64;
        for (int i = 0; i < 10; i++) a.Evaluate(0.1f);
        int heard = sink.Events.Count;
        long least = long.MaxValue;
        MoveSink added = null;
        // The smallest of three rounds is judged, so a one-off allocation in one round does not
        // fail the test; an allocation repeated on each change would.
        for (int round = 0; round < 3; round++)
        {
            // the object's components change (a character's mover trades its body on a detail switch)
            added = o.AddComponent<MoveSink>();
            // Read after the component has been added, so the cost of AddComponent stays out of
            // the measurement.
            long before = GC.GetAllocatedBytesForCurrentThread();
            a.Evaluate(0.5f);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.Equal(1, added.Calls); // the newcomer's hook is called from its first update
        Assert.True(sink.Events.Count >= heard + 2, "the footsteps went unheard");
    }

    [Fact]
    public void One_shot_events_fire_once_and_a_failing_handler_does_not_stop_the_others()
    {
        using var host = new HeadlessHost();
        // The throwing component is added before the listening one, so the events counted on the
        // second prove that the failure of the first did not end the delivery.
        var (a, o) = Spawn(host, EventController(out _, loop: false), extra: so => { so.AddComponent<ThrowingSink>(); so.AddComponent<EventSink>(); });
        for (int i = 0; i < 40; i++) a.Evaluate(0.1f);
        Assert.Equal(2, o.GetComponent<EventSink>().Events.Count);
        Assert.True(Log.Contains("boom", LogLevel.Error));
        a.FireEvents = false;
        // Play starts the clip over and the two seconds that follow pass both event times again.
        // The count stays at 2 because FireEvents is off.
        a.Play("Walk", 0);
        for (int i = 0; i < 20; i++) a.Evaluate(0.1f);
        Assert.Equal(2, o.GetComponent<EventSink>().Events.Count);
    }

    [Fact]
    public void Same_event_of_blended_variants_is_delivered_once()
    {
        using var host = new HeadlessHost();
        var walk = Still("Walk", HumanBone.Spine, 0).AddEvent(0.5f, "Footstep", "Walk");
        var walkLeft = walk.Clone("WalkLeft");
        var run = Still("Run", HumanBone.Spine, 0).AddEvent(0.5f, "Footstep", "Run");
        var c = new AnimatorController("B");
        c.AddParameter("Turn", AnimatorParameterType.Float, 0.5f);
        c.AddParameter("Forward", AnimatorParameterType.Float, 0.5f);
        var tree = new BlendTree2D("Loco", "Turn", "Forward").Add(walk, 0, 0).Add(walkLeft, 1, 0).Add(run, 0, 1);
        c.AddLayer("Base").AddState("Loco", tree);
        var (a, o) = Spawn(host, c, extra: so => so.AddComponent<EventSink>());
        a.SetFloat("Turn", 0.3f); a.SetFloat("Forward", 0.3f);
        // Crosses the event time of 0.5 in one update while all three clips have weight, so the
        // event of the walk and that of its clone fall due together.
        a.Evaluate(0.6f);
        var ev = o.GetComponent<EventSink>().Events;
        Assert.Equal(1, ev.Count(e => e.StringParameter == "Walk"));
        Assert.Equal(1, ev.Count(e => e.StringParameter == "Run"));
        // The delivered weights still add up to one, so the single Walk event carries the weight
        // of both walking clips and nothing is lost by merging them.
        Assert.Equal(1f, ev.Sum(e => e.Weight), 3);
    }

    // ---------------- root motion ----------------

    [Theory]
    [InlineData(1f / 60f, 180)]
    [InlineData(0.37f, 8)]     // steps that straddle the loop seam
    public void Root_motion_sums_to_the_clips_distance(float dt, int steps)
    {
        using var host = new HeadlessHost();
        var clip = new AnimationClip("Walk", 1.1f, true) { RootVelocity = new Vector3(0, 0, 1.4f) };
        var c = new AnimatorController("R");
        c.AddLayer("Base").AddState("Walk", clip);
        var (a, o) = Spawn(host, c);
        a.ApplyRootMotion = true;
        // The clip moves along its own +z. Turning the object shows that root motion follows the
        // object's facing: the distance must appear on world x and not on z.
        o.Transform.Rotation = MathUtil.Euler(0, 90, 0);  // facing +x
        for (int i = 0; i < steps; i++) a.Evaluate(dt);
        // Speed times time, however the steps fall. Eight steps of 0.37 s make 2.96 s and 4.144
        // units, although the 1.1 s loop wraps twice on the way.
        float expected = 1.4f * dt * steps;
        Assert.Equal(expected, o.Transform.Position.X, 2);
        Assert.Equal(0f, o.Transform.Position.Z, 2);
        Assert.Equal(1.4f * 1.1f, clip.RootTotal.position.Z, 2);
    }

    [Fact]
    public void Turning_root_motion_walks_a_circle_and_keyed_root_motion_is_exact()
    {
        using var host = new HeadlessHost();
        // One unit per second while turning 90 degrees per second gives a circle of radius 1 /
        // (π/2), about 0.64, closed after four seconds.
        var clip = new AnimationClip("TurnWalk", 1f, true) { RootVelocity = new Vector3(0, 0, 1f), RootYawSpeed = 90f };
        var c = new AnimatorController("R");
        c.AddLayer("Base").AddState("Turn", clip);
        var (a, o) = Spawn(host, c);
        a.ApplyRootMotion = true;
        for (int i = 0; i < 240; i++) a.Evaluate(1f / 60f);   // four seconds: a full circle
        Assert.True(o.Transform.Position.Length() < 0.05f, $"ended at {o.Transform.Position}");
        Assert.InRange(MathUtil.Angle(o.Transform.Rotation, Quaternion.Identity), 0f, 1f);

        var lunge = new AnimationClip("Lunge", 1f, false);
        lunge.RootCurve(Axis.Z).Key(0f, 0f).Key(1f, 0.8f);
        lunge.RootYawCurve().Key(0f, 0f).Key(1f, 30f);
        // Asks for twice the clip's length; a one-shot yields no more than its keyed total of 0.8
        // forward and 30 degrees. The yaw comes back in radians, hence the conversion below.
        lunge.RootDelta(0f, 2f, out var d, out float yaw);   // clamped at the clip's end
        Assert.Equal(0.8f, d.Z, 3);
        Assert.Equal(30f, yaw * MathUtil.Rad2Deg, 2);
    }

    [Fact]
    public void Root_motion_goes_to_the_handler_instead_of_the_transform()
    {
        using var host = new HeadlessHost();
        var clip = new AnimationClip("Walk", 1f, true) { RootVelocity = new Vector3(0, 0, 2f) };
        var c = new AnimatorController("R");
        c.AddLayer("Base").AddState("Walk", clip);
        var (a, o) = Spawn(host, c, extra: so => so.AddComponent<MoveSink>());
        a.ApplyRootMotion = true;
        host.Step(60, 1f / 60f);
        var sink = o.GetComponent<MoveSink>();
        Assert.Equal(60, sink.Calls);
        Assert.Equal(2f, sink.Sum.Z, 1);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        // A disabled handler no longer counts, so half a second at 2 units per second moves the
        // transform by 1. The earlier 2 units went to the handler and are not added later.
        sink.Enabled = false;      // nobody handles it any more: applied to the transform
        host.Step(30, 1f / 60f);
        Assert.Equal(1f, o.Transform.Position.Z, 1);
    }

    // ---------------- scheduling ----------------

    [Fact]
    public void Culled_animator_stops_evaluating_and_moving_until_visible()
    {
        using var host = new HeadlessHost();
        var clip = new AnimationClip("Walk", 1f, true) { RootVelocity = new Vector3(0, 0, 1f) };
        clip.AddEvent(0.5f, "Footstep", "Walk");
        var c = new AnimatorController("R");
        c.AddLayer("Base").AddState("Walk", clip);
        var (a, o) = Spawn(host, c, extra: so => so.AddComponent<EventSink>());
        a.ApplyRootMotion = true;
        a.CullingMode = AnimatorCullingMode.CullCompletely;
        a.IsVisible = false;
        host.Step(120);
        Assert.Equal(0, a.EvaluationCount);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        Assert.Empty(o.GetComponent<EventSink>().Events);
        a.CullingMode = AnimatorCullingMode.AlwaysAnimate;   // invisible but always animated
        host.Step(60);
        Assert.Equal(60, a.EvaluationCount);
        // One second at 1 unit per second. The 120 culled frames are not made up for, as that
        // would have put the object at 3.
        Assert.Equal(1f, o.Transform.Position.Z, 1);
        Assert.True(a.DeltaPosition.Z > 0f);
        a.CullingMode = AnimatorCullingMode.CullCompletely;   // culled again: the last motion does not linger
        host.Step(1);
        Assert.Equal(Vector3.Zero, a.DeltaPosition);
        Assert.Equal(60, a.EvaluationCount);
    }

    [Fact]
    public void Physics_mode_animator_runs_once_per_fixed_step_only()
    {
        using var host = new HeadlessHost();
        Time.FixedDeltaTime = 0.02f;
        var c = EventController(out _);
        Animator normal = null, physics = null;
        host.LoadScene(s =>
        {
            normal = new SceneObject("N").AddComponent<Animator>();
            normal.RuntimeAnimatorController = c;
            physics = new SceneObject("P").AddComponent<Animator>();
            physics.RuntimeAnimatorController = c;
            physics.UpdateMode = AnimatorUpdateMode.AnimatePhysics;
        });
        host.Step(60, 1f / 60f);        // one second: 60 frames, 50 fixed steps
        Assert.Equal(60, normal.EvaluationCount);
        Assert.Equal(50, physics.EvaluationCount);
        // Fifty fixed steps of 0.02 s play exactly one second of the one-second clip, so the
        // animator advances by the fixed step and not by the frame time.
        Assert.Equal(1f, physics.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        // Three frames of 0.005 s make 0.015 s, less than one fixed step of 0.02 s, so the count
        // must stay at 50.
        host.Step(3, 0.005f);           // frames shorter than a step: some with no fixed step at all
        Assert.Equal(50, physics.EvaluationCount);
    }

    [Fact]
    public void State_behaviours_see_enter_and_exit_in_order()
    {
        using var host = new HeadlessHost();
        var c = TwoStates(out var t);
        t.If("Go").Fade(0.2f);
        var rec = new Recorder();
        // Both states share the recorder, so its list gives the order of enter and exit between
        // them.
        foreach (var s in c.Layers[0].States) s.AddBehaviour(rec);
        var (a, _) = Spawn(host, c);
        Assert.Empty(rec.Calls);                      // the default state is entered on the first update
        a.Evaluate(0.1f);
        Assert.Equal(new[] { "enter:A" }, rec.Calls);
        a.SetBool("Go", true);
        a.Evaluate(0.1f);
        Assert.Equal(new[] { "enter:A", "enter:B" }, rec.Calls);   // at the start of the fade
        a.Evaluate(0.25f);
        Assert.Equal(new[] { "enter:A", "enter:B", "exit:A" }, rec.Calls);   // when it ends
        // Play changes state at once, with no Evaluate in between: the old state is left before
        // the new one is entered. In a fade the order is the reverse, since the target is entered
        // first and the source is left at the end.
        a.Play("A", 0);
        Assert.Equal(new[] { "enter:A", "enter:B", "exit:A", "exit:B", "enter:A" }, rec.Calls);
    }

    [Fact]
    public void Swapping_the_controller_starts_the_new_ones_default_state_with_its_parameters()
    {
        using var host = new HeadlessHost();
        var first = TwoStates(out _);
        var second = new AnimatorController("Seated");
        second.AddParameter("IdleIndex", AnimatorParameterType.Int, 2);
        var rec = new Recorder();
        second.AddLayer("Base").AddState("Sit", Still("SitClip", HumanBone.LeftThigh, -90)).AddBehaviour(rec);
        var (a, _) = Spawn(host, first);
        a.Evaluate(0.1f);
        // Assigning a controller sets up its parameters at once, so IdleIndex already has its
        // default of 2, while the new default state is entered in the next update.
        a.RuntimeAnimatorController = second;
        Assert.Equal(2, a.GetInteger("IdleIndex"));
        a.Evaluate(0.1f);
        Assert.Equal(new[] { "enter:Sit" }, rec.Calls);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Sit"));
        Assert.InRange(Pitch(a.Rig[HumanBone.LeftThigh].LocalRotation), -91f, -89f);
        a.RuntimeAnimatorController = first;
        // The exit call comes from the assignment itself, before any further update, so behaviours
        // of the old controller are not left without their exit.
        Assert.Equal(new[] { "enter:Sit", "exit:Sit" }, rec.Calls);
        Assert.Equal(0, a.GetInteger("IdleIndex"));     // not a parameter of the walking controller
    }

    [Fact]
    public void Destroyed_and_disabled_animators_leave_the_system()
    {
        using var host = new HeadlessHost();
        var c = EventController(out _);
        Animator a = null, b = null;
        host.LoadScene(s =>
        {
            a = new SceneObject("A").AddComponent<Animator>(); a.RuntimeAnimatorController = c;
            b = new SceneObject("B").AddComponent<Animator>(); b.RuntimeAnimatorController = c;
        });
        host.Step(1);
        EngineObject.Destroy(a.SceneObject);
        b.Enabled = false;
        host.Step(3);
        // The system drops both animators: a because its object was destroyed, b because it is
        // disabled. The evaluation count of b stays at 1 from the first step.
        Assert.Equal(0, SceneManager.ActiveScene.GetSystem<AnimationSystem>().Count);
        Assert.Equal(1, b.EvaluationCount);
        b.Enabled = true;
        host.Step(2);
        // One evaluation before it was disabled and two after; the three frames in between are not
        // made up for.
        Assert.Equal(3, b.EvaluationCount);
    }
}
