/*
 * Runs the scene runtime without a window and checks component hooks, activation, deferred
 * destruction, transforms, routines, the clock and scene loading. A test makes a HeadlessHost,
 * usually builds its objects in the LoadScene callback, advances frames with Step or RunFor, and
 * then reads what small private components recorded. Time, SceneManager, Engine and Log are used
 * through static members, so they act on state shared beyond one object, and the host is disposed
 * when its test ends. The list of recorded hook calls is static as well, so a test that reads it
 * clears it first.
 */
using System.Collections;
using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Routines;
using Ragtown.Platform.Timing;
using Ragtown.Tests;

namespace Ragtown.Platform.Tests;

public class SceneTests
{
    /// <summary>
    /// Writes one entry per hook, prefixed with Id as it stands at that moment. Tests set Id after
    /// AddComponent, which works because a loading scene holds back OnCreate until the callback has
    /// returned; run earlier, it would record ":create" without a name.
    /// </summary>
    sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by all recorders and by Early, so that the order across different components
        /// shows in one list. Entries outlive a test, hence the Clear calls.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Id = "";
        protected internal override void OnCreate() => Calls.Add(Id + ":create");
        protected internal override void OnEnable() => Calls.Add(Id + ":enable");
        protected internal override void Start() => Calls.Add(Id + ":start");
        protected internal override void Update() => Calls.Add(Id + ":update");
        protected internal override void LateUpdate() => Calls.Add(Id + ":late");
        protected internal override void OnDisable() => Calls.Add(Id + ":disable");
        protected internal override void OnDestroy() => Calls.Add(Id + ":destroy");
    }

    /// <summary>
    /// A lower order runs earlier: -1000 puts this component before a Recorder, which carries no
    /// attribute, even when it is added later.
    /// </summary>
    [ExecutionOrder(-1000)]
    sealed class Early : Component
    {
        protected internal override void OnCreate() => Recorder.Calls.Add("early:create");
    }

    /// <summary>
    /// The recorder is added first and the early component second, so creation order alone would
    /// give "a:create" first. Loading runs only create and enable; Start waits for the first frame,
    /// where it comes directly before Update.
    /// </summary>
    [Fact]
    public void Lifecycle_runs_in_execution_order_then_creation_order()
    {
        using var host = new HeadlessHost();
        Recorder.Calls.Clear();
        host.LoadScene(s =>
        {
            new SceneObject("a").AddComponent<Recorder>().Id = "a";
            new SceneObject("ctrl").AddComponent<Early>();
        });
        Assert.Equal(new[] { "early:create", "a:create", "a:enable" }, Recorder.Calls);
        host.Step();
        Assert.Equal(new[] { "early:create", "a:create", "a:enable", "a:start", "a:update", "a:late" }, Recorder.Calls);
    }

    /// <summary>
    /// Covers both ways to be inactive: by the object's own switch, which here also puts off
    /// OnCreate, and by a parent that is switched off while the child's own switch stays on.
    /// </summary>
    [Fact]
    public void Inactive_object_is_created_on_first_activation_and_disables_with_its_parent()
    {
        using var host = new HeadlessHost();
        Recorder.Calls.Clear();
        SceneObject parent = null, child = null;
        host.LoadScene(s =>
        {
            parent = new SceneObject("p");
            child = new SceneObject("c", parent);
            child.AddComponent<Recorder>().Id = "c";
            // Switched off while the scene is still being built, so the load ends without any hook
            // having run on the child.
            child.SetActive(false);
        });
        Assert.Empty(Recorder.Calls);
        child.SetActive(true);
        Assert.Equal(new[] { "c:create", "c:enable" }, Recorder.Calls);
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The last entry is compared, since create and enable are already in the list from the
        // activation above.
        Assert.Equal("c:disable", Recorder.Calls[^1]);
        host.Step();
        Assert.DoesNotContain("c:update", Recorder.Calls);
    }

    /// <summary>Switches another object with its own: an activation started from inside another.</summary>
    sealed class Follower : Component
    {
        public SceneObject Other;
        public int Enables;
        /// <summary>
        /// SetActive is called while the activation of this object's own tree is still under way,
        /// so the runtime has to cope with a nested pass over a second tree.
        /// </summary>
        protected internal override void OnEnable() { Enables++; Other?.SetActive(true); }
        protected internal override void OnDisable() => Other?.SetActive(false);
    }

    [Fact]
    public void Switching_object_trees_on_and_off_allocates_nothing_also_from_an_enable_hook()
    {
        using var host = new HeadlessHost();
        SceneObject root = null, other = null;
        Follower follower = null;
        host.LoadScene(s =>
        {
            // A tree of its own, not a child of root: it goes on and off only because the follower
            // passes the switch along.
            other = new SceneObject("other");
            for (int i = 0; i < 4; i++) new SceneObject("o" + i, other).AddComponent<StartCounter>();
            root = new SceneObject("root");
            for (int i = 0; i < 6; i++) new SceneObject("r" + i, root).AddComponent<StartCounter>();
            follower = root.AddComponent<Follower>();
            follower.Other = other;
        });
        // The first frame gets the pending starts out of the way, and one off-and-on cycle runs
        // before measuring, so that work done only the first time does not count as an allocation
        // of the steady state.
        host.Step();
        root.SetActive(false); root.SetActive(true);
        long least = Allocations.LeastOfThreeWindows(() =>
        {
            for (int i = 0; i < 50; i++) { root.SetActive(false); root.SetActive(true); }
        });
        Assert.Equal(0, least);
        Assert.True(other.ActiveSelf);
        // Guards against a measurement of nothing: 50 cycles in a single window plus the earlier
        // activations already give more than 50 enables.
        Assert.True(follower.Enables > 50);
    }

    [Fact]
    public void The_end_of_frame_teardown_of_destroyed_objects_and_components_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var trees = new List<SceneObject>();
        var lone = new List<StartCounter>();
        host.LoadScene(s =>
        {
            for (int t = 0; t < 24; t++)
            {
                var root = new SceneObject("t" + t);
                for (int i = 0; i < 3; i++) new SceneObject("c" + i, root).AddComponent<StartCounter>();
                trees.Add(root);
                lone.Add(new SceneObject("l" + t).AddComponent<StartCounter>());
            }
        });
        host.Step();
        // Lives outside the measured action, so each window goes on with fresh objects. Three
        // windows of six use indices 0 to 17 of the 24, which is why the last tree must still be
        // alive at the end.
        int next = 0;
        // six trees and six lone components destroyed in a frame, torn down at its end
        long least = Allocations.LeastOfThreeWindows(() =>
        {
            for (int k = 0; k < 6; k++, next++) { EngineObject.Destroy(trees[next]); EngineObject.Destroy(lone[next]); }
            host.Step();
        });
        Assert.Equal(0, least);
        Assert.True(trees[0].IsDestroyed && lone[0].IsDestroyed);
        Assert.False(trees[^1].IsDestroyed);
    }

    /// <summary>
    /// Counts starts and updates without allocating, so it can also serve as filler in the
    /// allocation tests.
    /// </summary>
    sealed class StartCounter : Component
    {
        public int Starts, Updates;
        protected internal override void Start() => Starts++;
        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// PendingStarts must fall to zero even though 150 of the 200 components never started:
    /// switching one off has to take it out of the queue, not leave it waiting there to be looked
    /// at in every frame.
    /// </summary>
    [Fact]
    public void A_component_switched_off_before_its_first_frame_leaves_the_start_queue_and_starts_once_when_back()
    {
        using var host = new HeadlessHost();
        var counters = new List<StartCounter>();
        host.LoadScene(s =>
        {
            for (int i = 0; i < 200; i++) counters.Add(new SceneObject("c" + i).AddComponent<StartCounter>());
        });
        var scene = counters[0].Scene;
        // the level of detail switches most of them off before they ever ran
        for (int i = 0; i < 150; i++) counters[i].SceneObject.SetActive(false);
        host.Step();
        Assert.Equal(0, scene.PendingStarts);
        // The 50 components left on are not disturbed by the removal of the others from the same
        // queue.
        Assert.All(counters.Skip(150), c => Assert.Equal(1, c.Starts));
        for (int f = 0; f < 5; f++) host.Step();
        Assert.Equal(0, scene.PendingStarts);
        Assert.All(counters.Take(150), c => Assert.Equal(0, c.Starts));

        // back on (and off and on again within one frame): one start, then updates
        counters[3].SceneObject.SetActive(true);
        // Enabled was never switched off, so this sets the value it already has, on an inactive
        // object. Neither this nor the on-off-on below may queue a second start.
        counters[4].Enabled = true;
        counters[4].SceneObject.SetActive(true);
        counters[4].SceneObject.SetActive(false);
        counters[4].SceneObject.SetActive(true);
        host.Step();
        host.Step();
        Assert.Equal(1, counters[3].Starts);
        Assert.Equal(1, counters[4].Starts);
        // Two frames give two updates: a component's first Update comes in the same frame as its
        // Start.
        Assert.Equal(2, counters[4].Updates);
        Assert.Equal(0, scene.PendingStarts);
    }

    /// <summary>
    /// Destruction has two stages. The object compares equal to null at once, while OnDisable and
    /// OnDestroy run only when the frame ends.
    /// </summary>
    [Fact]
    public void Destroy_reads_as_gone_at_once_and_tears_down_at_end_of_frame()
    {
        using var host = new HeadlessHost();
        Recorder.Calls.Clear();
        SceneObject o = null; Recorder r = null; SceneObject child = null;
        host.LoadScene(s =>
        {
            o = new SceneObject("victim");
            child = new SceneObject("child", o);
            r = o.AddComponent<Recorder>(); r.Id = "v";
        });
        host.Step();
        EngineObject.Destroy(o);
        // The variable still holds its reference; it is the comparison that reports a destroyed
        // object as null. That is why r.SceneObject can still be followed below, although r itself
        // already compares equal to null.
        Assert.True(o == null);
        // Destroying the parent reaches the child at once too, without a call for the child.
        Assert.True(child == null);
        Assert.True(r.SceneObject.IsDestroyed, "owner destroyed");
        Assert.True(r == null, "component reads gone");
        Assert.DoesNotContain("v:destroy", Recorder.Calls);
        Engine.EndFrame(); // outside a frame: processes the queue now
        Assert.Contains("v:disable", Recorder.Calls);
        Assert.Contains("v:destroy", Recorder.Calls);
        Assert.Null(SceneManager.ActiveScene.Find("victim"));
    }

    /// <summary>
    /// One second of game time at scale 0.5 takes two real seconds. After 1.5 real seconds 0.75 has
    /// passed and the object is there; after 2.1 it is 1.05 and the object is gone. The scale is
    /// set after the Destroy call, so the delay must follow the scale as it runs.
    /// </summary>
    [Fact]
    public void Destroy_after_a_delay_uses_game_time()
    {
        using var host = new HeadlessHost();
        SceneObject o = null;
        host.LoadScene(s => o = new SceneObject("later"));
        EngineObject.Destroy(o, 1f);
        Time.TimeScale = 0.5f;
        host.RunFor(1.5f);
        Assert.False(o == null);
        host.RunFor(0.6f);
        Assert.True(o == null);
    }

    [Fact]
    public void Reparenting_keeps_world_pose_and_rotations_compose_parent_first()
    {
        using var host = new HeadlessHost();
        host.LoadScene(s => { });
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        var child = new SceneObject("c");
        child.Transform.Position = new Vector3(10, 0, 5);
        // Only the local values may change here: the world position read before and after is the
        // same, and the local one is recomputed against the turned parent.
        child.SetParent(parent);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 5), child.Transform.Position) < 1e-4f);
        // yaw 90: forward (+z) turns to +x, so a point 5 ahead of the parent in world z is 5 to its local left
        Assert.True(Vector3.Distance(new Vector3(-5, 0, 0), child.Transform.LocalPosition) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitX, parent.Transform.Forward) < 1e-5f);
        // Two yaws of 90 add up to 180: the child's forward goes from +z to +x through one and on
        // to -z through the other.
        child.Transform.LocalRotation = MathUtil.Euler(0, 90, 0);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, child.Transform.Forward) < 1e-5f);
        // Three different angles are used so that a swapped axis or a wrong order of rotation on
        // the way back would show.
        var e = MathUtil.ToEuler(MathUtil.Euler(20, 30, 40));
        Assert.Equal(20f, e.X, 3); Assert.Equal(30f, e.Y, 3); Assert.Equal(40f, e.Z, 3);
    }

    /// <summary>
    /// Stamps the real time after each wait. Both kinds of wait are measured on the same clock, so
    /// a wait in game time shows up stretched by the time scale.
    /// </summary>
    sealed class Waiter : Component
    {
        public readonly List<(string what, float at)> Marks = new();
        protected internal override void Start() => StartRoutine(Run());
        IEnumerator Run()
        {
            yield return new WaitSeconds(1f);
            Marks.Add(("game", Time.RealTime));
            yield return new WaitRealSeconds(1f);
            Marks.Add(("real", Time.RealTime));
            yield return WaitForFixedStep.Instance;
            Marks.Add(("fixed", Time.RealTime));
        }
    }

    /// <summary>
    /// One game second lasts 1 / scale real seconds: 1 at full speed and 2 at half speed.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 2f)]
    public void Routines_wait_game_time_under_the_time_scale_and_real_time_regardless(float scale, float expectedGame)
    {
        using var host = new HeadlessHost();
        Waiter w = null;
        host.LoadScene(s => w = new SceneObject("w").AddComponent<Waiter>());
        Time.TimeScale = scale;
        // Covers the scaled wait and the real second, with 0.2 s to spare for frame rounding and
        // for the fixed step. At scale 0.5 that is 2 + 1 + 0.2 = 3.2 s, in frames of 0.01 s.
        host.RunFor(expectedGame + 1.2f, 0.01f);
        Assert.Equal("game", w.Marks[0].what);
        Assert.InRange(w.Marks[0].at, expectedGame - 0.02f, expectedGame + 0.02f);
        // The difference between the marks takes out the first wait, leaving about 1 s at either
        // scale.
        Assert.InRange(w.Marks[1].at - w.Marks[0].at, 0.99f, 1.02f);
        Assert.Equal("fixed", w.Marks[2].what);
    }

    /// <summary>
    /// Two separate reasons to stand still are checked one after the other on the same routine,
    /// which has a wait of one game second before its first mark.
    /// </summary>
    [Fact]
    public void Routines_stop_at_time_scale_zero_and_when_the_owner_is_disabled()
    {
        using var host = new HeadlessHost();
        Waiter w = null;
        host.LoadScene(s => w = new SceneObject("w").AddComponent<Waiter>());
        Time.TimeScale = 0f;
        host.RunFor(3f);
        Assert.Empty(w.Marks);
        Assert.Equal(0, Time.FixedStepsThisFrame);
        // Disabled before the clock runs again. Three seconds at full speed would be more than
        // enough to end the wait, so an empty list can only come from the disabled owner.
        w.Enabled = false;
        Time.TimeScale = 1f;
        host.RunFor(3f);
        Assert.Empty(w.Marks);
    }

    /// <summary>
    /// The settings are static, so values changed under one host could leak into the next. The
    /// first host is disposed before the second is made, and nothing is stepped afterwards, so
    /// DeltaTime must read 0.
    /// </summary>
    [Fact]
    public void A_fresh_host_starts_with_every_clock_setting_at_its_default()
    {
        using (var host = new HeadlessHost())
        {
            host.LoadScene(_ => { });
            Time.TimeScale = 0.25f;
            Time.FixedDeltaTime = 0.005f;
            Time.MaxFixedStepsPerFrame = 2;
            Time.Current.FrameBoundedBySteps = true;
            Time.MaximumDeltaTime = 100f;
            host.Step(3, 0.05f);
        }
        using var fresh = new HeadlessHost();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(Time.DefaultFixedDeltaTime, Time.FixedDeltaTime);
        Assert.Equal(8, Time.MaxFixedStepsPerFrame);
        Assert.False(Time.Current.FrameBoundedBySteps);
        Assert.Equal(1f / 3f, Time.MaximumDeltaTime);
        Assert.Equal(0f, Time.DeltaTime);
    }

    /// <summary>
    /// Counts how often its wait condition is looked at. Passed is set only behind the wait, so it
    /// tells a wait that ended from a routine that was stopped.
    /// </summary>
    sealed class ThrowingWaiter : Component
    {
        public int ThrowAfterChecks;
        public int Checks;
        public bool Passed;
        public Routine Routine;
        protected internal override void Start() => Routine = StartRoutine(Run());
        IEnumerator Run()
        {
            // The count goes up before the comparison: with 0 the first look throws, with 3 three
            // looks return false and the fourth throws.
            yield return new WaitUntil(() => ++Checks > ThrowAfterChecks ? throw new InvalidOperationException("bad condition") : false);
            Passed = true;
        }
    }

    [Theory]
    [InlineData(0)] // throws on the first look, when the routine yields the wait
    [InlineData(3)] // throws later, while the routine is resumed frame by frame
    public void A_throwing_wait_condition_stops_its_routine_without_passing_the_wait(int throwAfterChecks)
    {
        using var host = new HeadlessHost();
        ThrowingWaiter w = null;
        host.LoadScene(s => { w = new SceneObject("w").AddComponent<ThrowingWaiter>(); w.ThrowAfterChecks = throwAfterChecks; });
        // Ten frames are more than the four looks needed at most, so a routine that was still
        // polled after the throw would push Checks past the expected number.
        host.Step(10);
        Assert.False(w.Passed);
        Assert.False(w.Routine.IsRunning);
        Assert.Equal(throwAfterChecks + 1, w.Checks);
    }

    sealed class FixedCounter : Component
    {
        public int Count;
        protected internal override void FixedUpdate() => Count++;
    }

    /// <summary>
    /// The cap keeps one long frame from running an unlimited number of fixed steps, and the floor
    /// keeps a step length of zero from never using up the frame's time.
    /// </summary>
    [Fact]
    public void Fixed_steps_are_capped_per_frame_and_the_step_has_a_floor()
    {
        using var host = new HeadlessHost();
        FixedCounter f = null;
        host.LoadScene(s => f = new SceneObject("f").AddComponent<FixedCounter>());
        Time.FixedDeltaTime = 0f;
        Assert.Equal(Time.MinimumFixedDeltaTime, Time.FixedDeltaTime);
        host.Step(1, 0.25f);
        Assert.Equal(Time.MaxFixedStepsPerFrame, f.Count);
        Time.FixedDeltaTime = 0.02f;
        f.Count = 0;
        // One step per frame is expected; adding up 0.02 in floats can move a step into the
        // neighbouring frame, so one more or less than 50 is accepted.
        host.Step(50, 0.02f);
        Assert.InRange(f.Count, 49, 51);
    }

    /// <summary>
    /// Sums the same DeltaTime property in both hooks. In Update it is the frame's game time, in
    /// FixedUpdate the length of one step, so equal sums mean that both ran through the same time.
    /// </summary>
    sealed class FrameClock : Component
    {
        public float Updates, Fixed;
        protected internal override void Update() => Updates += Time.DeltaTime;
        protected internal override void FixedUpdate() => Fixed += Time.DeltaTime;
    }

    [Fact]
    public void A_frame_bounded_by_its_steps_lets_the_whole_game_fall_behind_alike_also_in_slow_motion()
    {
        using var host = new HeadlessHost();
        FrameClock c = null;
        host.LoadScene(s => c = new SceneObject("c").AddComponent<FrameClock>());
        Time.FixedDeltaTime = 0.02f;
        Time.MaxFixedStepsPerFrame = 2;
        Time.Current.FrameBoundedBySteps = true;
        host.Step(10, 0.1f); // 10 fps: each frame may take two 20 ms steps, so 40 ms of game time
        // Ten frames of 0.04 s, not of the 0.1 s that passed: Update is held back to what the two
        // steps cover, so the two sums agree.
        Assert.Equal(0.4f, c.Updates, 3);
        Assert.Equal(0.4f, c.Fixed, 3);
        Assert.Equal(2, Time.FixedStepsThisFrame);
        Assert.Equal(0.1f, Time.UnboundedDeltaTime, 4); // how fast the game runs still shows

        // slow motion scales the step with the time scale: the same two steps a frame
        c.Updates = c.Fixed = 0f;
        Time.TimeScale = 0.25f;
        Time.FixedDeltaTime = 0.005f;
        host.Step(10, 0.1f);
        // A frame would be 0.1 * 0.25 = 0.025 s of game time, but two steps of 0.005 s bound it to
        // 0.01, and ten frames give 0.1.
        Assert.Equal(0.1f, c.Updates, 3);
        Assert.Equal(c.Updates, c.Fixed, 3);

        // fast frames are not touched
        c.Updates = c.Fixed = 0f;
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = 0.02f;
        // A frame of about 0.0167 s is below the 0.04 s bound, so Updates reaches the full second.
        // Fixed may lag by time not yet used up by a whole step, hence the range.
        host.Step(60, 1f / 60f);
        Assert.Equal(1f, c.Updates, 3);
        Assert.InRange(c.Fixed, 0.96f, 1.02f);
    }

    sealed class Thrower : Component
    {
        public int Updates;
        /// <summary>
        /// Counted before the throw, so the number shows how often the hook was entered.
        /// </summary>
        protected internal override void Update() { Updates++; throw new InvalidOperationException("boom"); }
    }

    /// <summary>
    /// Three updates in three frames mean that a component which throws is neither removed nor
    /// disabled, and the other component still gets its fixed steps.
    /// </summary>
    [Fact]
    public void A_failing_component_is_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        Thrower t = null; FixedCounter f = null;
        host.LoadScene(s => { t = new SceneObject("t").AddComponent<Thrower>(); f = new SceneObject("f").AddComponent<FixedCounter>(); });
        host.Step(3, 0.02f);
        Assert.Equal(3, t.Updates);
        Assert.True(f.Count >= 2);
        Assert.True(Log.Contains("Thrower.Update", LogLevel.Error));
    }

    /// <summary>
    /// Linked is added before the leaf exists and gets its reference afterwards. It sees Other in
    /// OnCreate only if Instantiate holds the hooks back until the callback has returned the
    /// finished tree.
    /// </summary>
    [Fact]
    public void Template_instantiation_creates_after_the_whole_tree_is_wired()
    {
        using var host = new HeadlessHost();
        host.LoadScene(s => { });
        Linked made = null;
        SceneManager.ActiveScene.Instantiate(() =>
        {
            var root = new SceneObject("root");
            made = root.AddComponent<Linked>();
            made.Other = new SceneObject("leaf", root).AddComponent<FixedCounter>();
            return root;
        });
        Assert.True(made.SawOtherAtCreate);
    }

    sealed class Linked : Component
    {
        public FixedCounter Other; public bool SawOtherAtCreate;
        protected internal override void OnCreate() => SawOtherAtCreate = Other != null;
    }

    /// <summary>
    /// Outside a frame a load takes effect at once, as the lookup of "boot" directly after it
    /// shows. Between BeginFrame and EndFrame it is put off, so code running in that frame keeps
    /// its scene.
    /// </summary>
    [Fact]
    public void Scene_load_replaces_everything_and_happens_at_end_of_frame()
    {
        using var host = new HeadlessHost();
        SceneManager.Register(0, "Boot", s => new SceneObject("boot"));
        SceneManager.Register(1, "Game", s => new SceneObject("game"));
        SceneManager.LoadScene(0);
        var boot = SceneManager.ActiveScene.Find("boot");
        Assert.NotNull(boot);
        Engine.BeginFrame(0.016f);
        SceneManager.LoadScene(1);
        Assert.Equal("Boot", SceneManager.ActiveScene.Name);
        Engine.EndFrame();
        Assert.Equal("Game", SceneManager.ActiveScene.Name);
        // Objects of the replaced scene are destroyed with it, so a reference kept from before
        // reads as null.
        Assert.True(boot == null);
        Assert.True(Log.Contains("Loading scene 1"));
    }
}
