/*
 * Puts the player and a spawned traffic car together in the loaded game scene and watches how they
 * affect each other. Two tests use StandOnTheRoad to place the player in the lane and LaneAt to
 * pick the lane for the car, then step the game frame by frame, recording the wait, the restart or
 * the knock-down. The third holds a car still, takes it over with E, drives it and gets out again,
 * checking at each stage which of AI, player and physics has hold of it.
 */
using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Traffic;
using Ragtown.Game.World;
using Ragtown.Platform.Analytics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Traffic;
using Xunit.Abstractions;

namespace Ragtown.Game.Tests;

/// <summary>Traffic meets the player in the real game scene: it stops for the player on the road, drives on, and can be taken over.</summary>
public class TrafficPlayerTests
{
    readonly ITestOutputHelper output;
    public TrafficPlayerTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>The lane segment (not a crossing) through a point, and its waypoint nearest to it.</summary>
    static (TrafficSegment lane, int index) LaneAt(TrafficSystem system, Vector3 at)
    {
        var lane = system.Segments.First(s => !s.IsConnector && s.IsOnSegment(at));
        var wps = system.WaypointsOf(lane);
        // The search starts from the first waypoint and replaces it only on a strictly smaller
        // distance, so of two equally near waypoints the earlier one is kept.
        int best = 0;
        for (int i = 1; i < wps.Count; i++) if (Vector3.Distance(wps[i].Position, at) < Vector3.Distance(wps[best].Position, at)) best = i;
        return (lane, best);
    }

    /// <summary>The player teleported onto the northbound lane east of the park at z, facing the traffic.</summary>
    static void StandOnTheRoad(HeadlessHost host, GameController gc, float z)
    {
        var marker = new SceneObject("StandHere");
        // The marker plays the part of a car. Turned by 180 degrees, its left side, where a
        // driver's door would be, points to +X, from x = 40 towards the lane at x = 42.
        marker.Transform.SetPositionAndRotation(new Vector3(40f, 0.15f, z), MathUtil.Euler(0f, 180f, 0f));
        gc.playerController.TeleportNextToCar(marker.Transform);
        // Half a second to settle after the teleport; a player who had already fallen would spoil
        // the tests that follow.
        host.Step(30);
        Assert.True(gc.playerController.HasBalance);
    }

    [Fact]
    public void A_car_stops_short_of_the_player_standing_on_the_road_for_3_s_then_drives_on()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var player = gc.playerController;
        StandOnTheRoad(host, gc, 12f);
        var (lane, _) = LaneAt(FlowTestKit.Find<TrafficSystem>(), new Vector3(42f, 0f, -20f));
        var ai = FlowTestKit.Find<CarSpawner>().SpawnCar(lane, 0);
        // Raised to the top of the range, so the stop is tested on a car that wants to go as fast
        // as traffic may.
        ai.initialTopSpeed = TrafficCarRig.MaxTopSpeed;

        // stoppedFor adds up standing time, closest keeps the smallest gap and stoppedAt remembers
        // the z of the last standing frame.
        float stoppedFor = 0f, closest = float.MaxValue, stoppedAt = 0f;
        for (int i = 0; i < 60 * 12; i++)
        {
            host.Step();
            float d = player.Transform.Position.Z - ai.Transform.Position.Z;
            // A gap of zero or less means the car's centre has reached or passed the player, which
            // says nothing about how short it stopped.
            if (d > 0f) closest = MathF.Min(closest, d);
            // A frame counts as waiting if the car sees a character, runs on physics and moves
            // slower than 0.5 km/h. Each such frame adds 1/60 s, so 120 of them make 2 s.
            if (ai.carLodObject.detectedCharacter != null && !ai.useSimpleMovement && TrafficTestKit.SpeedKmh(ai) < 0.5f) { stoppedFor += 1f / 60f; stoppedAt = ai.Transform.Position.Z; }
            // More than 1 m beyond the stopping place counts as driving on. Leaving the loop here
            // keeps the later contact with the player out of the closest distance.
            if (stoppedFor > 0f && ai.Transform.Position.Z > stoppedAt + 1f) break;
        }
        output.WriteLine($"stopped {stoppedFor:0.00} s at z {stoppedAt:0.0}, closest centre distance {closest:0.0} m, car at {ai.Transform.Position}, player at {player.Transform.Position}");
        Assert.Same(player.GetComponent<PlayerLodObject>(), ai.carLodObject.detectedCharacter);
        // the 3 s wait counts from the moment it saw the player, braking included
        Assert.InRange(stoppedFor, 1.5f, 3.05f);
        // Shows that the car left because its wait had run its full length, not because it lost
        // sight of the player.
        Assert.True(ai.waitingForCharacterTimer >= ai.waitDurationForDetectedCharacters);
        // stopped with its bumper (2.2 m ahead of its centre) short of the player
        Assert.True(closest > 2.6f, $"the car came within {closest:0.0} m of the player");
        Assert.True(ai.Transform.Position.Z > stoppedAt + 1f, "the car never drove on");
    }

    [Fact]
    public void A_car_that_drives_on_into_the_player_after_its_wait_knocks_it_over_instead_of_pushing_it_along()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var player = gc.playerController;
        StandOnTheRoad(host, gc, 12f);
        var (lane, _) = LaneAt(FlowTestKit.Find<TrafficSystem>(), new Vector3(42f, 0f, -20f));
        var ai = FlowTestKit.Find<CarSpawner>().SpawnCar(lane, 0);
        // The movement controller's transform is the one followed, so the push is measured on the
        // moving player from standZ.
        var body = player.playerMovementController.Transform;
        float standZ = body.Position.Z;

        bool waited = false;
        // Ends at the fall, or after 20 s if the player stays upright; the assertions below tell
        // the two apart.
        for (int i = 0; i < 60 * 20 && player.HasBalance; i++)
        {
            host.Step();
            // The |= keeps the result once it has been true, even if the timer is reset later.
            waited |= ai.waitingForCharacterTimer >= ai.waitDurationForDetectedCharacters;
        }
        float pushed = body.Position.Z - standZ;
        output.WriteLine($"balance {player.HasBalance}, player pushed {pushed:0.0} m, car at {ai.Transform.Position} ({TrafficTestKit.SpeedKmh(ai):0} km/h)");
        // Checked first, since a player hit by a car that never waited would also satisfy the two
        // checks after it.
        Assert.True(waited, "the car never waited for the player");
        Assert.False(player.HasBalance, $"the car pushed the upright player {pushed:0.0} m along the road");
        // The loop stops at the loss of balance, so this is the distance the player was moved
        // while still upright.
        Assert.True(pushed < 1.5f, $"the player was pushed {pushed:0.0} m before falling");
    }

    [Fact]
    public void Pressing_E_at_a_traffic_cars_door_takes_it_over_for_good_and_leaving_parks_it()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        // Analytics must be ready before the take-over, because the test later looks for the event
        // that the take-over records.
        Assert.True(FlowTestKit.WaitForAnalytics());
        var system = FlowTestKit.Find<TrafficSystem>();
        var spawner = FlowTestKit.Find<CarSpawner>();
        var (lane, index) = LaneAt(system, new Vector3(38f, 0f, 25f));
        var ai = spawner.SpawnCar(lane, index);
        ai.hasToStop = true; // held at the kerb for the player to get in
        host.Step(30);
        var car = ai.carController;
        gc.playerController.TeleportNextToCar(car.Transform);
        // E works only within reach of the door, so the key is not tapped until CanEnterCar
        // reports it.
        Assert.True(host.StepUntil(() => gc.playerController.CanEnterCar, 60), "the player never reached the driver's door");

        host.Input.Tap(Key.E);
        host.Step();
        Assert.IsType<InCarState>(gc.GameStateManager.CurrentState);
        // The AI is switched off and the body left to physics, so that the player's input alone
        // drives the car.
        Assert.False(ai.Enabled);
        Assert.False(ai.useSimpleMovement);
        Assert.False(car.Rigidbody.IsKinematic);
        Assert.True(car.CanControl && car.ControlledByPlayer && !car.ExternallyControlled && car.EngineRunning);
        Assert.True(ai.navMeshObstacle.Enabled);
        Assert.Contains(Ragtown.Platform.Analytics.AnalyticsApp.ReadEvents(), e => e.Name == "PlayerTookOverAiCar");

        // the player drives it: W forward
        var from = car.Transform.Position;
        host.Input.Hold(Key.W);
        host.RunFor(3f);
        host.Input.Release(Key.W);
        // Straight-line distance from the start, which is enough to show that W moves the car.
        float driven = Vector3.Distance(from, car.Transform.Position);
        output.WriteLine($"driven {driven:0.0} m, speed {car.SpeedKmh:0} km/h");
        Assert.True(driven > 8f, $"the taken-over car moved only {driven:0.0} m");
        Assert.False(ai.Enabled);

        // Three seconds without throttle let the car slow down before the player gets out.
        host.RunFor(3f);
        host.Input.Tap(Key.E);
        host.Step(2);
        Assert.IsType<OnFootState>(gc.GameStateManager.CurrentState);
        // Leaving does not give the car back to the AI: it stays where it is as an obstacle with
        // its engine off.
        Assert.False(ai.Enabled);
        Assert.True(ai.navMeshObstacle.Enabled);
        Assert.False(car.EngineRunning);
        // the parked car stays a real car: the LOD grid does not send it back to the glide
        host.RunFor(4f);
        Assert.False(car.Rigidbody.IsKinematic);
    }
}
