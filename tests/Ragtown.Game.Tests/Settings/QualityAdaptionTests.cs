/*
 * Checks the loop that measures the frame rate in windows of 0.75 s and moves a quality level up
 * or down until it settles. Each test starts it with callbacks on a small level counter, then
 * steps frames of chosen length and reads the outcome from the level, the completion count and the
 * log. The running state is static, so one adaptation runs at a time and IsRunning tells the tests
 * when it has stopped. It can stop because the rate is stable, a callback refuses, the direction
 * flickers or its host is destroyed; in the last case the completion callback is not called.
 */
using Ragtown.Game.Settings;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Tests;

public class QualityAdaptionTests
{
    /// <summary>
    /// An empty component: the adaptation needs one to run on, and its scene object's lifetime
    /// bounds the run.
    /// </summary>
    sealed class Host : Component { }

    /// <summary>A level between 0 and <paramref name="top"/>, with the callbacks the adaptation moves it by.</summary>
    sealed class Levels(int level, int top)
    {
        /// <summary>
        /// The callbacks answer false at either end and leave the level as it is; the adaptation
        /// takes that answer as its signal to stop. Completed is a count and not a flag, so a test
        /// can tell one completion from two.
        /// </summary>
        public int Level = level;
        public int Completed;
        public bool Up() { if (Level >= top) return false; Level++; return true; }
        public bool Down() { if (Level <= 0) return false; Level--; return true; }
        public void Done() => Completed++;
    }

    /// <summary>
    /// The step after loading lets the new component go live before an adaptation is started on it.
    /// </summary>
    static Host NewHost(HeadlessHost host)
    {
        Host h = null;
        host.LoadScene(_ => h = new SceneObject("Adaptation").AddComponent<Host>());
        host.Step();
        return h;
    }

    /// <summary>
    /// With the default bounds, averages below 25 fps step down, those above 40 step up, and those
    /// between or exactly on a bound count as stable.
    /// </summary>
    static void Start(Host h, Levels levels, float lower = 25f, float upper = 40f) =>
        QualityAdaption.StartAdaptation(h, levels.Up, levels.Down, levels.Done, 0.75f, lower, upper);

    /// <summary>
    /// The adaptation logs this line once per measured window, so the count in the log is also the
    /// number of the window now being measured.
    /// </summary>
    static int Windows() => Log.Count("Current Average Framerate is");

    /// <summary>Steps frames whose frame rate follows the window being measured, until the adaptation stops.</summary>
    static void RunWindows(HeadlessHost host, params float[] fpsPerWindow)
    {
        // The window index is held at the last entry, so the final rate repeats for as long as the
        // adaptation runs: 45, 45, 30 means two windows at 45 and all later ones at 30. The index
        // comes from the whole log, so windows of an earlier run in the same test would shift it.
        // The frame cap ends a run that does not stop by itself.
        for (int frame = 0; frame < 20000 && QualityAdaption.IsRunning; frame++)
        {
            int w = Math.Min(Windows(), fpsPerWindow.Length - 1);
            host.Step(1, 1f / fpsPerWindow[w]);
        }
    }

    [Fact]
    public void A_steady_30_fps_is_stable_after_four_windows_in_about_three_seconds_without_a_level_change()
    {
        using var host = new HeadlessHost();
        var h = NewHost(host);
        var levels = new Levels(2, 5);
        float start = Time.RealTime;
        Start(h, levels);
        RunWindows(host, 30f);
        Assert.Equal(1, levels.Completed);
        Assert.Equal(2, levels.Level);
        Assert.Equal(4, Windows());
        Assert.True(Log.Contains("Framerate is stable now, stopping adaptation."));
        // Four windows of 0.75 s make 3 s; the range leaves room for windows that end on a whole
        // frame.
        Assert.InRange(Time.RealTime - start, 2.9f, 3.2f);
    }

    [Fact]
    public void A_slow_frame_rate_still_steps_down_while_the_frame_is_bounded_by_its_physics_steps()
    {
        using var host = new HeadlessHost();
        var h = NewHost(host);
        // the desktop's bound: two 20 ms steps a frame, so a 15 fps frame advances the game by 40 ms only
        Time.FixedDeltaTime = 0.02f;
        Time.MaxFixedStepsPerFrame = 2;
        // A 15 fps frame lasts 66.7 ms but advances the game by 40 ms, which read as a frame time
        // would be 25 fps and within the bounds. Stepping down to 0 shows that the bounded game
        // time is not what gets measured.
        Time.Current.FrameBoundedBySteps = true;
        var levels = new Levels(2, 5);
        Start(h, levels);
        RunWindows(host, 15f);
        Assert.Equal(0, levels.Level);
        Assert.True(Log.Contains("Can not reduce Quality Level further, stopping adaptation."));
    }

    [Fact]
    public void A_steady_60_fps_one_below_the_top_steps_up_once_and_stops_when_the_top_refuses()
    {
        using var host = new HeadlessHost();
        var h = NewHost(host);
        var levels = new Levels(4, 5);
        Start(h, levels);
        RunWindows(host, 60f);
        // The first window moves the level from 4 to 5. In the second, Up refuses, which ends the
        // run without another "Increasing" line.
        Assert.Equal(5, levels.Level);
        Assert.Equal(1, Log.Count("Increasing Quality Level"));
        Assert.True(Log.Contains("Can not increase Quality Level further, stopping adaptation."));
        Assert.Equal(1, levels.Completed);
    }

    [Theory]
    // down, up, down: the third movement is the second change of direction after the first down
    [InlineData(new[] { 22f, 45f, 23f }, 1, "Flickering detected, staying at lower level to stabilise.")]
    // up, down, up, down
    [InlineData(new[] { 45f, 22f, 45f, 22f }, 2, "Flickering detected, staying at lower level to stabilise.")]
    // a run of steps down never flickers: it ends at the bottom
    [InlineData(new[] { 20f }, 0, "Can not reduce Quality Level further, stopping adaptation.")]
    public void Direction_changes_stop_it_at_the_lower_level(float[] windows, int endLevel, string endLine)
    {
        using var host = new HeadlessHost();
        var h = NewHost(host);
        var levels = new Levels(2, 5);
        Start(h, levels);
        RunWindows(host, windows);
        // Traced from level 2: 22, 45, 23 goes 1, 2, 1 and stops there; 45, 22, 45, 22 goes 3, 2,
        // 3, 2. In both the last movement is down, so the run rests on the lower of the two levels
        // it swung between.
        Assert.Equal(endLevel, levels.Level);
        Assert.True(Log.Contains(endLine), endLine);
        Assert.Equal(1, levels.Completed);
    }

    [Fact]
    public void Two_steps_up_then_six_stable_windows_stop_it_with_stability_four()
    {
        using var host = new HeadlessHost();
        var h = NewHost(host);
        var levels = new Levels(1, 5);
        Start(h, levels);
        RunWindows(host, 45f, 45f, 30f);
        Assert.Equal(3, levels.Level);
        // Two windows step up from 1 to 3 and six more are stable. A run without any step needs
        // four stable windows, so each step up here costs one extra.
        Assert.Equal(8, Windows());
        Assert.Equal(4, QualityAdaption.Stability);
        Assert.True(Log.Contains("Framerate is stable now, stopping adaptation."));
    }

    [Fact]
    public void An_average_exactly_at_a_threshold_counts_as_within()
    {
        using var host = new HeadlessHost();
        var h = NewHost(host);
        var levels = new Levels(2, 5);
        // One frame is stepped first to read the rate as the float the engine yields for 1/30 s.
        // Using a literal 30 could miss equality by rounding, and then the test would not sit on
        // the threshold.
        host.Step(1, 1f / 30f);
        float fps = 1f / Time.DeltaTime; // the very sample every frame of 1/30 s gives
        Start(h, levels, lower: fps, upper: fps);
        RunWindows(host, 30f);
        Assert.Equal(2, levels.Level);
        Assert.Equal(4, Windows());
    }

    [Fact]
    public void Frames_with_time_stopped_give_no_sample_and_a_window_without_samples_decides_nothing()
    {
        using var host = new HeadlessHost();
        var h = NewHost(host);
        var levels = new Levels(2, 5);
        Time.TimeScale = 0f;
        // A frame with the new time scale passes before the start, so the adaptation does not see
        // a leftover moving frame as its first sample.
        host.Step();
        Start(h, levels);
        host.RunFor(5f, 1f / 30f);
        // Five seconds would hold six windows, yet none is logged: without game time there is no
        // rate to average, and dividing by a zero frame time would give the infinity looked for
        // below.
        Assert.Equal(0, Windows());
        Assert.True(QualityAdaption.IsRunning);
        Assert.False(Log.Contains("Infinity"));
        Time.TimeScale = 1f;
        // Once time moves again the run needs its usual four windows, so the stopped stretch
        // counted neither for nor against stability.
        RunWindows(host, 30f);
        Assert.Equal(2, levels.Level);
        Assert.Equal(4, Windows());
    }

    [Fact]
    public void Stalls_are_left_out_of_a_window_that_has_other_frames_but_decide_one_that_has_nothing_else()
    {
        using var host = new HeadlessHost();
        var h = NewHost(host);
        var levels = new Levels(2, 5);
        Start(h, levels);
        // two 0.3 s stalls (shaders compiling after a change), then steady 30 fps
        host.Step(2, 0.3f);
        RunWindows(host, 30f);
        Assert.Equal(2, levels.Level);
        // A 0.3 s frame is 3.3 fps. Averaged with some five frames at 30 fps, two of them would
        // pull the window to about 22, below the lower bound of 25, and cost a level.
        Assert.Equal(0, Log.Count("Reducing Quality Level"));

        // a game that only ever manages 3 frames a second still steps down
        var slow = new Levels(2, 5);
        // This start is accepted because the first run has ended. Each window now holds nothing
        // but 0.3 s frames, so they have to count, and the level goes 2, 1, 0 until Down refuses.
        Start(h, slow);
        for (int i = 0; i < 200 && QualityAdaption.IsRunning; i++) host.Step(1, 0.3f);
        Assert.Equal(0, slow.Level);
        Assert.True(Log.Contains("Can not reduce Quality Level further, stopping adaptation."));
    }

    [Fact]
    public void A_second_start_while_one_runs_is_ignored()
    {
        using var host = new HeadlessHost();
        var h = NewHost(host);
        var first = new Levels(2, 5);
        var second = new Levels(0, 5);
        Start(h, first);
        // Ten frames are a third of a second, so the second start arrives in the middle of the
        // first window.
        host.Step(10, 1f / 30f);
        Start(h, second);
        Assert.True(Log.Contains("Quality adaptation already running"));
        RunWindows(host, 30f);
        Assert.Equal(1, first.Completed);
        Assert.Equal(0, second.Completed);
        // The first run still finishes after four windows through its own callback, so the refused
        // start neither replaced its callbacks nor added windows.
        Assert.Equal(4, Windows());
    }

    [Fact]
    public void Destroying_the_host_ends_it_without_completing()
    {
        using var host = new HeadlessHost();
        var h = NewHost(host);
        var levels = new Levels(2, 5);
        Start(h, levels);
        host.Step(5, 1f / 30f);
        EngineObject.Destroy(h.SceneObject);
        // Four seconds is longer than the roughly three a steady 30 fps run takes to complete, so
        // a run that had outlived its host would show in the count.
        host.RunFor(4f, 1f / 30f);
        Assert.False(QualityAdaption.IsRunning);
        Assert.Equal(0, levels.Completed);
    }
}
