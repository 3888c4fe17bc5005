/*
 * Checks the easing formulas as pure functions, then the tweens that use them inside a running
 * host. The runtime tests load a scene, start tweens on a plain value holder or a transform, and
 * step the host in frames of 0.1 s, so the expected value follows from the number of steps. Most
 * use linear easing to keep that arithmetic simple. Tweens live in TweenSystem.Current and advance
 * only as the host steps, so a test has to step before it reads a value.
 */
using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;
using Ragtown.Platform.Tweening;
using Ragtown.Tests;

namespace Ragtown.Platform.Tests;

public class TweenEasingTests
{
    /// <summary>
    /// Taken from the enum itself, so a new Ease value is tested without a change here.
    /// </summary>
    public static IEnumerable<object[]> AllEases() => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_zero_ends_at_one_and_is_continuous_at_the_ends(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // no jump right after the start or right before the end (catches wrong offsets in the formulas)
        Assert.InRange(Easing.Evaluate(ease, 1e-4f), -0.01f, 0.01f);
        // A ten-thousandth from either end may move the value by at most 0.01, which even the
        // steep elastic and bounce curves have to meet.
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-4f), 0.99f, 1.01f);
        // out of range and NaN input is clamped
        Assert.Equal(0f, Easing.Evaluate(ease, -3f));
        Assert.Equal(1f, Easing.Evaluate(ease, 7f));
        // NaN compares false with everything, so a plain check against 0 and 1 would let it
        // through.
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    /// <summary>
    /// Worked by hand from the formulas: InQuad is t², so 0.5 gives 0.25; OutQuad is 1 - (1 - t)²,
    /// giving 0.75; InOutQuad is 2t² in its first half, so 0.25 gives 0.125. InBack is negative at
    /// 0.5 because it first pulls back, and the symmetrical InOut curves cross 0.5 half-way.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    public void Known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    /// <summary>
    /// An In curve is its Out curve turned by half a circle: in(t) = 1 - out(1 - t). For InQuad at
    /// 0.3 that is 1 - 0.91 = 0.09, the same as 0.3².
    /// </summary>
    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic)]
    [InlineData(Ease.InBack, Ease.OutBack)]
    [InlineData(Ease.InElastic, Ease.OutElastic)]
    [InlineData(Ease.InBounce, Ease.OutBounce)]
    public void In_curves_mirror_their_out_curves(Ease inEase, Ease outEase)
    {
        for (float t = 0.05f; t < 1f; t += 0.05f)
            Assert.Equal(1f - Easing.Evaluate(outEase, 1f - t), Easing.Evaluate(inEase, t), 4);
    }

    [Fact]
    public void Back_and_elastic_overshoot_but_bounce_stays_inside()
    {
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1f);
        for (float t = 0f; t <= 1f; t += 0.01f) Assert.InRange(Easing.Evaluate(Ease.OutBounce, t), 0f, 1f);
    }

    /// <summary>
    /// Elasticity bounds how far the punch swings past rest on the other side, and vibrato 0 leaves
    /// a single bump. The pairs cover both at zero, each at zero alone, and neither.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(0, 1f)]
    [InlineData(3, 0f)]
    [InlineData(10, 0.5f)]
    public void Punch_curve_returns_to_rest_and_respects_elasticity(int vibrato, float elasticity)
    {
        Assert.Equal(0f, Easing.Punch(0f, vibrato, elasticity));
        Assert.Equal(0f, Easing.Punch(1f, vibrato, elasticity));
        float min = 0f, max = 0f;
        // A step of 0.001 samples the curve finely enough to come close to its highest and lowest
        // points.
        for (float t = 0f; t <= 1f; t += 0.001f)
        {
            float v = Easing.Punch(t, vibrato, elasticity);
            min = MathF.Min(min, v); max = MathF.Max(max, v);
        }
        // The peak may stay below 1 when there are several swings, but it must reach at least half
        // and never pass full strength.
        Assert.InRange(max, 0.5f, 1f);
        Assert.True(min >= -elasticity - 1e-4f, $"swung past rest by {min}");
        if (elasticity == 0f) Assert.Equal(0f, min, 4);
        if (vibrato == 0) Assert.Equal(1f, Easing.Punch(0.5f, 0, elasticity), 4); // one bump peaking mid-way
    }
}

public class TweenRuntimeTests
{
    /// <summary>
    /// Frame length in seconds for the runtime tests: ten steps make up a tween of one second.
    /// </summary>
    const float Dt = 0.1f;

    /// <summary>
    /// A class and not a struct, so that the getter and setter lambdas share one value with the
    /// test.
    /// </summary>
    sealed class Box { public float V; }

    /// <summary>
    /// Starts a tween from the box's current value to end. With linear easing the value after n
    /// steps is start + (end - start) * n * Dt / duration.
    /// </summary>
    static ValueTween<float> Linear(Box b, float end, float duration)
    {
        var t = Tween.To(() => b.V, v => b.V = v, end, duration);
        t.SetEase(Ease.Linear);
        return t;
    }

    [Fact]
    public void Value_tween_reaches_its_end_exactly_and_completes_once()
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ => { });
        var b = new Box();
        int completed = 0, updates = 0;
        var t = Linear(b, 10f, 1f);
        t.OnComplete(() => completed++).OnUpdate(() => updates++);
        host.Step(5, Dt);
        Assert.Equal(5f, b.V, 3);
        Assert.True(t.IsActive);
        // Eleven steps for a tween of ten: the spare one absorbs rounding in the summed 0.1 s
        // frames, which is also why 10 or 11 updates are accepted below.
        host.Step(6, Dt);
        Assert.Equal(10f, b.V);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive);
        Assert.True(t.IsComplete);
        // Further frames must not report completion again.
        host.Step(5, Dt);
        Assert.Equal(1, completed);
        Assert.InRange(updates, 10, 11);
        Assert.Equal(0, TweenSystem.Current.ActiveCount);
    }

    [Fact]
    public void Delay_holds_the_value_and_the_start_is_taken_when_the_delay_ends()
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ => { });
        var b = new Box { V = 0 };
        bool started = false;
        var t = Linear(b, 10f, 1f);
        t.SetDelay(0.5f).OnStart(() => started = true);
        host.Step(3, Dt); // 0.3 s
        Assert.False(started);
        Assert.False(t.HasStarted);
        b.V = 4f; // moved by someone else during the delay
        host.Step(2, Dt); // delay just over
        Assert.True(started);
        host.Step(5, Dt); // half-way through the tween proper
        // The start is read when the delay ends, so it is 4 and not 0: half-way from 4 to 10 is 7.
        // A start taken at creation would give 5.
        Assert.Equal(7f, b.V, 2);
        host.Step(6, Dt);
        Assert.Equal(10f, b.V);
    }

    /// <summary>
    /// Ten frames are one real second. A scaled tween gets that times the time scale, so 0.5
    /// reaches half and 0 does not move; at 2 it ends after half a second and stays at 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 0.5f)]
    [InlineData(0.5f, true, 1f)]
    [InlineData(0f, false, 0f)]
    [InlineData(0f, true, 1f)]
    [InlineData(2f, false, 1f)]
    public void Scaled_tweens_follow_the_time_scale_and_real_time_tweens_ignore_it(float timeScale, bool realTime, float expected)
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ => { });
        Time.TimeScale = timeScale;
        var b = new Box();
        bool completed = false;
        Linear(b, 1f, 1f).SetUpdate(realTime).OnComplete(() => completed = true);
        host.Step(10, Dt); // one real second
        Assert.Equal(expected, b.V, 3);
        // Completion is expected just in the cases that reach the end value.
        Assert.Equal(expected == 1f, completed);
    }

    [Theory]
    [InlineData(2, LoopType.Yoyo, 1.5f, 5f, 0f)]      // second cycle runs backwards; ends where it started
    [InlineData(3, LoopType.Yoyo, 2.5f, 5f, 10f)]     // odd count of yoyo cycles ends at the end value
    [InlineData(2, LoopType.Restart, 1.3f, 3f, 10f)]  // restart jumps back to the start
    public void Loops_play_the_requested_cycles(int loops, LoopType type, float probeAt, float expectedAtProbe, float expectedEnd)
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ => { });
        var b = new Box();
        int completed = 0, steps = 0;
        var t = Linear(b, 10f, 1f);
        t.SetLoops(loops, type).OnComplete(() => completed++).OnStepComplete(() => steps++);
        // Rounded because a float quotient such as 1.3 / 0.1 may fall just under 13, and a plain
        // cast would then lose a step.
        host.Step((int)MathF.Round(probeAt / Dt), Dt);
        Assert.Equal(expectedAtProbe, b.V, 2);
        Assert.Equal(0, completed);
        host.Step(40, Dt);
        Assert.Equal(expectedEnd, b.V, 4);
        Assert.Equal(1, completed);
        // The step callback marks the joins between cycles and the last cycle reports only
        // OnComplete, so three loops give two. CompletedLoops counts the same way.
        Assert.Equal(loops - 1, steps);
        Assert.Equal(loops - 1, t.CompletedLoops);
    }

    [Fact]
    public void Endless_yoyo_never_completes_and_a_large_step_skips_whole_cycles()
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ => { });
        var b = new Box();
        bool completed = false;
        var t = Linear(b, 10f, 0.2f);
        t.SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        // 30 s at 0.2 s a cycle is 150 cycles, none of which may end the tween.
        host.Step(300, Dt);
        Assert.True(t.IsActive);
        Assert.False(completed);
        Assert.InRange(b.V, 0f, 10f);
        // The cap on a single frame has to be raised first, or the 50.1 s step would be cut short.
        // The finally block puts it back even if the step throws.
        Time.MaximumDeltaTime = 100f;
        try { host.Step(1, 50.1f); } // 250.5 cycles in one frame
        finally { Time.MaximumDeltaTime = 1f / 3f; }
        Assert.True(t.IsActive);
        // Half a cycle is left over, and half-way lies at 5 whichever way that cycle runs.
        Assert.InRange(b.V, 4.9f, 5.1f);
        t.Kill(complete: true); // completing an endless tween stops it on a cycle end
        Assert.True(completed);
        // Which end it lands on depends on whether the current cycle runs forwards or backwards,
        // so both are accepted.
        Assert.True(b.V is 0f or 10f);
    }

    [Fact]
    public void Kill_stops_in_place_kill_with_complete_jumps_to_the_end()
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ => { });
        var a = new Box(); var c = new Box();
        int aDone = 0, aKilled = 0, cDone = 0;
        var ta = Linear(a, 10f, 1f); ta.OnComplete(() => aDone++).OnKill(() => aKilled++);
        var tc = Linear(c, 10f, 1f); tc.OnComplete(() => cDone++);
        host.Step(3, Dt);
        ta.Kill();
        tc.Kill(complete: true);
        // A second Kill must not call the callbacks again, nor move the first box to its end.
        ta.Kill(); tc.Kill(true); // again: nothing
        host.Step(10, Dt);
        Assert.Equal(3f, a.V, 3);
        Assert.Equal(0, aDone);
        // The kill callback runs although the completion callback did not.
        Assert.Equal(1, aKilled);
        Assert.False(ta.IsActive);
        Assert.Equal(10f, c.V);
        Assert.Equal(1, cDone);
        Assert.False(Tween.Alive(ta));
        // Null counts as not alive, so callers can ask about a tween they never started.
        Assert.False(Tween.Alive(null));
    }

    [Fact]
    public void Completing_a_tween_that_has_not_started_yet_still_lands_on_its_end()
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ => { });
        var b = new Box { V = 2f };
        var t = Linear(b, 8f, 1f);
        t.SetDelay(5f);
        host.Step();
        // Only one frame of the five-second delay has passed, so the tween has not read its start
        // value yet; Complete has to work without it.
        t.Complete();
        Assert.Equal(8f, b.V);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void Destroying_the_target_kills_its_tweens_without_completion()
    {
        using var host = new HeadlessHost();
        SceneObject o = null;
        host.LoadScene(_ => o = new SceneObject("mover"));
        int done = 0, killed = 0;
        // Started from the transform, this tween is tied to the object without a SetTarget call.
        var move = o.Transform.TweenPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => done++).OnKill(() => killed++);
        var b = new Box();
        var bound = Linear(b, 1f, 1f);
        // The box knows nothing of the object, so this link alone lets the destruction reach the
        // tween.
        bound.SetTarget(o);
        host.Step(3, Dt);
        EngineObject.Destroy(o);
        host.Step(2, Dt);
        Assert.False(move.IsActive);
        Assert.False(bound.IsActive);
        Assert.Equal(0, done);
        Assert.Equal(1, killed);
        // Three steps make 0.3, so the tween did not advance once more after Destroy.
        Assert.Equal(0.3f, b.V, 3); // stopped where it was
    }

    [Fact]
    public void Tweens_of_a_scene_die_with_it()
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ => { }, "first");
        var b = new Box();
        bool completed = false;
        var t = Linear(b, 1f, 1f);
        t.OnComplete(() => completed = true);
        host.Step(2, Dt);
        // The tween was started while "first" was loaded and belongs to that scene. The 20 frames
        // that follow would have finished it if it had lived on.
        host.LoadScene(_ => { }, "second");
        host.Step(20, Dt);
        Assert.False(t.IsActive);
        Assert.False(completed);
        Assert.Equal(0.2f, b.V, 3);
    }

    [Fact]
    public void Throwing_callbacks_are_logged_and_other_tweens_carry_on()
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ => { });
        var a = new Box(); var c = new Box();
        Linear(a, 1f, 0.2f).OnComplete(() => throw new InvalidOperationException("boom"));
        // This setter throws on its first write, whereas the tween above throws only from its
        // completion callback, after its value has arrived.
        var bad = Tween.To(() => 0f, _ => throw new InvalidOperationException("setter"), 1f, 1f);
        Linear(c, 1f, 0.5f);
        host.Step(6, Dt);
        Assert.Equal(1f, a.V);
        Assert.Equal(1f, c.V);
        Assert.False(bad.IsActive);
        Assert.True(Log.Contains("boom", LogLevel.Error));
        Assert.Equal(1, Log.Count("setter", LogLevel.Error)); // the broken tween dies instead of logging every frame
    }

    [Fact]
    public void A_tween_chained_from_a_completion_runs_and_restart_reuses_the_same_tween()
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ => { });
        var b = new Box();
        ValueTween<float> second = null;
        // The new tween is started from inside the system's own update, so the list of tweens
        // changes while it is being walked.
        Linear(b, 1f, 0.2f).OnComplete(() => second = Linear(b, 0f, 0.2f));
        host.Step(2, Dt);
        Assert.NotNull(second);
        // Still exactly 1: the chained tween has not moved the value in the frame that created it.
        Assert.Equal(1f, b.V);
        host.Step(3, Dt);
        Assert.Equal(0f, b.V);
        Assert.False(second.IsActive);

        int completions = 0;
        // Added after the first run has ended, so it counts only the completion of the restarted
        // run.
        second.OnComplete(() => completions++);
        b.V = 5f;
        second.Restart();
        host.Step(1, Dt);
        // Restart reads the start again, here 5, and one frame of 0.1 s is half of 0.2 s, which
        // gives 2.5.
        Assert.Equal(2.5f, b.V, 3); // fresh start value
        host.Step(2, Dt);
        Assert.Equal(0f, b.V);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Pause_freezes_and_play_resumes()
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ => { });
        var b = new Box();
        var t = Linear(b, 1f, 1f);
        host.Step(2, Dt);
        t.Pause();
        host.Step(5, Dt);
        Assert.Equal(0.2f, b.V, 3);
        // A paused tween is still active and merely not playing, so the system has to keep it.
        Assert.True(t.IsActive);
        Assert.False(t.IsPlaying);
        t.Play();
        host.Step(3, Dt);
        // 0.2 s before the pause and 0.3 s after it make 0.5; the five paused frames count for
        // nothing.
        Assert.Equal(0.5f, b.V, 3);
    }

    [Fact]
    public void Transform_tweens_move_scale_and_turn_the_short_way()
    {
        using var host = new HeadlessHost();
        SceneObject parent = null, o = null;
        host.LoadScene(_ =>
        {
            parent = new SceneObject("p"); parent.Transform.Position = new Vector3(100, 0, 0);
            o = new SceneObject("o", parent);
        });
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        o.Transform.LocalEulerAngles = new Vector3(0, 350, 0);
        // The target is a world position: under a parent at 100 the object starts at 101 and has
        // to end at 110, not at 210.
        o.Transform.TweenPosition(new Vector3(110, 0, 0), 1f).SetEase(Ease.Linear);
        var yOnly = new SceneObject("y");
        yOnly.Transform.LocalPosition = new Vector3(5, 0, 7);
        yOnly.Transform.TweenLocalPositionY(-4f, 1f).SetEase(Ease.Linear);
        yOnly.Transform.TweenScale(3f, 1f).SetEase(Ease.Linear);
        o.Transform.TweenLocalEulerAngles(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        host.Step(5, Dt);
        // From 350 to 10 the short way is 20 degrees, so half-way is 360. Wrapping turns that into
        // 0, and also accepts a reading just under 360.
        Assert.Equal(0f, MathUtil.WrapAngle(o.Transform.LocalEulerAngles.Y), 1); // through 0, not through 180
        // Half of the way from 0 to -4 on Y, while X and Z keep their own values.
        Assert.Equal(new Vector3(5, -2, 7), yOnly.Transform.LocalPosition);
        Assert.Equal(2f, yOnly.Transform.LocalScale.X, 3);
        host.Step(6, Dt);
        Assert.Equal(110f, o.Transform.Position.X, 3);
        Assert.Equal(new Vector3(5, -4, 7), yOnly.Transform.LocalPosition);
        Assert.Equal(10f, o.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(new Vector3(3), yOnly.Transform.LocalScale);
    }

    [Fact]
    public void Endless_punch_scale_swells_and_returns_to_rest_every_cycle()
    {
        using var host = new HeadlessHost();
        SceneObject o = null;
        host.LoadScene(_ => o = new SceneObject("tap"));
        o.Transform.LocalScale = new Vector3(2f);
        // With vibrato 0 and elasticity 0 each one-second cycle is a single swell that never dips
        // below the resting scale.
        o.Transform.PunchScale(new Vector3(0.2f), 1f, vibrato: 0, elasticity: 0f).SetLoops(-1);
        float max = 0f, min = 10f;
        for (int i = 0; i < 30; i++)
        {
            host.Step(1, Dt);
            max = MathF.Max(max, o.Transform.LocalScale.X);
            min = MathF.Min(min, o.Transform.LocalScale.X);
        }
        // The peak is the resting 2 plus the punch of 0.2, reached at the fifth of the ten steps
        // in a cycle.
        Assert.Equal(2.2f, max, 2);
        Assert.True(min >= 2f - 1e-4f);
        // Completing must land on the resting scale and not on the swollen one, since a punch ends
        // where it began.
        o.Transform.KillTweens(complete: true);
        Assert.Equal(new Vector3(2f), o.Transform.LocalScale);
    }

    /// <summary>
    /// The least that TweenFade needs: an object with an Alpha.
    /// </summary>
    sealed class Fader : IFadeable { public float Alpha { get; set; } = 1f; }

    [Fact]
    public void Fade_drives_alpha_and_kill_by_target_stops_it()
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ => { });
        var f = new Fader();
        f.TweenFade(0f, 1f).SetEase(Ease.Linear);
        host.Step(4, Dt);
        Assert.Equal(0.6f, f.Alpha, 3);
        // The fading object is the tween's target without a SetTarget call, and the result is the
        // number of tweens killed.
        Assert.Equal(1, TweenSystem.Current.KillTweensOf(f));
        host.Step(4, Dt);
        Assert.Equal(0.6f, f.Alpha, 3);
    }

    [Fact]
    public void Advancing_running_tweens_allocates_nothing()
    {
        using var host = new HeadlessHost();
        SceneObject o = null;
        host.LoadScene(_ => o = new SceneObject("o"));
        var b = new Box();
        var f = new Fader();
        // Durations of 1000 s keep these tweens running for the whole measurement, so that no
        // start, cycle end or completion falls into it.
        for (int i = 0; i < 50; i++) Linear(b, 100f, 1000f).SetLoops(-1, LoopType.Yoyo);
        o.Transform.TweenPosition(new Vector3(1000, 0, 0), 1000f);
        o.Transform.PunchRotation(new Vector3(0, 30, 0), 1000f);
        f.TweenFade(0f, 1000f);
        var sys = TweenSystem.Current;
        // Two frames first, so that the work of starting the tweens is over before allocations are
        // counted.
        host.Step(2);
        // Calls the tween system directly instead of stepping the host, so that only its own work
        // is measured.
        Assert.Equal(0, Allocations.LeastOfThreeWindows(() => { for (int i = 0; i < 100; i++) sys.AfterUpdate(); }));
    }
}
