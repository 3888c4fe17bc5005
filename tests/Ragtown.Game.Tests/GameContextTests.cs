/*
 * Shows that the engine and game state reached through static members belongs to a host and not to
 * the process. A new host becomes the current one for the code after it, and Enter switches back
 * to an earlier one. Play runs a whole seeded game on its own host and returns where things ended
 * up, which lets one test compare two games run in parallel with the same games run alone. The
 * other test opens a second host inside the first and then looks at both.
 */
using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Traffic;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Tests;

/// <summary>Each host runs an engine of its own: two game scenes stepped at once never see each other.</summary>
public class GameContextTests
{
    /// <summary>
    /// A record struct is equal when its fields are, so one Assert.Equal covers the positions and
    /// both clocks. No tolerance is applied: the runs must agree to the last bit that counts in a
    /// float comparison.
    /// </summary>
    readonly record struct Snapshot(Vector3 Player, Vector3 Car, Vector3 Pedestrian, int Frames, float GameTime);

    /// <summary>A fresh game with this seed: start playing, walk forward for a while, and where things are then.</summary>
    static Snapshot Play(int seed, float seconds)
    {
        using var host = FlowTestKit.NewHost();
        // The seed has to be set on the new host before LoadGame builds the scene from it.
        SceneManager.Seed = seed;
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        host.Input.Hold(Key.W);
        host.RunFor(seconds);
        host.Input.ReleaseAll();
        host.Step();

        var scene = SceneManager.ActiveScene;
        // Sorting by name and then by X picks the same car in each run, whatever order the scene
        // lists them in. The ordinal comparison keeps the order free of the machine's culture.
        var car = scene.FindObjectsOfType<TrafficCarAI>().OrderBy(c => c.SceneObject.Name, StringComparer.Ordinal).ThenBy(c => c.Transform.Position.X).First();
        var pedestrian = CharactersManager.Instance.Characters.First(c => c.characterType == CharacterTypes.Pedestrian);
        return new Snapshot(gc.playerController.Transform.Position, car.Transform.Position, pedestrian.Transform.Position,
                            Ragtown.Platform.Timing.Time.FrameCount, Ragtown.Platform.Timing.Time.GameTime);
    }

    [Fact]
    public void Two_game_scenes_stepped_on_two_threads_at_once_end_exactly_as_each_does_alone()
    {
        const float seconds = 4f;
        // The two lone runs are the reference. State leaking between hosts would make the parallel
        // runs drift away from them.
        var aloneA = Play(11, seconds);
        var aloneB = Play(22, seconds);
        Assert.NotEqual(aloneA.Car, aloneB.Car); // the seeds make different towns' traffic

        Snapshot a = default, b = default;
        Exception failure = null;
        void Run(int seed, ref Snapshot into)
        {
            // An exception that escapes a thread's start method ends the whole process, so it is
            // kept here and thrown again on the test's thread after both joins.
            try { into = Play(seed, seconds); }
            catch (Exception e) { failure ??= e; }
        }
        // The barrier holds each thread until the other has arrived, so the two games overlap
        // instead of running one after the other.
        var start = new Barrier(2);
        var ta = new Thread(() => { start.SignalAndWait(); Run(11, ref a); });
        var tb = new Thread(() => { start.SignalAndWait(); Run(22, ref b); });
        ta.Start(); tb.Start();
        ta.Join(); tb.Join();
        if (failure != null) throw new Exception("a host failed on its thread", failure);

        Assert.Equal(aloneA, a);
        Assert.Equal(aloneB, b);
    }

    [Fact]
    public void A_new_host_is_a_fresh_engine_and_leaves_the_one_before_untouched()
    {
        using var first = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(first);
        Ragtown.Platform.Timing.Time.TimeScale = 0.25f;
        UserPreferences.DisableZombies.CurrentValue = 1;

        // While this host is current, the static members show its own state: no scene, no
        // controller and a time scale of 1, although the first host has just set 0.25.
        using (var second = FlowTestKit.NewHost())
        {
            Assert.Null(SceneManager.ActiveScene);
            Assert.Null(GameController.Instance);
            Assert.Equal(1f, Ragtown.Platform.Timing.Time.TimeScale);
            var gc2 = FlowTestKit.LoadGame(second);
            Assert.NotSame(gc, gc2);
            Assert.Equal(0, UserPreferences.DisableZombies.CurrentValue);
        }

        // Entering the first host again must bring back the same controller object, the 0.25 and
        // the changed preference, even though the second host has loaded a game and been disposed
        // in between.
        using (first.Enter())
        {
            Assert.Same(gc, GameController.Instance);
            Assert.Equal(0.25f, Ragtown.Platform.Timing.Time.TimeScale);
            Assert.Equal(1, UserPreferences.DisableZombies.CurrentValue);
        }
    }
}
