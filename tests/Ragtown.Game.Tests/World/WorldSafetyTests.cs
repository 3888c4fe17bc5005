/*
 * Tests the safety nets and small helpers of the world. The kill volume tests share Build, which
 * drops a three-part object into a trigger, and then count hub messages and log lines to prove
 * that one fall has one effect: removal for ordinary objects, a restart for the player. The
 * remaining tests cover one-shot audio driven by hub messages, the distance that depends on
 * direction, and the probe that measures dot, angle and distance to a target.
 */
using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Game.World;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Vehicles;
using Ragtown.Game.Common;

namespace Ragtown.Game.Tests;

public class WorldSafetyTests
{
    const int SceneIndex = 77;

    /// <summary>
    /// The member names also serve as the root object's name, by which the tests find it and match
    /// the log line.
    /// </summary>
    public enum Faller { Pedestrian, PlayerOnFoot, PlayerCar, TrafficCar }

    /// <summary>
    /// A kill volume and one object made of three box parts side by side (each its own body, like ragdoll limbs
    /// or a car's chassis pieces), dropped so that all parts enter the volume in the same step.
    /// </summary>
    static (HeadlessHost host, Scene scene) Build(Faller who, Action<Scene> extra = null)
    {
        var host = new HeadlessHost();
        // This is static state. A car left here by an earlier test would be taken for the
        // player's, so it is cleared before each scene.
        VehicleController.ActivePlayerVehicle = null;
        // The scene is registered by index so that a restart can load it again and run this
        // builder afresh.
        SceneManager.Register(SceneIndex, "KillTest", s =>
        {
            var kill = new SceneObject("Kill Volume") { Layer = GameLayers.Trigger };
            // The box is 10 high around -20, so its top is at -15. The parts start with their
            // undersides at -10.4 and fall 4.6 m before they touch it.
            kill.Transform.Position = new Vector3(0f, -20f, 0f);
            var box = kill.AddComponent<BoxCollider>();
            box.Size = new Vector3(100f, 10f, 100f);
            box.IsTrigger = true;
            kill.AddComponent<PhysicsKillTrigger>();

            var root = new SceneObject(who.ToString());
            root.Transform.Position = new Vector3(0f, -10f, 0f);
            // Only the root carries the tag. The trigger meets the parts, so it has to look up
            // from them to recognise the player.
            if (who == Faller.PlayerOnFoot) root.Tag = "Player";
            for (int i = 0; i < 3; i++)
            {
                var part = new SceneObject("part" + i, root);
                // Centres at -1, 0 and 1 with a width of 0.8 leave gaps of 0.2, so the parts do
                // not push each other and stay level.
                part.Transform.LocalPosition = new Vector3(i - 1f, 0f, 0f);
                part.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
                part.AddComponent<RigidBody>();
            }
            if (who is Faller.PlayerCar or Faller.TrafficCar)
            {
                var car = root.AddComponent<VehicleController>();
                if (who == Faller.PlayerCar) VehicleController.ActivePlayerVehicle = car;
            }
            new SceneObject("Bystander");
            extra?.Invoke(s);
        });
        SceneManager.LoadScene(SceneIndex);
        return (host, SceneManager.ActiveScene);
    }

    [Theory]
    [InlineData(Faller.Pedestrian)]
    [InlineData(Faller.TrafficCar)]
    public void Anything_else_is_removed_whole_once_and_the_game_goes_on(Faller who)
    {
        var (host, scene) = Build(who);
        // Build hands the host over to its caller, which must dispose of it.
        using var _ = host;
        int removedPosts = 0, restarts = 0;
        GlobalHub.Connect(Messages.ObjectDestroyedByPhysicsKillTrigger, () => removedPosts++);
        GlobalHub.Connect(Messages.RestartGame, () => restarts++);
        var root = scene.Find(who.ToString());
        Assert.True(host.StepUntil(() => root.IsDestroyed, 120));
        // Runs on after the removal, so that a second one caused by the other parts would show up
        // in the counts.
        host.Step(5);
        Assert.Equal(1, removedPosts);
        Assert.Equal(0, restarts);
        Assert.Same(scene, SceneManager.ActiveScene);
        Assert.Equal(1, Log.Count("PhysicsKillTrigger removed " + who + " because part"));
        Assert.NotNull(scene.Find("Bystander"));
    }

    /// <summary>
    /// The player is known in two ways: on foot by the tag on the root, in a car by being the
    /// active player vehicle.
    /// </summary>
    [Theory]
    [InlineData(Faller.PlayerOnFoot, "PlayerFellOffLevelOnFoot")]
    [InlineData(Faller.PlayerCar, "PlayerFellOffLevelWithCar")]
    public void The_player_falling_in_restarts_the_game_once(Faller who, string logLine)
    {
        var (host, scene) = Build(who);
        using var _ = host;
        int restarts = 0, removedPosts = 0;
        GlobalHub.Connect(Messages.RestartGame, () => restarts++);
        GlobalHub.Connect(Messages.ObjectDestroyedByPhysicsKillTrigger, () => removedPosts++);
        Assert.True(host.StepUntil(() => restarts > 0, 120));
        Assert.Equal(1, restarts);            // three parts entered in one step
        Assert.Equal(1, Log.Count(logLine));
        Assert.Equal(0, removedPosts);
        Assert.Equal(0, Log.Count("PhysicsKillTrigger removed")); // the player is not removed: the scene reloads
        Assert.NotSame(scene, SceneManager.ActiveScene);           // reloaded at the end of that frame, with a fresh, armed trigger
        Assert.False(SceneManager.ActiveScene.FindObjectOfType<PhysicsKillTrigger>().ReloadingGame);
    }

    [Fact]
    public void One_shot_audio_plays_clips_from_the_hub_over_each_other_until_destroyed()
    {
        using var host = new HeadlessHost();
        AudioSource source = null; OneShotAudio oneShot = null;
        host.LoadScene(s =>
        {
            var o = new SceneObject("OneShotAudio");
            source = o.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            oneShot = o.AddComponent<OneShotAudio>();
            oneShot.source = source;
        });
        var clip = new AudioClip("blip", new short[2205], AudioClip.DefaultSampleRate);
        GlobalHub.Post(Messages.PlayOneShotAudio, clip);
        // No step lies between the two posts, so the first clip is still playing when the second
        // starts and the source must hold both.
        GlobalHub.Post(Messages.PlayOneShotAudio, clip);
        Assert.Equal(2, source.OneShotCount);
        // A null clip must only leave a warning in the log.
        GlobalHub.Post<AudioClip>(Messages.PlayOneShotAudio, null);
        Assert.Equal(1, Log.Count("OneShotAudio: asked to play no clip", LogLevel.Warning));
        EngineObject.Destroy(oneShot.SceneObject);
        // The step after Destroy lets the component go and drop its hub connection; one left
        // behind would keep a destroyed object receiving messages.
        host.Step();
        Assert.Equal(0, GlobalHub.Hub.CountConnections(Messages.PlayOneShotAudio));
    }

    [Theory]
    // target at the origin facing +z; own position; expected distance (front 25, back 10, threshold -1)
    [InlineData(0f, 10f, 25f)]    // straight ahead
    [InlineData(0f, -10f, 10f)]   // straight behind
    [InlineData(10f, 0f, 17.5f)]  // beside: halfway
    [InlineData(0f, 0f, 25f)]     // same spot: undefined counts as the front
    public void Weighted_distance_blends_back_to_front_by_direction(float x, float z, float expected)
    {
        // The expected values fit a blend over the cosine from -1 to 1: 10 + 15 * (cos + 1) / 2,
        // which is 17.5 at the side, where the cosine is 0.
        Assert.Equal(expected, DrawDebugDistance.WeightedDistance(Vector3.Zero, Vector3.UnitZ, new Vector3(x, 0f, z), 25f, 10f, -1f), 4);
    }

    [Fact]
    public void Weighted_distance_with_a_threshold_is_the_back_distance_behind_it()
    {
        // threshold 0: everything from the side backwards is the back distance
        Assert.Equal(10f, DrawDebugDistance.WeightedDistance(Vector3.Zero, Vector3.UnitZ, new Vector3(-5f, 0f, -1f), 25f, 10f, 0f), 4);
        Assert.Equal(25f, DrawDebugDistance.WeightedDistance(Vector3.Zero, Vector3.UnitZ, new Vector3(0f, 0f, 3f), 25f, 10f, 0f), 4);
    }

    [Fact]
    public void Dot_and_angle_track_the_target_every_frame()
    {
        using var host = new HeadlessHost();
        ShowDotAndAngle probe = null; SceneObject target = null;
        host.LoadScene(s =>
        {
            probe = new SceneObject("probe").AddComponent<ShowDotAndAngle>();
            target = new SceneObject("target");
            // The probe stays at the origin facing +z, so this target is at 45 degrees, with a
            // cosine of sqrt(0.5) and a distance of sqrt(9 + 9).
            target.Transform.Position = new Vector3(3f, 0f, 3f);
            probe.target = target.Transform;
        });
        host.Step();
        Assert.Equal(45f, probe.angle, 2);
        Assert.Equal(MathF.Sqrt(0.5f), probe.dot, 4);
        Assert.Equal(MathF.Sqrt(18f), probe.distance, 4);
        target.Transform.Position = new Vector3(0f, 0f, -2f);
        host.Step();
        Assert.Equal(180f, probe.angle, 2);
        Assert.Equal(2f, probe.distance, 4);
    }
}
