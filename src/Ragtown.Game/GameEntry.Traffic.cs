using Ragtown.Game.Traffic;
using Ragtown.Game.World;
using Ragtown.Platform.Core;

namespace Ragtown.Game;

/// <summary>The city's traffic: the waypoints of the traffic network and the spawner that fills it with cars.</summary>
public static partial class GameEntry
{
    public const int TrafficCarCount = 40;

    static CarSpawner BuildTraffic(Scene scene, City city)
    {
        var system = TrafficSystem.Create(city.TrafficSystem, city.Traffic);
        var spawner = new SceneObject("CarSpawner").AddComponent<CarSpawner>();
        spawner.trafficSystem = system;
        spawner.carTemplates = CarModels.Templates.ToArray();
        spawner.carMaterials = CarPaints.All.ToArray();
        spawner.numberOfCarsToSpawn = TrafficCarCount;
        return spawner;
    }
}
