using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Traffic;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Traffic;
using Xunit.Abstractions;

namespace Ragtown.Game.Tests;

/// <summary>The development hold in the real game scene: a driving traffic car stops, the player lands at its door, E takes it over.</summary>
public class TrafficCarHoldTests
{
    readonly ITestOutputHelper output;
    public TrafficCarHoldTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>A car driving north on the lane east of the park, the player on the pavement beside it.</summary>
    static (HeadlessHost host, GameController gc, TrafficCarAI ai) DrivingCarBesideThePlayer()
    {
        var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var system = FlowTestKit.Find<TrafficSystem>();
        var lane = system.Segments.First(s => !s.IsConnector && s.IsOnSegment(new Vector3(42f, 0f, -20f)));
        var ai = FlowTestKit.Find<CarSpawner>().SpawnCar(lane, 0);
        var marker = new SceneObject("Pavement");
        marker.Transform.SetPositionAndRotation(new Vector3(48f, 0.15f, -20f), Quaternion.Identity);
        gc.playerController.TeleportNextToCar(marker.Transform);
        var from = ai.Transform.Position;
        host.RunFor(4f);
        Assert.True(Vector3.Distance(from, ai.Transform.Position) > 3f, "the car is not driving");
        return (host, gc, ai);
    }

    static Vector3 PlayerPosition(GameController gc) => gc.playerController.playerMovementController.Transform.Position;

    [Fact]
    public void The_nearest_driving_car_stops_the_player_lands_at_its_door_and_E_takes_it_over()
    {
        var (host, gc, ai) = DrivingCarBesideThePlayer();
        using var _ = host;
        var spawner = FlowTestKit.Find<CarSpawner>();
        Assert.Same(ai, TrafficCarHold.NearestDrivingCar(spawner, PlayerPosition(gc)));

        var hold = TrafficCarHold.Hold(ai, gc.playerController);
        Assert.True(host.StepUntil(() => hold.PlayerPlaced, 60 * 6), "the car never came to a standstill");
        var stoodAt = ai.Transform.Position;
        Assert.True(host.StepUntil(() => gc.playerController.CanEnterCar, 60), "the player was not put within reach of the driver's door");
        output.WriteLine($"car stood at {stoodAt}, player at {PlayerPosition(gc)}");
        // the car waits: it has not rolled on while the player got there
        Assert.True(Vector3.Distance(stoodAt, ai.Transform.Position) < 0.5f);

        host.Input.Tap(Key.E);
        host.Step();
        Assert.IsType<InCarState>(gc.GameStateManager.CurrentState);
        Assert.False(ai.Enabled);
        host.Step(2);
        Assert.Null(ai.SceneObject.GetComponent<TrafficCarHold>());
        Assert.False(ai.hasToStop);

        // and the player drives it away
        var from = ai.Transform.Position;
        host.Input.Hold(Key.W);
        host.RunFor(3f);
        host.Input.Release(Key.W);
        Assert.True(Vector3.Distance(from, ai.Transform.Position) > 8f);
    }

    [Fact]
    public void A_held_car_the_player_does_not_take_drives_on_after_the_hold()
    {
        var (host, gc, ai) = DrivingCarBesideThePlayer();
        using var _ = host;
        var hold = TrafficCarHold.Hold(ai, gc.playerController);
        Assert.True(host.StepUntil(() => hold.PlayerPlaced, 60 * 6), "the car never came to a standstill");
        var stoodAt = ai.Transform.Position;
        host.RunFor(TrafficCarHold.HoldSeconds - 2f);
        Assert.True(Vector3.Distance(stoodAt, ai.Transform.Position) < 0.5f, "the car left before the hold ended");
        // no E: the hold runs out and the driver goes on (physically or gliding, as its level of detail decides)
        host.RunFor(8f);
        float driven = Vector3.Distance(stoodAt, ai.Transform.Position);
        output.WriteLine($"driven {driven:0.0} m after the hold, simple movement {ai.useSimpleMovement}");
        Assert.True(ai.Enabled);
        Assert.False(ai.hasToStop);
        Assert.Null(ai.SceneObject.GetComponent<TrafficCarHold>());
        Assert.True(driven > 10f, $"the car did not drive on (it moved {driven:0.0} m)");
    }
}
