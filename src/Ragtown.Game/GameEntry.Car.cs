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
    /// <summary>Where the shop's display car stands: off the island, out of the game's sight.</summary>
    public static readonly Vector3 ShopCarStandPosition = new(0f, -40f, -600f);

    /// <summary>
    /// The player's own car and the shop's display car: the <see cref="CarSkinController"/> puts the stored
    /// model and paint on the path next to the menu bench and on the shop's stand.
    /// </summary>
    static CarSkinController BuildPlayerCar(City city, Vector3 near)
    {
        // on the park's path a few steps to the right of the bench, nose towards it, the driver's door on the player's side
        var spawn = new SceneObject("PlayerCarSpawnPoint");
        var seatGround = near - new Vector3(0f, CityLayout.BenchSeatHeight, 0f);
        spawn.Transform.SetPositionAndRotation(seatGround + new Vector3(7f, 0.05f, 2.8f), MathUtil.Euler(0f, -90f, 0f));
        var stand = new SceneObject("ShopCarStand");
        stand.Transform.SetPositionAndRotation(ShopCarStandPosition, MathUtil.Euler(0f, 150f, 0f));
        var skins = new SceneObject("CarSkinController").AddComponent<CarSkinController>();
        skins.carSpawnPoint = spawn.Transform;
        skins.shopCarSpawnPoint = stand.Transform;
        return skins;
    }

    /// <summary>A drivable car of the first model, named <paramref name="name"/>, standing at <paramref name="position"/> in <paramref name="paint"/>.</summary>
    public static VehicleController BuildCar(string name, Vector3 position, Color paint) => BuildCar(name, position, paint, CarModels.All[0]);

    /// <summary>A drivable car of <paramref name="model"/>, named <paramref name="name"/>, standing at <paramref name="position"/> in <paramref name="paint"/>.</summary>
    public static VehicleController BuildCar(string name, Vector3 position, Color paint, CarModel model)
    {
        var car = CarModels.Build(model);
        car.SceneObject.Name = name;
        car.Transform.Position = position;
        var body = car.Transform.Find("Chassis/Body");
        if (body != null) body.SceneObject.GetComponent<MeshRenderer>().Material = new Material("Car Paint", paint);
        return car;
    }
}
