/*
 * Drives the game's cars into a tree, a bench and a bench in front of a wall, then judges them by
 * speed and by where the bodies end up. The theories run once per car model on the flat track: the
 * obstacle is added in the callback that Car runs while loading the scene, the pedals are set
 * once, and the host is stepped by hand while speeds or extremes are recorded. The last test
 * repeats the bench case in the loaded game, where the car is driven through the keyboard.
 */
using System.Numerics;
using Ragtown.Game.Common;
using Ragtown.Game.Traffic;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Vehicles;
using Xunit.Abstractions;
using static Ragtown.Game.Tests.VehicleTestKit;

namespace Ragtown.Game.Tests;

/// <summary>
/// The game's cars at full throttle against what stands in the city, built as the city builds it: a park tree (static:
/// the car stops at its trunk as at a wall) and a loose 35 kg bench (pushed along or aside, never a wall of its own).
/// </summary>
public class VehicleObstacleTests
{
    readonly ITestOutputHelper output;
    /// <summary>
    /// xUnit builds a new instance for each case and passes in that case's output. The tests write
    /// their measurements before asserting, so the numbers are there when a case fails.
    /// </summary>
    public VehicleObstacleTests(ITestOutputHelper output) => this.output = output;

    /// <summary>The lowest crown the park's trees get (shortest trunk, widest crown).</summary>
    static readonly TreePlan LowTree = new(Vector3.Zero, 2.2f, 2.8f, Color.White);

    [Theory]
    [MemberData(nameof(ModelIndices), MemberType = typeof(VehicleTestKit))]
    public void At_full_throttle_a_car_stops_at_a_trees_trunk_neither_short_of_it_nor_into_it(int model)
    {
        using var host = new HeadlessHost();
        const float treeZ = 30f;
        var m = CarModels.All[model];
        var car = Car(host, model, extra: s =>
        {
            // Layers are registered before the colliders are made, and the callback runs after the
            // track and car exist but before the engine starts.
            GameLayers.Register();
            var furniture = new SceneObject("Street Furniture");
            CityBuilder.AddTreeColliders(furniture, LowTree with { Position = new Vector3(0f, 0f, treeZ) });
        });
        Pedals(car, 1f);
        // The furthest point starts at the lowest float so that the first step replaces it.
        float impact = 0f, furthest = float.MinValue;
        for (int i = 0; i < 60 * 8; i++)
        {
            host.Step();
            float front = car.Transform.Position.Z + m.Length * 0.5f;
            // Overwritten on each step while the front is short of z 29, so it holds the last
            // speed before contact rather than the speed after the crash.
            if (front < treeZ - 1f) impact = car.SpeedKmh;
            furthest = MathF.Max(furthest, front);
        }
        // The final position is kept apart from the furthest one because a car may bounce back:
        // the first shows a gap, the second shows penetration.
        float rest = car.Transform.Position.Z + m.Length * 0.5f;
        const float trunkHalf = 0.17f;
        output.WriteLine($"{m.Name} at {impact:0} km/h: front came to {furthest - treeZ:+0.00;-0.00} m of the trunk's centre, rests at {rest - treeZ:+0.00;-0.00}, speed {car.SpeedKmh:0.0} km/h");
        Assert.True(impact > 30f, $"reached the tree at only {impact:0} km/h");
        // With the tree at z 30 the front may never reach 30.17, and by the next check it must
        // come to rest beyond 30 − 0.17 − 0.25 = 29.58.
        Assert.True(furthest < treeZ + trunkHalf, "the car's front went into or through the trunk");
        Assert.True(rest > treeZ - trunkHalf - 0.25f, $"stopped {treeZ - trunkHalf - rest:0.00} m short of the trunk, against nothing to be seen");
        Assert.True(MathF.Abs(car.SpeedKmh) < 3f, "still moving after the hit");
    }

    static SceneObject Bench(Scene s, Vector3 at, float yaw)
    {
        // Size and mass come from the city's own table, so the test bench changes along with the
        // real one. The box is placed by its centre, hence half its height plus 1 cm, which starts
        // it just clear of the ground at y 0.
        var (size, mass) = CityLayout.PropDimensions(PropKind.Bench);
        return CityBuilder.BuildProp(new PropSpawn(0, PropKind.Bench, at + new Vector3(0f, size.Y * 0.5f + 0.01f, 0f), yaw, size, mass), s);
    }

    /// <summary>How far the bench's box reaches into the car's body (0 when apart), from the car's frame.</summary>
    static float Overlap(VehicleController car, CarModel m, SceneObject bench)
    {
        // Working in the car's frame keeps the measure right when the car has turned. Only the
        // front end is measured: with a 4 m car and the bench's centre 2.2 m ahead, 2 + 0.3 − 2.2
        // gives 0.1 m, and from 2.3 m on it gives 0. A bench that ends up under or behind the car
        // gives a large value, so being driven over counts as deep overlap.
        var local = car.Transform.InverseTransformPoint(bench.Transform.Position);
        if (MathF.Abs(local.X) > m.Width * 0.5f + 0.9f) return 0f;
        float halfDepth = 0.3f; // the bench is turned across the car: its 0.6 m depth along the car's way
        return MathF.Max(0f, m.Length * 0.5f + halfDepth - local.Z);
    }

    [Theory]
    [MemberData(nameof(ModelIndices), MemberType = typeof(VehicleTestKit))]
    public void A_car_pushes_a_bench_in_the_open_on_and_keeps_driving_without_the_bench_inside_it(int model)
    {
        using var host = new HeadlessHost();
        var m = CarModels.All[model];
        SceneObject bench = null;
        // The bench's centre is 3 m ahead of the bumper whatever the model's length. The variable
        // is filled by the callback, so it may be read only after Car returns.
        var car = Car(host, model, extra: s => { GameLayers.Register(); bench = Bench(s, new Vector3(0f, 0f, m.Length * 0.5f + 3f), 0f); });
        Pedals(car, 1f);
        // Taken after Car has let the scene settle, so the bench's 1 cm drop is not counted as
        // movement.
        var start = bench.Transform.Position;
        float deepest = 0f;
        for (int i = 0; i < 60 * 6; i++)
        {
            host.Step();
            // The worst overlap of the whole run is kept, because a bench that passes through the
            // car could be clear of it again at the end.
            deepest = MathF.Max(deepest, Overlap(car, m, bench));
        }
        float moved = Vector3.Distance(start, bench.Transform.Position);
        output.WriteLine($"{m.Name}: {car.SpeedKmh:0} km/h after 6 s, bench moved {moved:0} m, at most {deepest:0.00} m inside the car");
        Assert.True(car.SpeedKmh > 40f, $"held back to {car.SpeedKmh:0} km/h by a 35 kg bench");
        Assert.True(moved > 20f, "the bench stayed where it was");
        Assert.True(deepest < 0.15f, $"the bench went {deepest:0.00} m into the car");
    }

    [Theory]
    [MemberData(nameof(ModelIndices), MemberType = typeof(VehicleTestKit))]
    public void A_bench_against_a_wall_stops_a_car_as_the_wall_would_and_is_not_left_inside_it(int model)
    {
        using var host = new HeadlessHost();
        var m = CarModels.All[model];
        const float benchZ = 25f;
        SceneObject bench = null;
        var car = Car(host, model, extra: s =>
        {
            GameLayers.Register();
            bench = Bench(s, new Vector3(0f, 0f, benchZ), 0f);
            // a building's wall 0.8 m behind the bench, as along the city's sidewalks
            var wall = new SceneObject("Wall") { Layer = GameLayers.Building };
            // The wall is 2 m deep, so a centre at 25 + 0.3 + 0.8 + 1 = 27.1 puts its near face at
            // 26.1, which is 0.8 m behind the bench's back at 25.3.
            wall.Transform.Position = new Vector3(0f, 3f, benchZ + 0.3f + 0.8f + 1f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 6f, 2f);
        });
        Pedals(car, 1f);
        float impact = 0f;
        // Latches on the first step with the front within 1 m of the bench's centre, after which
        // the impact speed is no longer written.
        bool arrived = false;
        for (int i = 0; i < 60 * 8; i++)
        {
            host.Step();
            // the speed on arrival (a car whose engine the crash wrecked rolls back afterwards)
            if (!arrived && car.Transform.Position.Z + m.Length * 0.5f < benchZ - 1f) impact = car.SpeedKmh;
            else arrived = true;
        }
        // Only the resting overlap counts here, with a tighter limit than for a bench pushed along
        // in the open.
        float overlap = Overlap(car, m, bench);
        output.WriteLine($"{m.Name} at {impact:0} km/h: rests {overlap:0.00} m into the bench, speed {car.SpeedKmh:0.0} km/h, bench at z {bench.Transform.Position.Z:0.00}");
        Assert.True(impact > 30f, $"reached the bench at only {impact:0} km/h");
        Assert.True(overlap < 0.08f, $"the car rests {overlap:0.00} m inside the bench");
        // Compares the bench's centre with the wall's near face at 26.1.
        Assert.True(bench.Transform.Position.Z < benchZ + 0.3f + 0.8f, "the bench was pushed into the wall");
    }

    [Fact]
    public void In_the_park_the_players_car_pushes_a_bench_on_instead_of_stopping_dead_against_it()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var car = FlowTestKit.Find<CarSkinController>().PlayerCarController;
        // The E key can only work once the player is at the door, so the test waits for
        // CanEnterCar before tapping it.
        gc.playerController.TeleportNextToCar(car.Transform);
        Assert.True(host.StepUntil(() => gc.playerController.CanEnterCar, 60), "the player never reached the driver's door");
        host.Input.Tap(Ragtown.Platform.InputSystem.Key.E);
        host.Step(5);

        // 5 m in front of a park bench's seat, heading for it
        var bench = SceneManager.ActiveScene.Find("ParkBench_0");
        Assert.NotNull(bench.GetComponent<DynamicObject>());
        // The car drives against the bench's forward direction, so it starts on the side the bench
        // faces.
        var towards = -bench.Transform.Forward;
        var start = bench.Transform.Position;
        car.Transform.SetPositionAndRotation(start - towards * 5f + Vector3.UnitY * 0.4f, MathUtil.LookRotation(towards, Vector3.UnitY));
        // Clears any speed left from before the move. The steps that follow let the car drop from
        // 0.4 m onto its wheels before the throttle is held.
        car.Rigidbody.Velocity = Vector3.Zero;
        host.Step(20);
        host.Input.Hold(Ragtown.Platform.InputSystem.Key.W);
        host.RunFor(3f);
        float moved = Vector3.Distance(start, bench.Transform.Position);
        output.WriteLine($"after 3 s at full throttle: {car.SpeedKmh:0} km/h, the bench moved {moved:0.0} m");
        Assert.True(car.SpeedKmh > 15f, $"the car is held at {car.SpeedKmh:0} km/h by a bench");
        Assert.True(moved > 3f, $"the bench moved only {moved:0.0} m");
    }
}
