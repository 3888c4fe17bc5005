/*
 * Checks how Time.Pause and Time.Resume hold the game clock. A small component counts frames,
 * fixed steps and game seconds while the host runs frames of a chosen length, and the tests
 * compare those counts and the Time values before, during and after a hold. Any object can be a
 * holder, the clock runs again once no holder is left, and the static Time answers for whichever
 * host is current.
 */
using System.Collections;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Routines;
using Ragtown.Platform.Timing;
using Ragtown.Platform.Tweening;

namespace Ragtown.Platform.Tests;

/// <summary>Holding the clock: what stands still, what goes on, and who lets it go.</summary>
public class TimeTests
{
    /// <summary>
    /// Records what a scene object sees of the clock: frames, fixed steps, summed DeltaTime and the
    /// end of a one-second game wait.
    /// </summary>
    sealed class World : Component
    {
        public int FixedSteps, Updates;
        public float GameSecondsSeen;
        public bool WaitedOneGameSecond;
        protected internal override void Start() => StartRoutine(Wait());
        IEnumerator Wait()
        {
            yield return new WaitSeconds(1f);
            WaitedOneGameSecond = true;
        }
        protected internal override void Update() { Updates++; GameSecondsSeen += Time.DeltaTime; }
        protected internal override void FixedUpdate() => FixedSteps++;
    }

    [Fact]
    public void A_held_clock_stops_game_time_fixed_steps_and_game_waits_while_real_time_goes_on_and_it_resumes_where_it_was()
    {
        using var host = new HeadlessHost();
        World w = null;
        host.LoadScene(_ => w = new SceneObject("w").AddComponent<World>());
        Time.TimeScale = 0.5f;
        // 0.5 real seconds at half speed give 0.25 game seconds, so the one-second wait is still
        // pending when the hold begins.
        host.RunFor(0.5f, 0.01f);
        float game = Time.GameTime, fixedTime = Time.FixedTime, real = Time.RealTime, interpolation = Time.FixedInterpolation;
        int steps = w.FixedSteps, updates = w.Updates;
        float realTween = 0f;
        Tween.To(() => realTween, v => realTween = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(realTime: true);

        var screen = new object();
        Time.Pause(screen);
        Assert.True(Time.Paused);
        host.RunFor(3f, 0.01f);

        Assert.Equal(game, Time.GameTime);
        Assert.Equal(fixedTime, Time.FixedTime);
        Assert.Equal(steps, w.FixedSteps);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(interpolation, Time.FixedInterpolation); // the drawn poses stay where they were
        Assert.False(w.WaitedOneGameSecond);
        // 3 s in frames of 0.01 s is about 300 updates; 200 leaves a wide margin.
        Assert.True(w.Updates > updates + 200, "the frames themselves go on");
        Assert.InRange(Time.RealTime - real, 2.99f, 3.01f);
        Assert.Equal(1f, realTween); // real-time tweens (the screens' slides) run
        Assert.Equal(0.5f, Time.TimeScale); // slow motion is kept for afterwards

        Time.Resume(screen);
        Assert.False(Time.Paused);
        // 1.6 real seconds at half speed add 0.8 game seconds. With the 0.25 from before the hold
        // that makes 1.05, just past the one-second wait.
        host.RunFor(1.6f, 0.01f);
        Assert.True(w.WaitedOneGameSecond);
        Assert.InRange(Time.GameTime - game, 0.79f, 0.81f); // at the kept time scale
        Assert.InRange(w.GameSecondsSeen, 1.04f, 1.06f);
    }

    [Fact]
    public void Time_goes_on_only_when_the_last_holder_lets_go_and_a_stranger_letting_go_changes_nothing()
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ => { });
        object settings = new(), card = new();
        Time.Pause(settings);
        Time.Pause(settings); // counted once
        Time.Pause(card);
        // Neither an unknown object nor null is a holder, so both calls are ignored without an
        // exception.
        Time.Resume(new object());
        Time.Resume(null);
        // One Resume undoes both calls by settings, which leaves card as the only holder.
        Time.Resume(settings);
        Assert.True(Time.Paused);
        float before = Time.GameTime;
        host.Step(10);
        Assert.Equal(before, Time.GameTime);
        Time.Resume(card);
        Assert.False(Time.Paused);
        host.Step(10);
        Assert.True(Time.GameTime > before);
        // Null is refused here although Resume accepts it.
        Assert.Throws<ArgumentNullException>(() => Time.Pause(null));
    }

    [Fact]
    public void A_hold_belongs_to_its_own_engine()
    {
        using var first = new HeadlessHost();
        Time.Pause(this);
        // Creating the second host makes it the current one, so Time now reads its clock, which
        // nobody holds.
        using (var second = new HeadlessHost())
        {
            Assert.False(Time.Paused);
            second.LoadScene(_ => { });
            second.Step(5);
            Assert.True(Time.GameTime > 0f);
        }
        // The first host has to be entered again before Time reads its clock, and its hold is
        // still there.
        using (first.Enter()) Assert.True(Time.Paused);
    }
}
