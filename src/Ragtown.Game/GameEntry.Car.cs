using Ragtown.Game.Flow;
using Ragtown.Game.Traffic;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Game;

public static partial class GameEntry
{
    /// <summary>A drivable box car.</summary>
    public static VehicleController BuildCar(string name, Vector3 position, Color paint)
    {
        var car = new SceneObject(name) { Layer = GameLayers.Car };
        car.Transform.Position = position;
        var body = new SceneObject("Body", car);
        body.Transform.LocalScale = new Vector3(1.8f, 1f, 4.2f);
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = MeshData.Box;
        r.Material = new Material("CarPaint", paint);
        car.AddComponent<CarCameraSettings>().TPSHeight = 2.5f;
        var hood = new SceneObject("HoodCamera", car);
        hood.Transform.LocalPosition = new Vector3(0f, 1.2f, 0.2f);
        hood.AddComponent<HoodCamera>();
        hood.SetActive(false);
        // the driver's door: the player's trigger volume finds the car through it
        var door = new SceneObject("DriverDoor", car) { Layer = GameLayers.DriverDoor };
        door.Transform.LocalPosition = new Vector3(-1.4f, 0.3f, 0.3f);
        var doorTrigger = door.AddComponent<BoxCollider>();
        doorTrigger.Size = new Vector3(1.2f, 1.6f, 1.6f);
        doorTrigger.IsTrigger = true;
        return car.AddComponent<VehicleController>();
    }

    /// <summary>The lane waypoint nearest to a point, a little above the road, and the lane's heading there.</summary>
    static Vector3 ParkingSpot(City city, Vector3 near, out float yaw)
    {
        var best = near + new Vector3(4f, 0.5f, 2f);
        float bestD = float.MaxValue; yaw = 0f;
        foreach (var seg in city.Traffic.Segments)
        {
            if (seg.IsConnector || seg.Waypoints.Count < 2) continue;
            for (int i = 0; i + 1 < seg.Waypoints.Count; i++)
            {
                float d = Vector3.DistanceSquared(seg.Waypoints[i], near);
                if (d >= bestD) continue;
                bestD = d;
                best = seg.Waypoints[i] + new Vector3(0f, 0.6f, 0f);
                yaw = MathUtil.Yaw(seg.Waypoints[i + 1] - seg.Waypoints[i]);
            }
        }
        return best;
    }
}
