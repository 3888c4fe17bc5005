using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Game.Traffic;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Navigation;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Traffic;
using Ragtown.Game.Common;

namespace Ragtown.Game.Tests;

/// <summary>
/// A straight road for traffic tests: flat ground, a road-area navigation mesh, the LOD grid and a
/// traffic network whose first segment runs from the origin along +z with waypoints every 9 m.
/// Without a game controller the camera counts as standing at the origin looking along +z, so a car
/// near the origin drives physically and one far along the road glides in simple movement.
/// </summary>
sealed class TrafficRoad
{
    public TrafficNetwork Network;
    public TrafficSystem System;
    public TrafficSegment Lane;
    public const float Length = 400f;

    public static TrafficRoad Build(Scene scene, Action<TrafficNetwork> moreSegments = null)
    {
        var road = new TrafficRoad();
        var ground = new SceneObject("Ground") { Layer = GameLayers.Ground };
        ground.Transform.Position = new Vector3(0f, -0.5f, Length * 0.5f - 50f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(120f, 1f, Length + 100f);
        var settings = new NavMeshBuildSettings { AreaNames = NavAreas.Names, NotWalkableArea = (int)NavArea.NotWalkable };
        scene.GetSystem<NavigationSystem>().Mesh = NavMeshBuilder.Build(new[] { NavMeshSourcePolygon.Rect(-40f, -50f, 40f, Length + 50f, 0f, (int)NavArea.Road) }, null, settings);
        var grid = new SceneObject("LodController").AddComponent<LodController>();
        grid.gridSize = 20; grid.gridBoundsX = 1200; grid.gridBoundsZ = 1200;

        road.Network = new TrafficNetwork();
        road.Lane = road.Network.Add(Straight("Lane", new Vector3(0f, 0f, -20f), new Vector3(0f, 0f, Length)));
        TrafficNetwork.Connect(road.Lane, road.Lane);
        moreSegments?.Invoke(road.Network);
        road.System = TrafficSystem.Create(new SceneObject("Traffic System"), road.Network);
        return road;
    }

    public static TrafficSegment Straight(string name, Vector3 from, Vector3 to, float spacing = 9f)
    {
        var seg = new TrafficSegment(name) { LaneHalfWidth = 2f };
        int n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, to) / spacing));
        for (int k = 0; k <= n; k++) seg.Waypoints.Add(Vector3.Lerp(from, to, k / (float)n));
        return seg;
    }

    /// <summary>A traffic car of the first model at <paramref name="at"/> facing +z with its driver on.</summary>
    public static TrafficCarAI Car(Vector3 at, float topSpeed, bool driving = true, int model = 0)
    {
        var car = CarModels.Build(CarModels.All[model]);
        car.Transform.SetPositionAndRotation(at, Quaternion.Identity);
        var ai = car.GetComponent<TrafficCarAI>();
        ai.minTopSpeed = ai.maxTopSpeed = topSpeed;
        ai.Enabled = driving;
        return ai;
    }

    /// <summary>Something a car sees as a person: a LOD object of a character at <paramref name="at"/>.</summary>
    public static CharacterLodObject Person(Vector3 at)
    {
        var o = new SceneObject("Person");
        o.Transform.Position = at;
        return o.AddComponent<CharacterLodObject>();
    }
}

static class TrafficTestKit
{
    public static HeadlessHost NewHost() => new();

    /// <summary>
    /// Builds and activates a test scene. The camera distance rule follows the physics quality preference,
    /// when there is one, from the moment the grid is created; the tests here run with it off.
    /// </summary>
    public static Scene Load(HeadlessHost host, Action<Scene> build)
    {
        var scene = host.LoadScene(build);
        LodObject.KeepSimpleBasedOnPlayerDistance = false;
        return scene;
    }

    public static float SpeedKmh(TrafficCarAI ai) => ai.Rigidbody.Velocity.Length() * 3.6f;
}
