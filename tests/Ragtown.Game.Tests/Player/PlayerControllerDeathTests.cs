/*
 * Plays out the player's death in the loaded game scene and checks the flow state, the car and the
 * restart that follows. Each test loads the game, starts play, and then has PlayerAtACarDoor bring
 * a stopped car and the player together. ZombieOnThePlayer has to come after that, because it
 * places the zombie relative to where the player then stands. Listeners for the restart message
 * are connected before the fatal blow, and the tests then step the host until the message arrives.
 */
using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Traffic;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Traffic;
using Ragtown.Platform.Vehicles;
using Xunit.Abstractions;

namespace Ragtown.Game.Tests;

/// <summary>The player's death on the real game scene: in a car, at a car door with a zombie on it, and the restart that must follow every death.</summary>
public class PlayerControllerDeathTests
{
    readonly ITestOutputHelper output;
    public PlayerControllerDeathTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>A traffic car held at the kerb east of the park, the player at its driver's door, able to get in.</summary>
    internal static VehicleController PlayerAtACarDoor(HeadlessHost host, GameController gc)
    {
        var system = FlowTestKit.Find<TrafficSystem>();
        var spawner = FlowTestKit.Find<CarSpawner>();
        var at = new Vector3(38f, 0f, 25f);
        // First throws when no ordinary lane covers the point, so a changed street layout shows up
        // here at once.
        var lane = system.Segments.First(s => !s.IsConnector && s.IsOnSegment(at));
        var wps = system.WaypointsOf(lane);
        int index = 0;
        // Cars are spawned at a waypoint index, not at a free position, so the lane's waypoint
        // closest to the point is searched for. The strict comparison keeps the earlier one on a
        // tie.
        for (int i = 1; i < wps.Count; i++) if (Vector3.Distance(wps[i].Position, at) < Vector3.Distance(wps[index].Position, at)) index = i;
        var ai = spawner.SpawnCar(lane, index);
        // Set before any frame runs, so the car does not get a chance to drive off before the
        // player is placed beside it.
        ai.hasToStop = true;
        host.Step(30);
        var car = ai.carController;
        gc.playerController.TeleportNextToCar(car.Transform);
        // The door only comes into reach through contact, which needs frames to be noticed.
        Assert.True(host.StepUntil(() => gc.playerController.CanEnterCar, 60), "the player never reached the driver's door");
        return car;
    }

    /// <summary>A zombie of the game's own kind beside the player, hunting it.</summary>
    internal static ZombieAi ZombieOnThePlayer(HeadlessHost host, GameController gc)
    {
        var data = CharactersManager.Instance.characterData.First(d => d.CharacterType == CharacterTypes.Zombie);
        var player = gc.playerController;
        // Four metres behind the player: one at x = 10 facing +x gets the zombie at x = 6.
        var at = player.Transform.Position - 4f * player.Transform.Forward;
        var zombie = (ZombieAi)CharacterSpawner.SpawnCharacterAtPosition(data.Template, at, 99);
        // Switched off before the first frame, so no random goal competes with the hunt ordered
        // below.
        zombie.autoFindRandomGoal = false;
        host.Step();
        zombie.HuntPedestrian(player);
        return zombie;
    }

    [Fact]
    public void A_zombie_at_the_door_cannot_reach_the_player_who_got_into_the_car()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var pc = gc.playerController;
        var car = PlayerAtACarDoor(host, gc);
        var zombie = ZombieOnThePlayer(host, gc);
        var health = pc.characterHealth;
        // Proves that this zombie can hurt the player; without it, unchanged health in the car
        // would show nothing.
        Assert.True(host.StepUntil(() => health.CurrentHealth < health.MaxHealth, 60 * 6), "the zombie never hit the player");
        // one more blow would kill
        health.currentHealth = 5f;
        // The blows may have cost the player its balance or its place, and the key press below
        // needs the door in reach.
        Assert.True(host.StepUntil(() => pc.CanEnterCar, 60 * 3), "the player lost the door");

        host.Input.Tap(Key.E);
        host.Step();
        Assert.IsType<InCarState>(gc.GameStateManager.CurrentState);
        // As long as the zombie was given to land its first blow, so a reachable player would be
        // hit again.
        host.RunFor(6f);

        Assert.False(health.isDead, "the player was killed inside the car");
        Assert.Equal(5f, health.CurrentHealth);
        Assert.NotSame(pc, zombie.TargetCharacter); // it gave the player up (and may hunt somebody else)
        Assert.IsType<InCarState>(gc.GameStateManager.CurrentState);
        Assert.True(car.CanControl && car.EngineRunning);
        Assert.False(Log.Contains("Routine not started"));
    }

    [Fact]
    public void A_death_in_the_car_stops_the_car_and_restarts_the_game_four_seconds_later()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var pc = gc.playerController;
        var car = PlayerAtACarDoor(host, gc);
        host.Input.Tap(Key.E);
        host.Step();
        Assert.IsType<InCarState>(gc.GameStateManager.CurrentState);
        float restartedAt = -1f;
        // Minus one means not yet restarted, since game time does not go below zero.
        GlobalHub.Connect(Messages.RestartGame, () => restartedAt = Platform.Timing.Time.GameTime);
        float diedAt = Platform.Timing.Time.GameTime;

        // a blow that gets through however it came: the death is the player's, in the car
        pc.OnCharacterDied(DamageSource.Zombie);

        // No frame has run since the death, so the car must be stopped within the death handling
        // itself.
        Assert.False(car.CanControl);
        Assert.False(car.EngineRunning);
        Assert.True(host.StepUntil(() => restartedAt >= 0f, 60 * 6), "the game never restarted after a death in the car");
        Assert.Equal(4f, restartedAt - diedAt, 0.05f);
        // The restart brings a new controller, so gc and pc belong to the old scene from here on.
        Assert.NotSame(gc, GameController.Instance);
        Assert.False(Log.Contains("Routine not started"));
    }

    [Fact]
    public void A_dead_player_at_a_car_door_cannot_get_in_and_the_restart_still_comes()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var pc = gc.playerController;
        PlayerAtACarDoor(host, gc);
        bool restarted = false;
        GlobalHub.Connect(Messages.RestartGame, () => restarted = true);

        pc.characterHealth.TakeDamage(1000f, DamageSource.Zombie);
        // Death withdraws the door at once, before any frame; the key press then checks that the
        // input path respects it.
        Assert.False(pc.CanEnterCar);
        host.Input.Tap(Key.E);
        host.Step();
        Assert.IsNotType<InCarState>(gc.GameStateManager.CurrentState);
        Assert.True(host.StepUntil(() => restarted, 60 * 6), "no restart after the death");
    }
}
