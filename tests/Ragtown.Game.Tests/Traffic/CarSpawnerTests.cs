/*
 * Checks where CarSpawner puts traffic cars, which way they face and what happens when places run
 * out, along with how a Waypoint refreshes its scene object. The small tests build a network by
 * hand in the load callback and attach a spawner through the Spawner helper; the following host
 * step lets it fill the road. The last test uses the full game scene and restarts it to check the
 * car counts.
 */
using System.Numerics;
using Ragtown.Game.Traffic;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Traffic;
using Ragtown.Game.Common;

namespace Ragtown.Game.Tests;

/// <summary>Waypoints on the network and the car spawner.</summary>
public class CarSpawnerTests
{
    /// <summary>
    /// Fields are filled in after AddComponent, so call this inside the load callback, before the
    /// first step spawns the cars. Passing 0 cars leaves the road empty for a test that calls
    /// SpawnCar itself.
    /// </summary>
    static CarSpawner Spawner(TrafficSystem system, int cars)
    {
        var spawner = new SceneObject("CarSpawner").AddComponent<CarSpawner>();
        spawner.trafficSystem = system;
        spawner.carTemplates = CarModels.Templates.ToArray();
        spawner.carMaterials = CarPaints.All.ToArray();
        spawner.numberOfCarsToSpawn = cars;
        return spawner;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Three_cars_on_one_segment_of_three_waypoints_fill_at_most_its_two_places_and_the_third_is_skipped(int seed)
    {
        using var host = TrafficTestKit.NewHost();
        CarSpawner spawner = null;
        TrafficSegment short3 = null;
        TrafficTestKit.Load(host, s =>
        {
            var g = new SceneObject("Ground") { Layer = Ragtown.Game.Common.GameLayers.Ground };
            g.Transform.Position = new Vector3(0f, -0.5f, 0f);
            g.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
            var network = new TrafficNetwork();
            // Segments with no waypoint or just one offer no stretch to drive along, and the
            // system is expected to leave both out of its list.
            network.Add(new TrafficSegment("Empty"));
            var one = network.Add(new TrafficSegment("One")); one.Waypoints.Add(new Vector3(20f, 0f, 0f));
            short3 = network.Add(TrafficRoad.Straight("Short", new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 18f)));
            Assert.Equal(3, short3.Waypoints.Count);
            var system = TrafficSystem.Create(new SceneObject("Traffic System"), network);
            Assert.Equal(new[] { short3 }, system.Segments);
            // Advances the scene's random sequence by a different number of draws per case, so the
            // spawner's picks vary between runs of the theory but repeat for the same seed.
            for (int i = 0; i < seed; i++) s.Random.Next();
            spawner = Spawner(system, 3);
        });
        host.Step();
        var cars = spawner.SpawnedCars;
        int warnings = Log.Count(CarSpawner.NoFreePlaceWarning, LogLevel.Warning);
        // The count depends on the random picks, but placed and skipped cars must add up to 3: two
        // placed means one warning, one placed means two.
        Assert.InRange(cars.Count, 1, 2);
        Assert.Equal(3 - cars.Count, warnings);
        // only the first two waypoints are spawn places, each used once
        var keys = spawner.usedSegmentAndWaypointIndices.OrderBy(k => k).ToArray();
        Assert.Equal(cars.Count, keys.Length);
        Assert.All(keys, k => Assert.Contains(k, new[] { CarSpawner.PlaceKey(short3.Index, 0), CarSpawner.PlaceKey(short3.Index, 1) }));
        Assert.All(cars, c => Assert.True(c.Enabled));
    }

    [Fact]
    public void A_car_placed_at_waypoint_4_faces_waypoint_5_in_a_paint_of_the_list()
    {
        using var host = TrafficTestKit.NewHost();
        CarSpawner spawner = null;
        TrafficSegment bent = null;
        TrafficTestKit.Load(host, s =>
        {
            TrafficRoad.Build(s, n =>
            {
                bent = n.Add(new TrafficSegment("Bent"));
                // The road runs straight along X up to waypoint 4 and bends there: waypoint 4 is
                // (76, 0.4, 60) and waypoint 5 is (85, 0.5, 65).
                for (int k = 0; k < 8; k++) bent.Waypoints.Add(new Vector3(40f + k * 9f, 0.1f * k, 60f + (k > 4 ? (k - 4) * 5f : 0f)));
            });
            spawner = Spawner(FlowTestKitFind<TrafficSystem>(s), 0);
        });
        host.Step();
        var ai = spawner.SpawnCar(bent, 4);
        host.Step();
        // The flat direction from waypoint 4 to 5. A car facing along the previous stretch, (9, 0,
        // 0), would score a dot product of only about 0.87 and fail.
        var expected = Vector3.Normalize(new Vector3(9f, 0f, 5f));
        Assert.True(Vector3.Dot(ai.Transform.Forward, expected) > 0.999f, $"facing {ai.Transform.Forward}, expected {expected}");
        Assert.Equal(bent.Waypoints[4].X, ai.Transform.Position.X, 1);
        Assert.Equal(bent.Waypoints[4].Z, ai.Transform.Position.Z, 1);
        var paint = ai.Transform.Find(CarSpawner.BodyRendererPath).SceneObject.GetComponent<Ragtown.Platform.Rendering.MeshRenderer>().Material;
        Assert.Contains(CarPaints.All, p => ReferenceEquals(p.Material, paint));
        Assert.Same(bent, ai.currentSegment);
        // The car stands on waypoint 4, so the one it drives towards is 4 + 1.
        Assert.Equal(5, ai.currentWaypointIndex);
    }

    static T FlowTestKitFind<T>(Scene s) where T : class => s.FindObjectOfType<T>(includeInactive: true);

    [Fact]
    public void Refresh_with_id_7_renames_tags_reorders_and_drops_the_sphere_collider()
    {
        using var host = TrafficTestKit.NewHost();
        Waypoint wp = null;
        TrafficSegment other = new("Other");
        SceneObject parent = null;
        TrafficTestKit.Load(host, s =>
        {
            parent = new SceneObject("Segment");
            // Ten siblings come first, so the loose node starts at index 10 and the move to index
            // 7 is a real reorder.
            for (int i = 0; i < 10; i++) new SceneObject("Node" + i, parent);
            var node = new SceneObject("Loose", parent);
            node.Transform.Position = new Vector3(3f, 0f, 4f);
            node.AddComponent<SphereCollider>();
            wp = node.AddComponent<Waypoint>();
        });
        Assert.Equal(new Vector3(3f, 0f, 4f), wp.Position);
        wp.Refresh(7, other);
        Assert.Equal("Waypoint-7", wp.SceneObject.Name);
        Assert.Equal("Waypoint", wp.SceneObject.Tag);
        Assert.Equal(7, wp.Transform.SiblingIndex);
        Assert.Same(other, wp.segment);
        Assert.Equal(7, wp.id);
        // No frame runs after Refresh, so the collider has to be gone at once rather than at the
        // end of a frame.
        Assert.False(wp.SceneObject.TryGetComponent(out SphereCollider _));
        // A null segment means keep the current one, not clear it.
        wp.Refresh(2, null);
        Assert.Same(other, wp.segment);
    }

    [Fact]
    public void The_game_scene_places_40_cars_on_the_lanes_and_a_reload_counts_them_afresh()
    {
        using var host = FlowTestKit.NewHost();
        FlowTestKit.LoadGame(host);
        host.Step();
        var system = FlowTestKit.Find<TrafficSystem>();
        // Unlike the hand-built network above, no segment of the game's network may be dropped for
        // being too short.
        Assert.Equal(system.Network.Segments.Count, system.Segments.Count);
        Assert.True(system.Segments.Count >= 400, $"{system.Segments.Count} segments");
        var spawner = FlowTestKit.Find<CarSpawner>();
        Assert.Equal(GameEntry.TrafficCarCount, spawner.SpawnedCars.Count);
        Assert.Equal(0, Log.Count(CarSpawner.NoFreePlaceWarning));
        Assert.All(spawner.SpawnedCars, c => Assert.NotNull(c.currentWaypoint));
        Assert.True(spawner.SpawnedCars.Select(c => c.SceneObject.Name).Distinct().Count() >= 3, "the cars are all of one model");
        // the traffic cars and the player's own car (its driver switched off) are counted once
        int counted = TrafficCarAI.ActiveCarCount + TrafficCarAI.SimpleCarCount;
        Assert.Equal(GameEntry.TrafficCarCount + 1, counted);

        Ragtown.Game.Flow.GameController.RestartGame();
        host.Step(2);
        // If the counts survived the restart, the old scene's cars would be added to the new ones
        // and the sum would be twice as large.
        Assert.Equal(GameEntry.TrafficCarCount + 1, TrafficCarAI.ActiveCarCount + TrafficCarAI.SimpleCarCount);
    }
}
